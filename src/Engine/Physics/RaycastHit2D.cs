using System.Numerics;

namespace QZ.Engine.Physics;

/// What a ray struck first; <see cref="collider"/> is null when it struck nothing.
public readonly record struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance)
{
    /// True when the ray struck a collider.
    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}
