using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// What the hero's and the enemies' animation components share: the skeleton they play the
/// animation states on, its notices, the loop flag and the facing. Each names its own animations
/// and the way its art is drawn.
public abstract class SkeletonStateMono : Component
{
    public SkeletonAnimation? sa;

    /// Catalogue path of the skeleton, for templates that cannot carry it themselves.
    public string skeletonPath = "";

    private bool hooked;

    /// True when the art is drawn facing left, so facing right mirrors it.
    protected abstract bool DrawnFacingLeft { get; }

    /// The skeleton animation name of a state; null for values without one.
    protected abstract string? NameOf(HeroAnimType type);

    public void Init()
    {
        sa ??= Owner.GetComponentInChildren<SkeletonAnimation>(true);
        StageObjects.Current.BindSkeleton(sa, skeletonPath);
        if (sa is not { Valid: true } || hooked)
        {
            return;
        }

        sa.AnimationState.Start += OnNotice;
        sa.AnimationState.End += OnNotice;
        sa.AnimationState.Complete += OnNotice;
        hooked = true;
    }

    public void Dispose()
    {
        if (hooked && sa is { Valid: true })
        {
            sa.AnimationState.Start -= OnNotice;
            sa.AnimationState.End -= OnNotice;
            sa.AnimationState.Complete -= OnNotice;
        }
        hooked = false;
        sa = null;
    }

    public void SetAnim(HeroAnimType type, bool isLoop)
    {
        var name = NameOf(type);
        if (name == null || sa is not { Valid: true })
        {
            return;
        }

        sa.AnimationState.SetAnimation(0, name, isLoop);
    }

    public void SetBoolIsLoop(bool isLoop)
    {
        if (sa is not { Valid: true })
        {
            return;
        }

        sa.loop = isLoop;
        if (sa.AnimationState.GetCurrent(0) is { } entry)
        {
            entry.Loop = isLoop;
        }
    }

    public void SetForChaoXiang(bool isZuo)
    {
        if (sa is { Valid: true })
        {
            sa.Skeleton.ScaleX = isZuo == DrawnFacingLeft ? 1f : -1f;
        }
    }

    public string? CurAnimName => sa is { Valid: true } ? sa.AnimationState.GetCurrent(0)?.AnimationName : null;

    private static void OnNotice(TrackEntry entry) { }
}
