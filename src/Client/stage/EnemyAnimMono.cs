using QZ.Engine.Animation;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// Plays an enemy's animation states on its skeleton and turns it to face left or right.
public class EnemyAnimMono : Component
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

    public static string? AnimName(HeroAnimType type) => type switch
    {
        HeroAnimType.Run => "Walk",
        HeroAnimType.Die => "Dead",
        HeroAnimType.Attack01 or HeroAnimType.Attack02 => "Attack",
        HeroAnimType.Idle or HeroAnimType.XiuLian01 or HeroAnimType.XiuLian02 or HeroAnimType.WaJue or HeroAnimType.ShouShang => "Idle",
        _ => null,
    };

    public void SetAnim(HeroAnimType animType, bool isLoop)
    {
        var name = AnimName(animType);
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

    /// Enemies are drawn facing right, so facing left mirrors them.
    public void SetForChaoXiang(bool isZuo)
    {
        if (sa is { Valid: true })
        {
            sa.Skeleton.ScaleX = isZuo ? -1f : 1f;
        }
    }

    public string? CurAnimName => sa is { Valid: true } ? sa.AnimationState.GetCurrent(0)?.AnimationName : null;

    private static void OnNotice(TrackEntry entry) { }
}
