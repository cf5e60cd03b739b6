/*
 * Ties a hero component to the animation hub, HeroManager. A derived class calls BindAnimation to
 * start and UnbindAnimation to end; in between, each hub event makes a handler read the hub's
 * current state or facing and hand it to animMono. The hub is a singleton holding these handlers,
 * so a bound component has to be unbound.
 */
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// What both hero components share: the animation component, playing what the hero hub
/// chooses and facing where it says.
public abstract class HeroAnimatedMono : Component
{
    public HeroAnimMono? animMono;

    private bool subscribed;

    public void SetState(HeroAnimType type)
    {
        if (animMono == null)
        {
            return;
        }

        // These four states repeat until the next change; the others, such as a mining blow, are
        // passed without looping.
        bool loop = type is HeroAnimType.Idle or HeroAnimType.Run or HeroAnimType.XiuLian01 or HeroAnimType.XiuLian02;
        animMono.SetAnim(type, loop);
    }

    /// Listens to the hub once and finds and starts the animation component.
    protected void BindAnimation()
    {
        var hub = HeroManager.Instance;
        // Keeps a second call from adding the handlers again, which would run them twice per
        // change.
        if (!subscribed)
        {
            hub.OnCurAnimChange += OnAnimChange;
            hub.OnCurChaoXiangChange += OnChaoXiangChange;
            subscribed = true;
        }
        animMono = Owner.GetComponent<HeroAnimMono>() ?? Owner.GetComponentInChildren<HeroAnimMono>(true);
        if (animMono != null)
        {
            animMono.Init();
        }
        else
        {
            World?.Log.Error("animMono IS NULL");
        }
    }

    protected void UnbindAnimation()
    {
        if (subscribed)
        {
            HeroManager.Instance.OnCurAnimChange -= OnAnimChange;
            HeroManager.Instance.OnCurChaoXiangChange -= OnChaoXiangChange;
            subscribed = false;
        }
        animMono?.Dispose();
        animMono = null;
    }

    private void OnAnimChange() => SetState(HeroManager.Instance.curAnimType);

    private void OnChaoXiangChange() => animMono?.SetForChaoXiang(HeroManager.Instance.curIsZuo);
}
