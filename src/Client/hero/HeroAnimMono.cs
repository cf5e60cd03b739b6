using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.hero;

/// Plays the hero's animation states on its skeleton and turns it to face left or right.
public class HeroAnimMono : Component
{
    /// The skeleton's current animation name; empty before the first state.
    public string CurAnimName { get; private set; } = "";

    public bool CurLoop { get; private set; }

    /// Horizontal scale given to the skeleton: 1 facing left, -1 facing right.
    public float CurScaleX { get; private set; } = 1f;

    public void Init() { }

    public void Dispose() { }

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
        if (name == null)
            return;
        CurAnimName = name;
        CurLoop = isLoop;
    }

    /// Sets the animation by the skeleton's own loop flag.
    public void SetAnim(HeroAnimType type)
    {
        var name = AnimName(type);
        if (name == null)
            return;
        CurAnimName = name;
    }

    public void SetBoolIsLoop(bool isLoop) => CurLoop = isLoop;

    public void SetForChaoXiang(bool isZuo) => CurScaleX = isZuo ? 1f : -1f;
}
