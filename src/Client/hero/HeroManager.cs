using QZ.Client.stage;
using QZ.Client.startup;

namespace QZ.Client.hero;

/// The hub through which the joystick sets the hero's animation state and facing.
public class HeroManager : Singleton<HeroManager>
{
    public HeroAnimType curAnimType;

    public Action? OnCurAnimChange;

    /// Facing left; true at construction.
    public bool curIsZuo = true;

    public Action? OnCurChaoXiangChange;

    public void SetCurAnimType(HeroAnimType type)
    {
        curAnimType = type;
        OnCurAnimChange?.Invoke();
    }

    public void SetCurChaoXiang(bool isZuo)
    {
        curIsZuo = isZuo;
        OnCurChaoXiangChange?.Invoke();
    }
}
