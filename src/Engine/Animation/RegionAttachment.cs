using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// An atlas image placed in its bone's space, centred on (X, Y).
public sealed class RegionAttachment
{
    internal RegionAttachment(string name, int slot, string region)
    {
        Name = name;
        Slot = slot;
        RegionName = region;
    }

    public string Name { get; }

    /// The slot this attachment belongs to.
    public int Slot { get; }

    public string RegionName { get; }

    public float X { get; internal set; }
    public float Y { get; internal set; }
    public float Rotation { get; internal set; }
    public float ScaleX { get; internal set; } = 1f;
    public float ScaleY { get; internal set; } = 1f;

    /// Size in world units; zero until known (given, or from the region when the atlas is bound).
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    public Color Color { get; internal set; } = Color.White;

    /// Pixel rectangle in the atlas texture, set when the atlas is bound.
    public RectF Region { get; internal set; }

    /// Bone space from the quad's own space (pivot at its centre).
    public Matrix3x2 Offset { get; internal set; } = Matrix3x2.Identity;

    internal void ComputeOffset() =>
        Offset = Matrix3x2.CreateScale(ScaleX, ScaleY)
            * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(X, Y);
}
