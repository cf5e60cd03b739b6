using QZ.Client.stage;
using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// Plays the hero's animation states on its skeleton and turns it to face left or right.
public class HeroAnimMono : Component
{
    public SkeletonAnimation? sa;

    /// Catalogue path of the skeleton, for templates that cannot carry it themselves.
    public string skeletonPath = "";

    private bool hooked;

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

    /// The skeleton animation name of a state; null for values without one.
    public static string? AnimName(HeroAnimType type) => type switch
    {
        HeroAnimType.Idle => "idle",
        HeroAnimType.Run => "run",
        HeroAnimType.Die => "die",
        HeroAnimType.XiuLian01 => "practice_01",
        HeroAnimType.XiuLian02 => "practice_02",
        HeroAnimType.Attack01 => "attack_01",
        HeroAnimType.Attack02 => "attack_02",
        HeroAnimType.WaJue => "mine",
        HeroAnimType.ShouShang => "wounded",
        _ => null,
    };

    public void SetAnim(HeroAnimType type, bool isLoop)
    {
        var name = AnimName(type);
        if (name == null || sa is not { Valid: true })
        {
            return;
        }

        sa.AnimationState.SetAnimation(0, name, isLoop);
    }

    /// Sets the animation by the skeleton's own loop flag.
    public void SetAnim(HeroAnimType type)
    {
        var name = AnimName(type);
        if (name == null || sa is not { Valid: true })
        {
            return;
        }

        sa.AnimationName = name;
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

    /// Heroes are drawn facing left, so facing right mirrors them.
    public void SetForChaoXiang(bool isZuo)
    {
        if (sa is { Valid: true })
        {
            sa.Skeleton.ScaleX = isZuo ? 1f : -1f;
        }
    }

    public string? CurAnimName => sa is { Valid: true } ? sa.AnimationState.GetCurrent(0)?.AnimationName : null;

    private static void OnNotice(TrackEntry entry) { }
}
