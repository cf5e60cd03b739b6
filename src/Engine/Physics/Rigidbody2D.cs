using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Physics;

/// A body moved by the physics system every fixed tick. The colliders on its object and on its
/// children move with it. While the body is live its motion state lives in the system's dense
/// storage; the fields here hold the authored values that templates set and clones copy.
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D type = RigidbodyType2D.Dynamic;
    private Vector2 storedVelocity;
    private float storedMass = 1f;
    private float storedDrag;
    private float storedGravityScale = 1f;
    private bool storedFreezeRotation = true;
    private bool storedInterpolate = true;
    [NonSerialized] internal PhysicsSystem2D? system;
    [NonSerialized] internal int slot = -1;
    [NonSerialized] internal bool interpolated;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            type = value;
            if (slot >= 0)
            {
                system!.BodyTypeChanged(this);
            }
        }
    }

    /// True for a kinematic body (setting false makes it dynamic).
    public bool isKinematic
    {
        get => type == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// World units per second.
    public Vector2 velocity
    {
        get => slot >= 0 ? system!.bodies[slot].Velocity : storedVelocity;
        set
        {
            storedVelocity = value;
            if (slot >= 0)
            {
                system!.bodies[slot].Velocity = value;
            }
        }
    }

    /// Mass used when two dynamic bodies push each other apart; at least 0.0001.
    public float mass
    {
        get => storedMass;
        set
        {
            storedMass = MathF.Max(0.0001f, value);
            if (slot >= 0)
            {
                system!.bodies[slot].InverseMass = 1f / storedMass;
            }
        }
    }

    /// Linear damping per second.
    public float drag
    {
        get => storedDrag;
        set
        {
            storedDrag = MathF.Max(0, value);
            if (slot >= 0)
            {
                system!.bodies[slot].Drag = storedDrag;
            }
        }
    }

    /// Multiplier of the system's gravity (which is zero unless set).
    public float gravityScale
    {
        get => storedGravityScale;
        set
        {
            storedGravityScale = value;
            if (slot >= 0)
            {
                system!.bodies[slot].GravityScale = value;
            }
        }
    }

    /// Contacts never turn the body; kept for game code that sets it.
    public bool freezeRotation
    {
        get => storedFreezeRotation;
        set => storedFreezeRotation = value;
    }

    /// Whether drawing places the body between its last two fixed-tick positions.
    public bool interpolate
    {
        get => storedInterpolate;
        set
        {
            storedInterpolate = value;
            if (slot >= 0)
            {
                system!.InterpolationChanged(this);
            }
        }
    }

    /// World position of the body's object in the plane.
    public Vector2 position
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value, p.Z);
        }
    }

    /// Moves a kinematic (or any) body to a point at the next fixed step, as a move rather than a
    /// teleport: contacts along the way are still found at that step.
    public void MovePosition(Vector2 target)
    {
        if (slot >= 0)
        {
            system!.bodies[slot].MoveTarget = target;
            system.bodies[slot].HasMoveTarget = true;
        }
        else
        {
            position = target;
        }
    }

    /// Adds to the velocity: an impulse divided by the mass.
    public void AddForce(Vector2 impulse) => velocity += impulse / storedMass;

    internal BodyData MakeData() => new()
    {
        Velocity = storedVelocity,
        InverseMass = 1f / storedMass,
        Drag = storedDrag,
        GravityScale = storedGravityScale,
        Type = type,
    };

    internal void KeepVelocity(Vector2 v) => storedVelocity = v;

    internal override void OnLive(World world) => world.GetOrAddSystem<PhysicsSystem2D>().AddBody(this);

    internal override void OnUnlive(World world) => system?.RemoveBody(this);
}
