using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Clips the drawing of its object's children to the object's rectangle, and the pointer too:
/// a child outside the mask cannot be clicked.
public sealed class RectMask : Component
{
}
