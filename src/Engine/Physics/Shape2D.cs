/*
 * Holds one world-space shape as plain data, built by Round or Box, which also work out the bounds
 * that the hash and the quick rejection tests rely on.
 */
using System.Numerics;

namespace QZ.Engine.Physics;

/// A collider's shape in world space: a segment with a radius (a circle when both ends meet, a
/// capsule otherwise) or an oriented box. Min and Max bound it.
internal struct Shape2D
{
    /// <summary>
    /// Tells which fields count: A, B and Radius for a round shape, Half and the axes for a box.
    /// The others stay zero.
    /// </summary>
    public bool IsBox;
    public Vector2 A;
    public Vector2 B;
    public float Radius;
    public Vector2 Center;
    public Vector2 Half;
    public Vector2 AxisX;
    public Vector2 AxisY;
    public Vector2 Min;
    public Vector2 Max;

    public static Shape2D Round(Vector2 a, Vector2 b, float radius)
    {
        var r = new Vector2(radius);
        return new Shape2D
        {
            A = a,
            B = b,
            Radius = radius,
            Center = (a + b) * 0.5f,
            Min = Vector2.Min(a, b) - r,
            Max = Vector2.Max(a, b) + r,
        };
    }

    public static Shape2D Box(Vector2 center, Vector2 half, float radians)
    {
        var ax = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        var ay = new Vector2(-ax.Y, ax.X);
        // Projects the turned half sizes on the world axes: half (2, 1) turned by 90 degrees gives
        // extent (1, 2).
        var extent = new Vector2(
            MathF.Abs(ax.X) * half.X + MathF.Abs(ay.X) * half.Y,
            MathF.Abs(ax.Y) * half.X + MathF.Abs(ay.Y) * half.Y);
        return new Shape2D
        {
            IsBox = true,
            Center = center,
            Half = half,
            AxisX = ax,
            AxisY = ay,
            Min = center - extent,
            Max = center + extent,
        };
    }

    /// <summary>
    /// For boxes only, since a round shape has zero axes.
    /// </summary>
    public readonly Vector2 ToLocal(Vector2 p)
    {
        var d = p - Center;
        return new Vector2(Vector2.Dot(d, AxisX), Vector2.Dot(d, AxisY));
    }

    /// <summary>
    /// Undoes the turn of ToLocal but not its shift, so it suits normals, not points.
    /// </summary>
    public readonly Vector2 ToWorldDirection(Vector2 v) => AxisX * v.X + AxisY * v.Y;
}
