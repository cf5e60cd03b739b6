using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Physics;

namespace QZ.Client.combat;

/// The two sides' tags and how a contact finds the fighter behind a collider.
public static class CombatTags
{
    public const string Enemy = "Enemy";
    public const string Hero = "Hero";

    public static EnemyMono? EnemyOf(Collider2D other) =>
        other.Owner.GetComponent<EnemyMono>() ?? other.attachedRigidbody?.Owner.GetComponent<EnemyMono>();

    public static HeroMono? HeroOf(Collider2D other) =>
        other.Owner.GetComponent<HeroMono>() ?? other.attachedRigidbody?.Owner.GetComponent<HeroMono>();
}
