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
    private int[] holders = new int[64];
    private Vector3[] saved = new Vector3[64];
    private bool[] moved = new bool[64];
    private readonly Dictionary<Transform, int> slots = new(ReferenceEqualityComparer.Instance);
    private int count;
    private bool applied;

    /// Runs after every other system's fixed step.
    public override int Order => int.MaxValue;

    /// Turns interpolation off for every transform (drawing shows the last tick's positions).
    public bool Enabled { get; set; } = true;

    public int Count => count;

    /// Adds a transform; several holders (a body and an agent on one object) may add the same
    /// one, and it stays until each has removed it.
    public void Add(Transform t)
    {
        if (slots.TryGetValue(t, out int held))
        {
            holders[held]++;
            return;
        }
        if (count == transforms.Length)
        {
            Array.Resize(ref transforms, count * 2);
            Array.Resize(ref previous, count * 2);
            Array.Resize(ref latest, count * 2);
            Array.Resize(ref holders, count * 2);
        }
        holders[count] = 1;
        var p = t.Position;
        transforms[count] = t;
        previous[count] = latest[count] = new Vector2(p.X, p.Y);
        slots[t] = count++;
    }

    public void Remove(Transform t)
    {
        if (!slots.TryGetValue(t, out int slot) || --holders[slot] > 0)
        {
            return;
        }

        slots.Remove(t);
        int last = --count;
        if (slot != last)
        {
            transforms[slot] = transforms[last];
            previous[slot] = previous[last];
            latest[slot] = latest[last];
            holders[slot] = holders[last];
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
        {
            return p;
        }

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
        {
            return;
        }

        if (saved.Length < count)
        {
            saved = new Vector3[transforms.Length];
            moved = new bool[transforms.Length];
        }
        // All checked before any is moved: moving a parent moves its interpolated children too.
        for (int i = 0; i < count; i++)
        {
            var p = transforms[i].Position;
            moved[i] = p.X != latest[i].X || p.Y != latest[i].Y;
            // Moved outside the fixed ticks (a teleport): no smoothing from the old place.
            if (moved[i])
            {
                previous[i] = latest[i] = new Vector2(p.X, p.Y);
            }
        }
        for (int i = 0; i < count; i++)
        {
            var t = transforms[i];
            saved[i] = t.LocalPosition;
            if (moved[i])
            {
                continue;
            }

            var drawn = Vector2.Lerp(previous[i], latest[i], fraction);
            t.Position = new Vector3(drawn, t.Position.Z);
        }
    }

    /// Puts back the local positions in reverse order, which restores nested transforms exactly.
    internal void Restore()
    {
        if (!applied)
        {
            return;
        }

        applied = false;
        for (int i = count - 1; i >= 0; i--)
        {
            transforms[i].LocalPosition = saved[i];
        }
    }
}
