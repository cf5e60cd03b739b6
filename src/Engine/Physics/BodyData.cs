using System.Numerics;

namespace QZ.Engine.Physics;

/// Motion state of one live body, kept densely by the physics system.
internal struct BodyData
{
    public Vector2 Velocity;
    public float InverseMass;
    public float Drag;
    public float GravityScale;
    public RigidbodyType2D Type;
    public Vector2 MoveTarget;
    public bool HasMoveTarget;
}
