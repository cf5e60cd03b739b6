using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.Systems;

namespace QZ.Engine.Physics;

/// The 2D physics of a world. Each fixed tick, in this order: bodies move by their velocity (or
/// to the point given to MovePosition); collider shapes are rebuilt and entered in a spatial hash;
/// overlapping pairs the layer matrix allows are found; solid pairs push dynamic bodies apart;
/// then contact notifications are raised, compared with the previous tick: enter for new pairs,
/// stay for pairs that still touch, exit for pairs that separated, each pair once per tick, in the
/// order of the colliders' ids. A notification is never raised for an object queued for
/// destruction or no longer live; when one side of a pair goes, only the side that remains
/// receives the exit. Everything runs on the main thread inside the world's step.
public sealed partial class PhysicsSystem2D : WorldSystem
{
    internal BodyData[] bodies = new BodyData[64];
    internal Rigidbody2D[] bodyRefs = new Rigidbody2D[64];
    internal int bodyCount;
    internal Shape2D[] shapes = new Shape2D[64];
    internal Collider2D[] colliders = new Collider2D[64];
    internal int colliderCount;
    private readonly uint[] layerMasks = new uint[32];
    private readonly SpatialHash grid = new();
    private ContactPair[] previous = new ContactPair[64];
    private int previousCount;
    private ContactPair[] current = new ContactPair[64];
    private int currentCount;
    private int nextId = 1;
    private bool bodiesChanged;
    private long shapesFrame = -1;
    private long shapesFixed = -1;

    public PhysicsSystem2D() => Array.Fill(layerMasks, uint.MaxValue);

    /// Runs before navigation, after the components' fixed ticks.
    public override int Order => 100;

    /// Acceleration applied to dynamic bodies, scaled by each body's gravity scale; zero by default.
    public Vector2 Gravity { get; set; }

    /// Side of one cell of the broad phase, in world units.
    public float CellSize
    {
        get => grid.CellSize;
        set => grid.CellSize = value > 0 ? value : grid.CellSize;
    }

    /// Live colliders.
    public int ColliderCount => colliderCount;

    /// Live bodies.
    public int BodyCount => bodyCount;

    /// Touching pairs found by the last fixed tick.
    public int ContactCount => previousCount;

    /// Sets whether colliders on two layers (0..31) ignore each other.
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerMasks[layerA] &= ~(1u << layerB);
            layerMasks[layerB] &= ~(1u << layerA);
        }
        else
        {
            layerMasks[layerA] |= 1u << layerB;
            layerMasks[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerMasks[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        }
    }

    internal void AddBody(Rigidbody2D body)
    {
        if (body.slot >= 0)
        {
            return;
        }

        if (bodyCount == bodies.Length)
        {
            Array.Resize(ref bodies, bodyCount * 2);
            Array.Resize(ref bodyRefs, bodyCount * 2);
        }
        body.system = this;
        body.slot = bodyCount;
        bodies[bodyCount] = body.MakeData();
        bodyRefs[bodyCount] = body;
        bodyCount++;
        bodiesChanged = true;
        InterpolationChanged(body);
    }

    internal void RemoveBody(Rigidbody2D body)
    {
        int slot = body.slot;
        if (slot < 0)
        {
            return;
        }

        body.KeepVelocity(bodies[slot].Velocity);
        int last = --bodyCount;
        if (slot != last)
        {
            bodies[slot] = bodies[last];
            bodyRefs[slot] = bodyRefs[last];
            bodyRefs[slot].slot = slot;
        }
        bodyRefs[last] = null!;
        body.slot = -1;
        bodiesChanged = true;
        InterpolationChanged(body);
    }

    internal void BodyTypeChanged(Rigidbody2D body)
    {
        bodies[body.slot].Type = body.bodyType;
        InterpolationChanged(body);
    }

    internal void InterpolationChanged(Rigidbody2D body)
    {
        bool want = body.slot >= 0 && body.interpolate && body.bodyType != RigidbodyType2D.Static;
        if (want == body.interpolated)
        {
            return;
        }

        body.interpolated = want;
        var interpolation = World.GetOrAddSystem<InterpolationSystem>();
        if (want)
        {
            interpolation.Add(body.Transform);
        }
        else
        {
            interpolation.Remove(body.Transform);
        }
    }

    internal void AddCollider(Collider2D collider)
    {
        if (collider.slot >= 0)
        {
            return;
        }

        if (colliderCount == colliders.Length)
        {
            Array.Resize(ref colliders, colliderCount * 2);
            Array.Resize(ref shapes, colliderCount * 2);
        }
        collider.system = this;
        collider.slot = colliderCount;
        collider.id = nextId++;
        // A body that wakes after its collider is picked up when it registers.
        var body = collider.Owner.GetComponentInParent<Rigidbody2D>();
        collider.body = body is { slot: >= 0 } ? body : null;
        bodiesChanged |= body is not null && collider.body is null;
        colliders[colliderCount] = collider;
        shapes[colliderCount] = collider.MakeShape();
        colliderCount++;
        shapesFrame = -1;
    }

    internal void RemoveCollider(Collider2D collider)
    {
        int slot = collider.slot;
        if (slot < 0)
        {
            return;
        }

        int last = --colliderCount;
        if (slot != last)
        {
            colliders[slot] = colliders[last];
            shapes[slot] = shapes[last];
            colliders[slot].slot = slot;
        }
        colliders[last] = null!;
        collider.slot = -1;
        collider.body = null;
        shapesFrame = -1;
    }

    protected internal override void FixedStep(float dt)
    {
        if (bodiesChanged)
        {
            ResolveBodies();
        }

        Integrate(dt);
        RebuildShapes();
        FindContacts();
        Notify();
    }

    private void ResolveBodies()
    {
        bodiesChanged = false;
        for (int i = 0; i < colliderCount; i++)
        {
            var c = colliders[i];
            var b = c.Owner.GetComponentInParent<Rigidbody2D>();
            c.body = b is { slot: >= 0 } ? b : null;
        }
    }

    private void Integrate(float dt)
    {
        var gravity = Gravity;
        for (int i = 0; i < bodyCount; i++)
        {
            ref var b = ref bodies[i];
            if (b.Type == RigidbodyType2D.Static)
            {
                continue;
            }

            var t = bodyRefs[i].Transform;
            var p = t.Position;
            Vector2 next;
            if (b.HasMoveTarget)
            {
                next = b.MoveTarget;
                b.HasMoveTarget = false;
            }
            else
            {
                if (b.Type == RigidbodyType2D.Dynamic)
                {
                    b.Velocity += gravity * (b.GravityScale * dt);
                    if (b.Drag > 0)
                    {
                        b.Velocity *= 1f / (1f + b.Drag * dt);
                    }
                }
                if (b.Velocity == Vector2.Zero)
                {
                    continue;
                }

                next = new Vector2(p.X, p.Y) + b.Velocity * dt;
            }
            t.Position = new Vector3(next, p.Z);
        }
    }

    /// Brings the shapes and the hash up to date for queries made between fixed ticks.
    internal void EnsureShapes()
    {
        var time = World.Time;
        if (shapesFrame == time.FrameCount && shapesFixed == time.FixedTickCount)
        {
            return;
        }

        RebuildShapes();
    }

    private void RebuildShapes()
    {
        grid.Clear(colliderCount * 4);
        if (layers.Length < colliderCount)
        {
            layers = new byte[colliders.Length];
        }

        for (int i = 0; i < colliderCount; i++)
        {
            layers[i] = (byte)colliders[i].Owner.Layer;
            shapes[i] = colliders[i].MakeShape();
            grid.Insert(i, shapes[i].Min, shapes[i].Max);
        }
        shapesFrame = World.Time.FrameCount;
        shapesFixed = World.Time.FixedTickCount;
    }
}
