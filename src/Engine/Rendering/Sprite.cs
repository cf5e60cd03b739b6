using System.Numerics;

namespace QZ.Engine.Rendering;

/// A region of a texture drawn as one image. The rectangle is in texture pixels from the top-left
/// corner; the pivot is normalised within the region, (0, 0) bottom-left and (0.5, 0.5) centre; the
/// sprite is <see cref="PixelsPerUnit"/> pixels per world unit.
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public string Name { get; set; }

    public Texture Texture { get; }

    /// Region of the texture, in pixels from the top-left corner.
    public RectF Rect { get; }

    /// Normalised pivot, (0, 0) bottom-left of the region.
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// Nine-slice borders in pixels: left, bottom, right, top.
    public Vector4 Border { get; init; }

    /// Size in world units.
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
