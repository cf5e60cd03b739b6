using QZ.Engine.Animation;
using QZ.Engine.Systems;

namespace QZ.Engine.Particles;

/// Samples every live <see cref="TrailRenderer"/> once per frame, after movement, over a dense
/// array; point arrays are pooled here by capacity.
public sealed class TrailSystem : WorldSystem
{
    private readonly DenseList<TrailRenderer> members = new();
    private readonly ArrayPool<TrailPoint> arrays = new();

    public override int Order => 120;

    public int Count => members.Count;

    internal void Add(TrailRenderer t)
    {
        if (!members.Add(t))
        {
            return;
        }

        t.points = arrays.Rent(Math.Clamp(t.maxPoints, 2, TrailRenderer.MaxPointLimit));
        t.Clear();
    }

    internal void Remove(TrailRenderer t)
    {
        if (!members.Remove(t))
        {
            return;
        }

        arrays.Return(t.points);
        t.points = [];
        t.Clear();
    }

    protected internal override void LateStep(float dt) =>
        members.Step(World.Time.Now, static (t, now) => t.Sample(now), World.Log, "trail");
}
