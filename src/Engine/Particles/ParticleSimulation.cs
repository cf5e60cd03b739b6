using QZ.Engine.Systems;

namespace QZ.Engine.Particles;

/// Advances every live <see cref="ParticleSystem"/> once per frame over a dense array. Particle
/// arrays are pooled here by capacity, so pooled effects that come and go allocate nothing.
public sealed class ParticleSimulation : WorldSystem
{
    private const int MaxPooledPerSize = 64;

    private readonly Dictionary<int, Stack<Particle[]>> free = new();
    private ParticleSystem[] items = new ParticleSystem[32];
    private int count;

    public override int Order => 110;

    /// Emitters being simulated.
    public int Count => count;

    /// Live particles of every emitter.
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++)
                n += items[i].count;
            return n;
        }
    }

    internal void Add(ParticleSystem p)
    {
        if (p.denseIndex >= 0)
            return;
        int capacity = Math.Clamp(p.maxParticles, 1, ParticleSystem.MaxParticleLimit);
        p.particles = Rent(capacity);
        p.count = 0;
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        p.denseIndex = count;
        items[count++] = p;
    }

    internal void Remove(ParticleSystem p)
    {
        int i = p.denseIndex;
        if (i < 0 || i >= count || items[i] != p)
            return;
        count--;
        items[i] = items[count];
        items[i].denseIndex = i;
        items[count] = null!;
        p.denseIndex = -1;
        Return(p.particles);
        p.particles = [];
        p.count = 0;
    }

    private Particle[] Rent(int capacity) =>
        free.TryGetValue(capacity, out var stack) && stack.Count > 0 ? stack.Pop() : new Particle[capacity];

    private void Return(Particle[] array)
    {
        if (array.Length == 0)
            return;
        if (!free.TryGetValue(array.Length, out var stack))
            free[array.Length] = stack = new Stack<Particle[]>();
        if (stack.Count < MaxPooledPerSize)
            stack.Push(array);
    }

    protected internal override void FrameStep(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var p = items[i];
            try
            {
                p.Simulate(dt);
            }
            catch (Exception e)
            {
                World.Log.Error($"particle system of '{p.Owner.Name}' failed: {e}");
            }
        }
    }
}
