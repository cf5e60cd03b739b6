
namespace QZ.Client.stage;

/// Plays an enemy's animation states on its skeleton and turns it to face left or right.
public class EnemyAnimMono : SkeletonStateMono
{
    // Enemies are drawn facing right.
    protected override bool DrawnFacingLeft => false;

    public static string? AnimName(HeroAnimType type) => type switch
    {
        HeroAnimType.Run => "Walk",
        HeroAnimType.Die => "Dead",
        HeroAnimType.Attack01 or HeroAnimType.Attack02 => "Attack",
        HeroAnimType.Idle or HeroAnimType.XiuLian01 or HeroAnimType.XiuLian02 or HeroAnimType.WaJue or HeroAnimType.ShouShang => "Idle",
        _ => null,
    };

    protected override string? NameOf(HeroAnimType type) => AnimName(type);
}
