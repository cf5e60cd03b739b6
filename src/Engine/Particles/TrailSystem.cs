using QZ.Engine.Systems;

namespace QZ.Engine.Particles;

/// Samples every live <see cref="TrailRenderer"/> once per frame, after movement, over a dense
/// array; point arrays are pooled here by capacity.
public sealed class TrailSystem : WorldSystem
{
    private const int MaxPooledPerSize = 64;

    private readonly Dictionary<int, Stack<TrailPoint[]>> free = new();
    private TrailRenderer[] items = new TrailRenderer[32];
    private int count;

    public override int Order => 120;

    public int Count => count;

    internal void Add(TrailRenderer t)
    {
        if (t.denseIndex >= 0)
            return;
        int capacity = Math.Clamp(t.maxPoints, 2, TrailRenderer.MaxPointLimit);
        t.points = free.TryGetValue(capacity, out var stack) && stack.Count > 0 ? stack.Pop() : new TrailPoint[capacity];
        t.Clear();
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        t.denseIndex = count;
        items[count++] = t;
    }

    internal void Remove(TrailRenderer t)
    {
        int i = t.denseIndex;
        if (i < 0 || i >= count || items[i] != t)
            return;
        count--;
        items[i] = items[count];
        items[i].denseIndex = i;
        items[count] = null!;
        t.denseIndex = -1;
        if (t.points.Length > 0)
        {
            if (!free.TryGetValue(t.points.Length, out var stack))
                free[t.points.Length] = stack = new Stack<TrailPoint[]>();
            if (stack.Count < MaxPooledPerSize)
                stack.Push(t.points);
        }
        t.points = [];
        t.Clear();
    }

    protected internal override void LateStep(float dt)
    {
        double now = World.Time.Now;
        for (int i = 0; i < count; i++)
        {
            var t = items[i];
            try
            {
                t.Sample(now);
            }
            catch (Exception e)
            {
                World.Log.Error($"trail of '{t.Owner.Name}' failed: {e}");
            }
        }
    }
}
