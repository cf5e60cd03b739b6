using System.Numerics;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Particles;

/// A particle emitter: what game code and templates see. The settings are plain fields; the
/// particles live in an array rented from the world's <see cref="ParticleSimulation"/> while
/// the component is live, which advances them once per frame. Each particle draws as one
/// textured quad (the sprite, or a white square).
public sealed class ParticleSystem : Renderer, IDenseMember
{
    public const int MaxParticleLimit = 100_000;

    /// Seconds of one emission cycle.
    public float duration = 5f;

    /// Whether emission starts a new cycle after each one.
    public bool looping = true;

    /// Whether the emitter plays each time it goes live.
    public bool playOnAwake = true;

    /// Ranges (min, max) drawn per particle.
    public Vector2 startLifetime = new(1f, 1f);
    public Vector2 startSpeed = new(1f, 1f);
    public Vector2 startSize = new(0.1f, 0.1f);
    public Color startColor = Color.White;

    /// Particles per second while emitting.
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];

    /// Direction of emission in degrees (0 right, 90 up) and the full width of the cone around it.
    public float angle = 90f;
    public float coneAngle = 30f;

    /// Particles start anywhere within this radius of the emitter.
    public float shapeRadius;

    /// Acceleration of every particle, world units per second squared.
    public Vector2 gravity;

    /// Size factor and colour over each particle's normalised life; null: constant.
    public FloatCurve? sizeOverLifetime;
    public ColorGradient? colorOverLifetime;

    public SimulationSpace simulationSpace = SimulationSpace.Local;
    public int maxParticles = 1000;

    /// Seed of the emitter's own random draws; 0 uses the world's seeded random source.
    public int seed;

    /// Image of each particle; null: a white square.
    public Sprite? sprite;

    [NonSerialized] internal Particle[] particles = [];
    [NonSerialized] internal int count;
    [NonSerialized] private int denseIndex = -1;

    int IDenseMember.DenseIndex
    {
        get => denseIndex;
        set => denseIndex = value;
    }
    [NonSerialized] private float time;
    [NonSerialized] private float lastTime = -1f;
    [NonSerialized] private double emitCredit;
    [NonSerialized] private bool playing;
    [NonSerialized] private bool emitting;
    [NonSerialized] private SeededRandom? ownRandom;

    private static readonly Texture white = Texture.Solid(4, 4, Color.White, "particle");

    /// Raised in the frame a played emitter has finished: no longer emitting and every particle
    /// gone (effects hand themselves back to their pool here).
    public event Action<ParticleSystem>? Stopped;

    public bool isPlaying => playing;

    public bool isEmitting => emitting;

    public int particleCount => count;

    /// Seconds into the current emission cycle.
    public float Time => time;

    /// The live particles (for tests and tools).
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// Starts emitting from the beginning of a cycle (continues if already playing).
    public void Play(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.PlaySelf());
    }

    /// Stops emitting; live particles finish their lives unless cleared too.
    public void Stop(bool withChildren = true, bool clear = false)
    {
        ForEach(withChildren, clear ? static p => p.StopSelf(true) : static p => p.StopSelf(false));
    }

    /// Removes every live particle.
    public void Clear(bool withChildren = true)
    {
        ForEach(withChildren, static p => p.count = 0);
    }

    /// Emits a number of particles now (bounded by the free room).
    public void Emit(int n)
    {
        if (denseIndex < 0)
        {
            return;
        }

        var m = Transform.LocalToWorld;
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            Spawn(m);
        }
    }

    private void ForEach(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren || owner is null)
        {
            action(this);
            return;
        }
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            action(p);
        }
    }

    private void PlaySelf()
    {
        if (playing && emitting)
        {
            return;
        }

        playing = emitting = true;
        time = 0;
        lastTime = -1f;
        emitCredit = 0;
        ownRandom = seed != 0 ? new SeededRandom(seed) : null;
    }

    private void StopSelf(bool clear)
    {
        emitting = false;
        if (clear)
        {
            count = 0;
            playing = false;
        }
    }

    /// Ages and moves the particles, then emits for the interval. Runs in the frame step.
    internal void Simulate(float dt)
    {
        if (dt <= 0)
        {
            return;
        }

        Age(dt);
        if (emitting)
        {
            EmitFor(dt);
        }

        if (!emitting && count == 0 && playing)
        {
            playing = false;
            Stopped?.Invoke(this);
        }
    }

    private void Age(float dt)
    {
        var g = gravity;
        if (simulationSpace == SimulationSpace.Local && owner is not null)
        {
            g = RotateToLocal(g);
        }

        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime - 1e-5f)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }
            p.Velocity += g * dt;
            p.Position += p.Velocity * dt;
        }
    }

    private Vector2 RotateToLocal(Vector2 worldVector)
    {
        if (worldVector == Vector2.Zero)
        {
            return worldVector;
        }

        return Matrix3x2.Invert(Transform.LocalToWorld, out var inv) ? Vector2.TransformNormal(worldVector, inv) : worldVector;
    }

    private void EmitFor(float dt)
    {
        var m = Transform.LocalToWorld;
        float now = time + dt;
        int n = TakeRateCredit(dt);
        n += BurstsBetween(lastTime, MathF.Min(now, duration));
        for (int i = 0; i < n && count < particles.Length; i++)
        {
            Spawn(m);
        }

        time = now;
        lastTime = now;
        if (time < duration)
        {
            return;
        }

        if (looping && duration > 0)
        {
            time %= duration;
            lastTime = -1f;
            // Bursts at the start of the next cycle that this frame already reached.
            n = BurstsBetween(-1f, time);
            for (int i = 0; i < n && count < particles.Length; i++)
            {
                Spawn(m);
            }

            lastTime = time;
        }
        else
        {
            emitting = false;
        }
    }

    // Whole particles the rate owes for the interval; the fraction carries over. A rate from a
    // file may be absurd, so the count is bounded by the room there is.
    private int TakeRateCredit(float dt)
    {
        emitCredit += rateOverTime * dt;
        if (!double.IsFinite(emitCredit) || emitCredit < 1)
        {
            if (!double.IsFinite(emitCredit) || emitCredit < 0)
            {
                emitCredit = 0;
            }

            return 0;
        }
        double whole = Math.Floor(emitCredit + 1e-6);
        emitCredit = Math.Max(0, emitCredit - whole);
        return (int)Math.Min(whole, particles.Length);
    }

    // Burst counts with lo < t <= hi (lo -1 takes a burst at 0).
    private int BurstsBetween(float lo, float hi)
    {
        int total = 0;
        foreach (var b in bursts)
        {
            int cycles = Math.Clamp(b.cycles, 1, 1000);
            for (int c = 0; c < cycles; c++)
            {
                float t = b.time + c * MathF.Max(b.interval, 0.0001f);
                if (t > lo && t <= hi)
                {
                    total += Math.Max(0, b.count);
                }
            }
        }
        return total;
    }

    private void Spawn(in Matrix3x2 objectToWorld)
    {
        var random = ownRandom ?? World?.EffectsRandom;
        if (random is null)
        {
            return;
        }

        float speed = Range(random, startSpeed);
        float dir = (angle + (random.Value - 0.5f) * coneAngle) * (MathF.PI / 180f);
        var velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed;
        var offset = Vector2.Zero;
        if (shapeRadius > 0)
        {
            float a = random.Value * MathF.Tau, r = shapeRadius * MathF.Sqrt(random.Value);
            offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        if (simulationSpace == SimulationSpace.World)
        {
            offset = Vector2.Transform(offset, objectToWorld);
            velocity = Vector2.TransformNormal(velocity, objectToWorld);
        }
        particles[count++] = new Particle
        {
            Position = offset,
            Velocity = velocity,
            Lifetime = MathF.Max(0.0001f, Range(random, startLifetime)),
            Size = Range(random, startSize),
        };
    }

    private static float Range(SeededRandom random, Vector2 range) =>
        range.X == range.Y ? range.X : range.X + (range.Y - range.X) * random.Value;

    public override void Collect(DrawList list)
    {
        if (count == 0)
        {
            return;
        }

        var texture = sprite?.Texture ?? white;
        var source = sprite?.Rect ?? new RectF(0, 0, white.Width, white.Height);
        bool local = simulationSpace == SimulationSpace.Local;
        var objectToWorld = local ? Transform.LocalToWorld : Matrix3x2.Identity;
        var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, startColor);
        item.Texture = texture;
        item.SourceRect = source;
        item.Pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float life = p.Life;
            float size = p.Size * (sizeOverLifetime?.Evaluate(life) ?? 1f);
            var tint = colorOverLifetime is null ? startColor : startColor * colorOverLifetime.Evaluate(life);
            if (size <= 0 || tint.A <= 0)
            {
                continue;
            }

            item.Color = tint;
            item.Size = new Vector2(size, size);
            item.Transform = Matrix3x2.CreateTranslation(p.Position) * objectToWorld;
            list.Add(item);
        }
    }

    internal override void OnLive(World world)
    {
        base.OnLive(world);
        world.GetOrAddSystem<ParticleSimulation>().Add(this);
        if (playOnAwake)
        {
            PlaySelf();
        }
    }

    internal override void OnUnlive(World world)
    {
        world.GetSystem<ParticleSimulation>()?.Remove(this);
        playing = emitting = false;
        base.OnUnlive(world);
    }
}
