using System.Numerics;

namespace QZ.Engine.Physics;

/// A rectangle that turns and scales with its object.
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 storedSize = Vector2.One;

    public Vector2 size
    {
        get => storedSize;
        set => storedSize = Vector2.Max(Vector2.Zero, value);
    }

    internal override Shape2D MakeShape()
    {
        var (c, s, r) = Place();
        return Shape2D.Box(c, storedSize * s * 0.5f, r);
    }
}
