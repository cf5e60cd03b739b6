using System.Numerics;
using QZ.Engine.Scene;
using QZ.Engine.Systems;

namespace QZ.Engine.Rendering;

/// Smooths motion that happens in fixed ticks: it records the positions of its transforms after
/// every fixed tick, and while the draw list is built it places each of them between its last two
/// recorded positions by <see cref="Time.WorldTime.InterpolationFraction"/>, then puts them back.
/// A transform that something else moved since the last tick is drawn where it is.
public sealed class InterpolationSystem : WorldSystem
{
    private Transform[] transforms = new Transform[64];
    private Vector2[] previous = new Vector2[64];
    private Vector2[] latest = new Vector2[64];
    private readonly Dictionary<Transform, int> slots = new(ReferenceEqualityComparer.Instance);
    private int count;
    private bool applied;

    /// Runs after every other system's fixed step.
    public override int Order => int.MaxValue;

    /// Turns interpolation off for every transform (drawing shows the last tick's positions).
    public bool Enabled { get; set; } = true;

    public int Count => count;

    public void Add(Transform t)
    {
        if (slots.ContainsKey(t))
            return;
        if (count == transforms.Length)
        {
            Array.Resize(ref transforms, count * 2);
            Array.Resize(ref previous, count * 2);
            Array.Resize(ref latest, count * 2);
        }
        var p = t.Position;
        transforms[count] = t;
        previous[count] = latest[count] = new Vector2(p.X, p.Y);
        slots[t] = count++;
    }

    public void Remove(Transform t)
    {
        if (!slots.Remove(t, out int slot))
            return;
        int last = --count;
        if (slot != last)
        {
            transforms[slot] = transforms[last];
            previous[slot] = previous[last];
            latest[slot] = latest[last];
            slots[transforms[slot]] = slot;
        }
        transforms[last] = null!;
    }

    /// Where the transform is drawn this frame: between its last two fixed-tick positions when it
    /// is interpolated and was not moved since, else where it is.
    public Vector3 DrawnPosition(Transform t)
    {
        var p = t.Position;
        if (applied || !Enabled || !slots.TryGetValue(t, out int i) || p.X != latest[i].X || p.Y != latest[i].Y)
            return p;
        var drawn = Vector2.Lerp(previous[i], latest[i], World.Time.InterpolationFraction);
        return new Vector3(drawn, p.Z);
    }

    protected internal override void FixedStep(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var p = transforms[i].Position;
            previous[i] = latest[i];
            latest[i] = new Vector2(p.X, p.Y);
        }
    }

    /// Moves the transforms to their drawn places; <see cref="Restore"/> must follow.
    internal void Apply(float fraction)
    {
        applied = Enabled && count > 0;
        if (!applied)
            return;
        for (int i = 0; i < count; i++)
        {
            var t = transforms[i];
            var p = t.Position;
            if (p.X != latest[i].X || p.Y != latest[i].Y)
            {
                // Moved outside the fixed ticks (a teleport): no smoothing from the old place.
                previous[i] = latest[i] = new Vector2(p.X, p.Y);
                continue;
            }
            var drawn = Vector2.Lerp(previous[i], latest[i], fraction);
            t.Position = new Vector3(drawn, p.Z);
        }
    }

    internal void Restore()
    {
        if (!applied)
            return;
        applied = false;
        for (int i = 0; i < count; i++)
        {
            var t = transforms[i];
            t.Position = new Vector3(latest[i], t.Position.Z);
        }
    }
}
