using System.Numerics;
using QZ.Engine.Animation;
using QZ.Engine.Rendering;

namespace QZ.Engine.Particles;

/// Leaves a fading ribbon behind its object: points laid in world space as the object moves,
/// each living <see cref="time"/> seconds, drawn as one textured quad per segment. Points live
/// in an array rented from the world's <see cref="TrailSystem"/> while the component is live.
public sealed class TrailRenderer : Renderer, IDenseMember
{
    public const int MaxPointLimit = 4096;

    /// Seconds a point lives.
    public float time = 0.5f;

    /// Width at the head, times <see cref="widthCurve"/> over the point's normalised age (0 newest, 1 oldest).
    public float widthMultiplier = 0.2f;
    public FloatCurve? widthCurve;

    /// Colour over the point's normalised age, times <see cref="color"/>.
    public ColorGradient? colorGradient;
    public Color color = Color.White;

    /// Distance the object must move before a new point is laid.
    public float minVertexDistance = 0.05f;

    /// Whether new points are laid; existing ones expire either way.
    public bool emitting = true;

    public int maxPoints = 128;

    /// Image stretched over each segment; null: white.
    public Sprite? sprite;

    [NonSerialized] internal TrailPoint[] points = [];
    [NonSerialized] internal int head;
    [NonSerialized] internal int count;
    [NonSerialized] private int denseIndex = -1;

    int IDenseMember.DenseIndex
    {
        get => denseIndex;
        set => denseIndex = value;
    }

    private static readonly Texture white = Texture.Solid(4, 4, Color.White, "trail");

    /// Points laid and not yet expired.
    public int positionCount => count;

    /// A point by age order, 0 the oldest.
    public TrailPoint GetPoint(int index)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        return points[(head + index) % points.Length];
    }

    /// Removes every point.
    public void Clear()
    {
        head = 0;
        count = 0;
    }

    /// Drops expired points and lays a new one when the object moved far enough. Runs in the late step.
    internal void Sample(double now)
    {
        while (count > 0 && now - points[head].Time >= time)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        if (!emitting || points.Length == 0)
        {
            return;
        }

        var p = Transform.Position;
        var pos = new Vector2(p.X, p.Y);
        if (count > 0 && Vector2.DistanceSquared(points[(head + count - 1) % points.Length].Position, pos) < minVertexDistance * minVertexDistance)
        {
            return;
        }

        if (count == points.Length)
        {
            head = (head + 1) % points.Length;
            count--;
        }
        points[(head + count) % points.Length] = new TrailPoint { Position = pos, Time = now };
        count++;
    }

    public override void Collect(DrawList list)
    {
        if (count == 0 || World is not { } world)
        {
            return;
        }

        double now = world.Time.Now;
        var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, color);
        item.Texture = sprite?.Texture ?? white;
        item.SourceRect = sprite?.Rect ?? new RectF(0, 0, white.Width, white.Height);
        item.Pivot = new Vector2(0.5f, 0.5f);
        for (int i = 0; i + 1 < count; i++)
        {
            AddSegment(list, ref item, GetPoint(i), GetPoint(i + 1).Position, now);
        }

        if (emitting)
        {
            var p = Transform.Position;
            AddSegment(list, ref item, GetPoint(count - 1), new Vector2(p.X, p.Y), now);
        }
    }

    private void AddSegment(DrawList list, ref DrawItem item, TrailPoint from, Vector2 to, double now)
    {
        var d = to - from.Position;
        float length = d.Length();
        if (length < 1e-5f)
        {
            return;
        }

        float age = time <= 0 ? 1f : Math.Clamp((float)((now - from.Time) / time), 0f, 1f);
        float width = widthMultiplier * (widthCurve?.Evaluate(age) ?? 1f);
        var tint = colorGradient is null ? color : color * colorGradient.Evaluate(age);
        if (width <= 0 || tint.A <= 0)
        {
            return;
        }

        item.Color = tint;
        item.Size = new Vector2(length, width);
        item.Transform = Matrix3x2.CreateRotation(MathF.Atan2(d.Y, d.X)) * Matrix3x2.CreateTranslation((from.Position + to) * 0.5f);
        list.Add(item);
    }

    internal override void OnLive(World world)
    {
        base.OnLive(world);
        world.GetOrAddSystem<TrailSystem>().Add(this);
    }

    internal override void OnUnlive(World world)
    {
        world.GetSystem<TrailSystem>()?.Remove(this);
        base.OnUnlive(world);
    }
}
