using QZ.Client.stage;

namespace QZ.Client.hero;

/// Plays the hero's animation states on its skeleton and turns it to face left or right.
public class HeroAnimMono : SkeletonStateMono
{
    // Heroes are drawn facing left.
    protected override bool DrawnFacingLeft => true;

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

    protected override string? NameOf(HeroAnimType type) => AnimName(type);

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
}
