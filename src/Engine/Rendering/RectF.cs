/*
 * Holds a corner and a size, from which the far edges are computed.
 */
using System.Numerics;

namespace QZ.Engine.Rendering;

/// An axis-aligned rectangle.
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public float XMax => X + Width;

    public float YMax => Y + Height;

    /// <summary>
    /// Edges count as inside, so a zero-sized rectangle still contains its corner.
    /// </summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;
}
