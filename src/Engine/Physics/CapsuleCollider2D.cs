using System.Numerics;

namespace QZ.Engine.Physics;

/// A capsule: a rectangle with round ends along <see cref="direction"/>, whose size is its full
/// extent (the round ends' diameter is the short side).
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 storedSize = new(0.5f, 1f);

    public Vector2 size
    {
        get => storedSize;
        set => storedSize = Vector2.Max(Vector2.Zero, value);
    }

    public CapsuleDirection2D direction { get; set; } = CapsuleDirection2D.Vertical;

    internal override Shape2D MakeShape()
    {
        var (c, s, r) = Place();
        var extent = storedSize * s;
        bool vertical = direction == CapsuleDirection2D.Vertical;
        float radius = (vertical ? extent.X : extent.Y) * 0.5f;
        float half = MathF.Max(0, (vertical ? extent.Y : extent.X) * 0.5f - radius);
        var axis = vertical ? new Vector2(-MathF.Sin(r), MathF.Cos(r)) : new Vector2(MathF.Cos(r), MathF.Sin(r));
        return Shape2D.Round(c - axis * half, c + axis * half, radius);
    }
}
