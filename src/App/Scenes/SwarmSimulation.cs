/*
 * Sets up and runs a small chase on a walled map. Build makes the grid from Walls, then the
 * ground, the target, the agents and the pickups, and returns the object that the three components
 * below share. On each frame SwarmTarget picks a velocity for the kinematic body, and on each
 * fixed tick SwarmChaser sends its agent towards the target's current position. SwarmCollector
 * answers the target's trigger contacts by tag, so the tags set in the build methods must match
 * the ones it compares. Random places come from seeded sources and are tested against Grid.
 */
using System.Numerics;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Input;
using QZ.Engine.Navigation;
using QZ.Engine.Particles;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// The headless part of the swarm scene: a walled map, a target that wanders (or follows the
/// joystick and mouse), agents with walking skeletons that chase it over the navigation grid,
/// pickups it collects through trigger contacts with particle bursts and floating numbers.
public sealed class SwarmSimulation
{
    /// <summary>
    /// Agents are put on this layer, and Build turns off collisions of the layer with itself, so a
    /// dense swarm raises no contacts between agents while the target still meets them.
    /// </summary>
    public const int EnemyLayer = 8;
    /// <summary>
    /// With this size the 48 by 27 map gives a grid of 96 by 54 cells. BuildGrid truncates the
    /// division, so a size that does not divide the map evenly would leave a strip without cells.
    /// </summary>
    public const float CellSize = 0.5f;
    public static readonly RectF MapRect = new(-24, -13.5f, 48, 27);

    /// Colours the window test looks for.
    public static readonly Color AuraColor = Color.FromBytes(235, 110, 255);
    public static readonly Color BodyColor = Color.FromBytes(170, 60, 70);

    /// <summary>
    /// Private, so that Build is the way in and callers receive an instance whose Grid and Target
    /// are already set.
    /// </summary>
    private SwarmSimulation(World world) => World = world;

    public World World { get; }

    public Transform Target { get; private set; } = null!;

    /// <summary>
    /// Must be set before the first RandomWalkable call, which tests its points against it.
    /// </summary>
    public NavGrid Grid { get; private set; } = null!;

    public List<NavMeshAgent> Agents { get; } = new();

    /// Pickups taken so far.
    public int Collected { get; internal set; }

    /// Walls as world rectangles (x, y of the bottom-left corner).
    public static readonly RectF[] Walls =
    [
        new(-24, -13.5f, 48, 1), new(-24, 12.5f, 48, 1), new(-24, -13.5f, 1, 27), new(23, -13.5f, 1, 27),
        new(-14, -8, 2, 14), new(-4, -12.5f, 2, 12), new(-4, 4, 2, 8.5f), new(6, -6, 12, 2),
        new(8, 3, 2, 8), new(14, 2, 6, 2), new(-20, 7, 8, 1.5f), new(-20, -9, 6, 1.5f),
    ];

    /// <summary>
    /// Fills the world in dependency order: the grid first, since placing agents and pickups needs
    /// it, and the target before the agents that chase it.
    /// </summary>
    public static SwarmSimulation Build(World world, int agents, int pickups = 30)
    {
        var sim = new SwarmSimulation(world);
        sim.Grid = BuildGrid();
        world.GetOrAddSystem<NavigationSystem2D>().Grid = sim.Grid;
        world.GetOrAddSystem<PhysicsSystem2D>().IgnoreLayerCollision(EnemyLayer, EnemyLayer);
        BuildGround(world);
        var effects = SwarmEffects.Create(world);
        sim.Target = BuildTarget(world, sim, effects);
        var skeleton = SwarmSkeleton.Create();
        // One draw from the world's random source seeds all placement. Agents and pickups share
        // this sequence, so a different agent count also moves the pickups.
        var random = new SeededRandom(world.Random.Range(1, int.MaxValue));
        for (int i = 0; i < agents; i++)
        {
            // The place is drawn before the speed. Speeds start at 1.6 and grow by up to 1.8, so a
            // draw of 0.5 gives 2.5.
            sim.Agents.Add(BuildAgent(world, sim, skeleton, sim.RandomWalkable(random), 1.6f + random.Value * 1.8f));
        }

        for (int i = 0; i < pickups; i++)
        {
            BuildPickup(world, sim.RandomWalkable(random), i);
        }

        return sim;
    }

    /// <summary>
    /// Samples the walls at cell centres: a cell is blocked when its centre lies in a wall, and a
    /// wall that covers only an edge of the cell leaves it open.
    /// </summary>
    private static NavGrid BuildGrid()
    {
        int w = (int)(MapRect.Width / CellSize), h = (int)(MapRect.Height / CellSize);
        var cells = new bool[w, h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // The half-cell offset gives the centre; cell (0, 0) is tested at (-23.75,
                // -13.25), inside the left and bottom border walls.
                var c = new Vector2(MapRect.X + (x + 0.5f) * CellSize, MapRect.Y + (y + 0.5f) * CellSize);
                cells[x, y] = !Walls.Any(r => r.Contains(c));
            }
        }
        return new NavGrid(cells, CellSize, MapRect.Position);
    }

    /// <summary>
    /// Draws points until one falls on an open cell, so the number of draws varies. Grid must be
    /// set and have open cells inside the border.
    /// </summary>
    internal Vector2 RandomWalkable(SeededRandom random)
    {
        while (true)
        {
            // The inset of 1 on each side matches the thickness of the border walls, giving x from
            // -23 to 23 and y from -12.5 to 12.5.
            var p = new Vector2(MapRect.X + 1 + random.Value * (MapRect.Width - 2), MapRect.Y + 1 + random.Value * (MapRect.Height - 2));
            if (Grid.IsWalkable(p))
            {
                return p;
            }
        }
    }

    private static void BuildGround(World world)
    {
        var ground = world.Create("Ground").AddComponent<ShapeRenderer>();
        ground.Size = MapRect.Size;
        // A zero pivot makes the position the bottom-left corner, which is how MapRect and Walls
        // store their rectangles.
        ground.Pivot = Vector2.Zero;
        ground.Transform.Position = new Vector3(MapRect.Position, 0);
        ground.Color = Color.FromBytes(38, 52, 44);
        ground.SortingLayer = -10;
        foreach (var wall in Walls)
        {
            var shape = world.Create("Wall").AddComponent<ShapeRenderer>();
            shape.Size = wall.Size;
            shape.Pivot = Vector2.Zero;
            shape.Transform.Position = new Vector3(wall.Position, 0);
            shape.Color = Color.FromBytes(96, 88, 80);
            // Above the ground's -10, so that the walls are not hidden by it.
            shape.SortingLayer = -5;
        }
    }

    private static Transform BuildTarget(World world, SwarmSimulation sim, SwarmEffects effects)
    {
        var target = world.Create("Target");
        target.Tag = "Hero";
        var body = target.AddComponent<Rigidbody2D>();
        // Kinematic, so the body follows the velocity SwarmTarget writes; walls have no colliders
        // here, and KeepOnGrid is what holds the target out of them.
        body.bodyType = RigidbodyType2D.Kinematic;
        var trigger = target.AddComponent<CircleCollider2D>();
        trigger.radius = 0.45f;
        trigger.isTrigger = true;
        var marker = target.AddComponent<ShapeRenderer>();
        marker.Shape = ShapeKind.Circle;
        marker.Size = new Vector2(0.7f, 0);
        marker.Color = Color.FromBytes(120, 220, 255);
        marker.SortingOrder = 4;
        var aura = world.Create("Aura", target.Transform).AddComponent<ParticleSystem>();
        aura.rateOverTime = 60;
        aura.startLifetime = new Vector2(0.5f, 1f);
        aura.startSpeed = new Vector2(0.6f, 1.5f);
        aura.startSize = new Vector2(0.15f, 0.3f);
        aura.coneAngle = 180;
        aura.startColor = SwarmSimulation.AuraColor;
        // World space leaves emitted particles where they were born, so the aura trails behind a
        // moving target.
        aura.simulationSpace = SimulationSpace.World;
        aura.colorOverLifetime = new ColorGradient(new GradientKey(0, Color.White), new GradientKey(1, new Color(1, 1, 1, 0)));
        aura.seed = 7;
        aura.SortingOrder = 5;
        var mover = target.AddComponent<SwarmTarget>();
        // The components get their references only after they are added, which is why their
        // callbacks check for null first.
        mover.Simulation = sim;
        mover.Body = body;
        var collector = target.AddComponent<SwarmCollector>();
        collector.Simulation = sim;
        collector.Effects = effects;
        // An open spot in the left part of the map; the target must start on a walkable cell,
        // because Wander needs a clear line from it.
        target.Transform.Position = new Vector3(-18, 0, 0);
        return target.Transform;
    }

    private static NavMeshAgent BuildAgent(World world, SwarmSimulation sim, SkeletonData skeleton, Vector2 at, float speed)
    {
        var obj = world.Create("Agent");
        obj.Tag = "Enemy";
        obj.Layer = EnemyLayer;
        obj.Transform.Position = new Vector3(at, 0);
        var agent = obj.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        agent.radius = 0.22f;
        agent.acceleration = 12f;
        agent.stoppingDistance = 0.3f;
        var body = obj.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.interpolate = false;
        var c = obj.AddComponent<CircleCollider2D>();
        c.radius = 0.22f;
        c.isTrigger = true;
        var anim = obj.AddComponent<SkeletonAnimation>();
        anim.skeletonData = skeleton;
        anim.animationName = "Walk";
        // Faster agents also step faster: speed 1.6 plays the walk at 1.04 times its pace, speed
        // 3.4 at 1.31.
        anim.timeScale = 0.8f + speed * 0.15f;
        // Added after the NavMeshAgent, which SwarmChaser looks up in Awake.
        obj.AddComponent<SwarmChaser>().Simulation = sim;
        return agent;
    }

    private static void BuildPickup(World world, Vector2 at, int index)
    {
        var obj = world.Create("Pickup" + index);
        obj.Tag = "Pickup";
        obj.Transform.Position = new Vector3(at, 0);
        var c = obj.AddComponent<CircleCollider2D>();
        c.radius = 0.3f;
        c.isTrigger = true;
        var shape = obj.AddComponent<ShapeRenderer>();
        shape.Shape = ShapeKind.Circle;
        shape.Size = new Vector2(0.45f, 0);
        // Indexes 0, 3, 6 and so on get the first colour, the others the second; the colour has no
        // effect on collecting.
        shape.Color = index % 3 == 0 ? Color.FromBytes(250, 210, 80) : Color.FromBytes(110, 230, 120);
    }
}

/// Each agent chases the target every fixed tick, as the game's enemies do.
public sealed class SwarmChaser : Component
{
    [NonSerialized] public SwarmSimulation? Simulation;
    [NonSerialized] private NavMeshAgent? agent;

    protected override void Awake() => agent = Owner.GetComponent<NavMeshAgent>();

    protected override void FixedTick()
    {
        // Skips agents that are off the navigation mesh, where a destination could not be
        // followed.
        if (Simulation is not null && agent is not null && agent.isOnNavMesh)
        {
            // Set again on each tick because the target keeps moving.
            agent.SetDestination(Simulation.Target.Position);
        }
    }
}

/// Moves the target: the joystick axis (keys, gamepad or a drag) first, then the mouse when it
/// moved, else a slow wander through the map.
public sealed class SwarmTarget : Component
{
    /// <summary>
    /// Units per second at a stick axis of length 1; wandering uses 60 percent of it, 3.6.
    /// </summary>
    public const float Speed = 6f;

    [NonSerialized] public SwarmSimulation? Simulation;
    [NonSerialized] public Rigidbody2D? Body;
    [NonSerialized] public Joystick? Stick;
    /// <summary>
    /// Seconds since the last input. It starts above the 1.5 second wait, so the target wanders
    /// from the first frame; after input it stands still for that wait first.
    /// </summary>
    [NonSerialized] private float idle = 10f;
    [NonSerialized] private Vector2 waypoint;
    [NonSerialized] private Vector2 lastPlace;
    [NonSerialized] private bool hasWaypoint;
    [NonSerialized] private float checkTimer;
    [NonSerialized] private readonly SeededRandom random = new(5);

    /// <summary>
    /// Chooses one velocity per frame and writes it even when it is zero, since the body would
    /// otherwise keep the previous one.
    /// </summary>
    protected override void FrameTick()
    {
        var w = World!;
        var input = w.Input;
        var here = Transform.Position;
        Vector2 velocity;
        if (Stick is not null && Stick.axis != Vector2.Zero)
        {
            velocity = Stick.axis * Speed;
            idle = 0;
        }
        else if (input.MouseDelta != Vector2.Zero && w.MainCamera is { } cam && !(Stick?.isDragging ?? false))
        {
            var m = cam.ScreenToWorldPoint(new Vector3(input.MousePosition, 0));
            var to = new Vector2(m.X - here.X, m.Y - here.Y);
            // Within 0.1 of the pointer the target stops, which avoids jitter around it and
            // normalizing a zero vector.
            velocity = to.Length() > 0.1f ? Vector2.Normalize(to) * Speed : Vector2.Zero;
            idle = 0;
        }
        else
        {
            idle += w.Time.FrameDelta;
            velocity = idle > 1.5f ? Wander(new Vector2(here.X, here.Y)) : Vector2.Zero;
        }
        if (Body is not null)
        {
            Body.velocity = KeepOnGrid(here, velocity);
        }
    }

    // Left alone, the target walks in straight lines between points it can see, picking up what
    // lies on the way.
    private Vector2 Wander(Vector2 here)
    {
        if (Simulation is null)
        {
            return Vector2.Zero;
        }

        bool arrived = Vector2.Distance(here, waypoint) < 0.3f;
        // Judged over half a second: frames without a fixed tick do not move it at all.
        checkTimer += World!.Time.FrameDelta;
        bool stuck = false;
        if (checkTimer >= 0.5f)
        {
            // At wandering speed the target covers about 1.8 units in half a second, so less than
            // 0.2 means something holds it back and a new waypoint is needed.
            stuck = Vector2.Distance(here, lastPlace) < 0.2f;
            lastPlace = here;
            checkTimer = 0;
        }
        if (!hasWaypoint || arrived || stuck)
        {
            hasWaypoint = false;
            // Tries are capped at 16 per frame; if none fits, the target stands still and the
            // search goes on next frame.
            for (int attempt = 0; attempt < 16 && !hasWaypoint; attempt++)
            {
                var p = Simulation.RandomWalkable(random);
                // A waypoint lies more than 3 units away and in a clear line, because the target
                // walks straight and does no path finding.
                if (Vector2.Distance(p, here) > 3f && Simulation.Grid.LineWalkable(here, p))
                {
                    waypoint = p;
                    hasWaypoint = true;
                }
            }
            if (!hasWaypoint)
            {
                return Vector2.Zero;
            }
        }
        // The difference is not zero here: a waypoint closer than 0.3 counted as arrived above and
        // was replaced by a distant one.
        return Vector2.Normalize(waypoint - here) * (Speed * 0.6f);
    }

    /// <summary>
    /// Looks 0.05 seconds ahead and drops the blocked part of the velocity, so the target slides
    /// along walls. With (3, 4) and a wall to the right, x is blocked and y open, giving (0, 4).
    /// </summary>
    private Vector2 KeepOnGrid(Vector3 here, Vector2 velocity)
    {
        if (Simulation is null || velocity == Vector2.Zero)
        {
            return velocity;
        }

        // At speed 6 this looks 0.3 units ahead, less than one cell, so a wall cell is not jumped
        // over.
        var next = new Vector2(here.X, here.Y) + velocity * 0.05f;
        if (Simulation.Grid.IsWalkable(next))
        {
            return velocity;
        }

        if (Simulation.Grid.IsWalkable(new Vector2(next.X, here.Y)))
        {
            return new Vector2(velocity.X, 0);
        }

        return Simulation.Grid.IsWalkable(new Vector2(here.X, next.Y)) ? new Vector2(0, velocity.Y) : Vector2.Zero;
    }
}

/// The target's trigger contacts: pickups move elsewhere with a burst and a "+N"; agents that
/// reach it show a "-N" and shake the camera a little.
public sealed class SwarmCollector : Component
{
    [NonSerialized] public SwarmSimulation? Simulation;
    [NonSerialized] public SwarmEffects? Effects;
    [NonSerialized] private readonly SeededRandom random = new(11);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (Simulation is null || Effects is null)
        {
            return;
        }

        // Read before the pickup is moved, so that the burst and the number appear where it was
        // taken.
        var at = other.Transform.Position;
        if (other.CompareTag("Pickup"))
        {
            Simulation.Collected++;
            Effects.Burst(new Vector2(at.X, at.Y));
            Effects.Number(new Vector2(at.X, at.Y), SwarmEffects.Plus[random.Range(0, SwarmEffects.Plus.Length - 1)], Color.FromBytes(255, 230, 120));
            var next = Simulation.RandomWalkable(random);
            // The same object is moved and used again, so the number of pickups on the map stays
            // constant.
            other.Transform.Position = new Vector3(next, 0);
        }
        else if (other.CompareTag("Enemy"))
        {
            Effects.Number(new Vector2(at.X, at.Y + 0.5f), SwarmEffects.Minus[random.Range(0, SwarmEffects.Minus.Length - 1)], Color.FromBytes(255, 90, 80));
            // Without a main camera or a Camera2D beside it, as a headless run may have, the shake
            // is skipped.
            World?.MainCamera?.Owner.GetComponent<Camera2D>()?.Shake(0.08f, 0.15f);
        }
    }
}
