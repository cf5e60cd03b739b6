using System.Numerics;

namespace QZ.Engine.Particles;

/// One live particle; positions are in the emitter's simulation space.
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// Normalised age, 0 at birth and 1 at death.
    public readonly float Life => Lifetime <= 0 ? 1f : Age / Lifetime;
}
