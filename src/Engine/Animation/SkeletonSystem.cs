using QZ.Engine.Systems;

namespace QZ.Engine.Animation;

/// Advances and poses every live <see cref="SkeletonAnimation"/> once per frame, in one loop
/// over a dense array (swap-remove; each component knows its index).
public sealed class SkeletonSystem : WorldSystem
{
    private SkeletonAnimation[] items = new SkeletonAnimation[64];
    private int count;

    /// Runs after gameplay systems (physics, navigation) so poses follow this frame's state.
    public override int Order => 100;

    /// Skeletons being animated.
    public int Count => count;

    internal void Add(SkeletonAnimation animation)
    {
        if (animation.denseIndex >= 0)
            return;
        if (count == items.Length)
            Array.Resize(ref items, count * 2);
        animation.denseIndex = count;
        items[count++] = animation;
    }

    internal void Remove(SkeletonAnimation animation)
    {
        int i = animation.denseIndex;
        if (i < 0 || i >= count || items[i] != animation)
            return;
        count--;
        var last = items[count];
        items[i] = last;
        last.denseIndex = i;
        items[count] = null!;
        animation.denseIndex = -1;
    }

    /// Advances every skeleton by the given seconds and poses it (what one frame does).
    public void Advance(float dt)
    {
        for (int i = 0; i < count; i++)
        {
            var a = items[i];
            try
            {
                a.Advance(dt);
            }
            catch (Exception e)
            {
                World.Log.Error($"skeleton of '{a.Owner.Name}' failed: {e}");
            }
            // A handler may have removed this one (the last one moved into its place).
            if (i < count && items[i] != a)
                i--;
        }
    }

    protected internal override void FrameStep(float dt) => Advance(dt);
}
