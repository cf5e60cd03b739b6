namespace QZ.Engine.Physics;

/// The long axis of a capsule.
public enum CapsuleDirection2D
{
    Vertical,
    Horizontal,
}
