using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// A named rectangle of an atlas image, in pixels from its top-left corner.
public readonly record struct AtlasRegion(string Name, RectF Rect);
