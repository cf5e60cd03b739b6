using QZ.Engine.Systems;

namespace QZ.Engine.Animation;

/// Advances and poses every live <see cref="SkeletonAnimation"/> and <see cref="SkeletonGraphic"/>
/// once per frame, in one loop over a dense array of each.
public sealed class SkeletonSystem : WorldSystem
{
    private readonly DenseList<SkeletonAnimation> members = new();
    private readonly DenseList<SkeletonGraphic> graphics = new();

    /// Runs after gameplay systems (physics, navigation) so poses follow this frame's state.
    public override int Order => 100;

    /// Skeletons being animated.
    public int Count => members.Count + graphics.Count;

    internal void Add(SkeletonAnimation animation) => members.Add(animation);

    internal void Remove(SkeletonAnimation animation) => members.Remove(animation);

    internal void Add(SkeletonGraphic graphic) => graphics.Add(graphic);

    internal void Remove(SkeletonGraphic graphic) => graphics.Remove(graphic);

    /// Advances every skeleton by the given seconds and poses it (what one frame does).
    public void Advance(float dt)
    {
        members.Step(dt, static (a, t) => a.Advance(t), World.Log, "skeleton");
        graphics.Step(dt, static (g, t) => g.Advance(t), World.Log, "interface skeleton");
    }

    protected internal override void FrameStep(float dt) => Advance(dt);
}
