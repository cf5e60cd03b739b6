using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Navigation;

/// Moves its object over the world's navigation grid towards a destination, every fixed tick,
/// keeping clear of other agents and inside the walkable area. In 2D there is no rotation and no
/// up axis; <see cref="updateRotation"/> and <see cref="updateUpAxis"/> are kept for game code.
/// While live, its motion state lives in the navigation system's dense storage.
public sealed class NavMeshAgent : Component
{
    private float storedSpeed = 3.5f;
    private float storedAcceleration = 8f;
    private float storedStoppingDistance;
    private float storedRadius = 0.5f;
    private bool storedAutoBraking = true;
    private bool storedIsStopped;
    [NonSerialized] private Vector2 storedDestination;
    [NonSerialized] private bool storedHasDestination;
    [NonSerialized] internal NavigationSystem2D? system;
    [NonSerialized] internal int slot = -1;

    /// Top speed in world units per second.
    public float speed
    {
        get => storedSpeed;
        set
        {
            storedSpeed = MathF.Max(0, value);
            if (slot >= 0)
            {
                system!.agents[slot].Speed = storedSpeed;
            }
        }
    }

    /// Largest change of velocity per second.
    public float acceleration
    {
        get => storedAcceleration;
        set
        {
            storedAcceleration = MathF.Max(0, value);
            if (slot >= 0)
            {
                system!.agents[slot].Acceleration = storedAcceleration;
            }
        }
    }

    /// The agent stops once this close to its destination.
    public float stoppingDistance
    {
        get => storedStoppingDistance;
        set
        {
            storedStoppingDistance = MathF.Max(0, value);
            if (slot >= 0)
            {
                system!.agents[slot].StoppingDistance = storedStoppingDistance;
            }
        }
    }

    /// Radius other agents keep clear of.
    public float radius
    {
        get => storedRadius;
        set
        {
            storedRadius = MathF.Max(0, value);
            if (slot >= 0)
            {
                system!.agents[slot].Radius = storedRadius;
            }
        }
    }

    /// Slow down when nearing the destination.
    public bool autoBraking
    {
        get => storedAutoBraking;
        set
        {
            storedAutoBraking = value;
            if (slot >= 0)
            {
                system!.agents[slot].AutoBraking = value;
            }
        }
    }

    /// A stopped agent brakes and stands, keeping its destination.
    public bool isStopped
    {
        get => storedIsStopped;
        set
        {
            storedIsStopped = value;
            if (slot >= 0)
            {
                system!.agents[slot].IsStopped = value;
            }
        }
    }

    public bool updateRotation { get; set; } = true;

    public bool updateUpAxis { get; set; } = true;

    /// Degrees per second; agents do not turn in 2D.
    public float angularSpeed { get; set; } = 120f;

    /// Current velocity in world units per second.
    public Vector2 velocity
    {
        get => slot >= 0 ? system!.agents[slot].Velocity : Vector2.Zero;
        set
        {
            if (slot >= 0)
            {
                system!.agents[slot].Velocity = value;
            }
        }
    }

    /// The point the agent walks to (on the walkable area).
    public Vector3 destination
    {
        get
        {
            var d = slot >= 0 ? system!.agents[slot].Destination : storedDestination;
            return new Vector3(d, Transform.Position.Z);
        }
        set => SetDestination(value);
    }

    /// True when the agent has a destination.
    public bool hasPath => slot >= 0 ? system!.agents[slot].HasDestination : storedHasDestination;

    /// True while the way to the destination is still being worked out.
    public bool pathPending => slot >= 0 && system!.IsPending(slot);

    /// Distance left to walk (along the grid once the way is known, else straight).
    public float remainingDistance => slot >= 0 ? system!.RemainingDistance(slot) : 0f;

    /// True when the agent stands on a walkable cell of the world's grid.
    public bool isOnNavMesh => slot >= 0 && system!.IsOnGrid(Transform.Position);

    /// Sets the destination; a blocked point is moved to the nearest walkable one. False when the
    /// agent is not live or no walkable point is near.
    public bool SetDestination(Vector3 target)
    {
        var p = new Vector2(target.X, target.Y);
        if (slot < 0)
        {
            storedDestination = p;
            storedHasDestination = true;
            return false;
        }
        return system!.SetDestination(slot, p);
    }

    /// Drops the destination; the agent brakes to a stand.
    public void ResetPath()
    {
        storedHasDestination = false;
        if (slot >= 0)
        {
            system!.agents[slot].HasDestination = false;
        }
    }

    /// Moves the agent at once to the nearest walkable point of the position, at rest. False when
    /// no walkable point is near.
    public bool Warp(Vector3 position)
    {
        if (slot < 0)
        {
            Transform.Position = position;
            return true;
        }
        return system!.Warp(slot, position);
    }

    internal AgentData MakeData() => new()
    {
        Speed = storedSpeed,
        Acceleration = storedAcceleration,
        StoppingDistance = storedStoppingDistance,
        Radius = storedRadius,
        AutoBraking = storedAutoBraking,
        IsStopped = storedIsStopped,
        Destination = storedDestination,
        HasDestination = storedHasDestination,
        Field = -1,
        FieldTarget = -1,
    };

    internal void Keep(in AgentData data)
    {
        storedDestination = data.Destination;
        storedHasDestination = data.HasDestination;
    }

    internal override void OnLive(World world) => world.GetOrAddSystem<NavigationSystem2D>().AddAgent(this);

    internal override void OnUnlive(World world) => system?.RemoveAgent(this);
}
