using System.Numerics;

namespace QZ.Engine.Physics;

/// A circle; the radius scales with the larger of the object's x and y scale.
public sealed class CircleCollider2D : Collider2D
{
    private float storedRadius = 0.5f;

    public float radius
    {
        get => storedRadius;
        set => storedRadius = MathF.Max(0, value);
    }

    internal override Shape2D MakeShape()
    {
        var (c, s, _) = Place();
        return Shape2D.Round(c, c, storedRadius * MathF.Max(s.X, s.Y));
    }
}
