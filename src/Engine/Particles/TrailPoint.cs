using System.Numerics;

namespace QZ.Engine.Particles;

/// A point a trail passed, in world space, with the game time it was laid.
public struct TrailPoint
{
    public Vector2 Position;
    public double Time;
}
