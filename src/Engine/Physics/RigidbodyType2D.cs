namespace QZ.Engine.Physics;

/// How a body moves.
public enum RigidbodyType2D
{
    /// Moved by its velocity and pushed out of solid colliders.
    Dynamic,

    /// Moved only by its velocity or <see cref="Rigidbody2D.MovePosition"/>; never pushed.
    Kinematic,

    /// Never moves.
    Static,
}
