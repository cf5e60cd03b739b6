using System.Numerics;

namespace QZ.Engine.Particles;

/// A value over normalised time 0..1, linear between points (time, value) given in time order.
/// No points: 1 everywhere.
public sealed class FloatCurve
{
    public Vector2[] points = [];

    public FloatCurve() { }

    public FloatCurve(params Vector2[] points) => this.points = points;

    public float Evaluate(float t)
    {
        var p = points;
        if (p.Length == 0)
        {
            return 1f;
        }

        if (t <= p[0].X)
        {
            return p[0].Y;
        }

        for (int i = 1; i < p.Length; i++)
        {
            if (t <= p[i].X)
            {
                float span = p[i].X - p[i - 1].X;
                float f = span <= 0 ? 1f : (t - p[i - 1].X) / span;
                return p[i - 1].Y + (p[i].Y - p[i - 1].Y) * f;
            }
        }
        return p[^1].Y;
    }
}
