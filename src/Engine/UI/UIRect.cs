using System.Numerics;

namespace QZ.Engine.UI;

/// An axis-aligned rectangle in canvas units, y pointing up, (X, Y) its lower-left corner.
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    public static UIRect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// Edges count as inside so that adjacent controls leave no dead line between them.
    public bool Contains(Vector2 point)
        => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// The overlap of two rectangles; empty (zero size) when they do not meet.
    public UIRect Intersect(UIRect other)
    {
        Vector2 min = Vector2.Max(Min, other.Min);
        Vector2 max = Vector2.Max(min, Vector2.Min(Max, other.Max));
        return FromMinMax(min, max);
    }
}
