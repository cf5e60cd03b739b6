using System.Numerics;
using QZ.Client.data;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;

namespace QZ.Client.combat;

/// The hit of a treasure projectile on an enemy: attack less defence, the member's floor, the
/// hero's critical hit (at most 60 percent), the number, the damage, the spark and life steal
/// (at most 40 percent, at most 30 health).
public static class FaBaoHit
{
    public const int HitEffectId = 3001;
    public const int MaxCritChance = 60;
    public const int MaxLifeStealChance = 40;
    public const int MaxLifeSteal = 30;

    public static int Floor(int d, FaBaoFloor floor) => floor switch
    {
        FaBaoFloor.A => d > 0 ? d : 5,
        FaBaoFloor.B => d > 3 ? d : 3,
        _ => d > 5 ? d : 5,
    };

    /// True when a projectile of <paramref name="owner"/> may still hit <paramref name="enemy"/>.
    public static bool CanHit(FaBaoLoopMono? owner, EnemyMono? enemy) =>
        owner != null && owner.IsLive && !owner.IsDestroyed && enemy != null && enemy.data != null;

    /// One hit with the member's rules; returns the damage dealt, 0 when nothing was hit.
    public static int Hit(FaBaoLoopMono? owner, EnemyMono? enemy, int attack) =>
        owner == null ? 0 : Hit(owner, enemy, attack, owner.Floor, owner.Crit, owner.Effect, owner.LifeSteal);

    public static int Hit(FaBaoLoopMono? owner, EnemyMono? enemy, int attack, FaBaoFloor floor, bool crit, bool effect, bool lifeSteal)
    {
        if (!CanHit(owner, enemy))
        {
            return 0;
        }

        var rng = CombatMath.Random;
        var hero = QZHeroRouGeManager.Instance.heroMonoCur?.data;
        int d = Floor(attack - enemy!.data!.HuDongJianShang, floor);
        bool isCrit = false;
        if (crit)
        {
            int r = rng.Range(1, 100);
            if (hero != null && r <= Math.Min(hero.BaoJiLv, MaxCritChance))
            {
                isCrit = true;
                d = (int)(hero.BaoJiShangHai / 100f * d + d);
            }
        }
        var at = enemy.Transform.Position;
        CombatMath.ShowText(CombatMath.Damage(d, isCrit), at);
        enemy.ShouShang(d);
        owner!.AddShangHai(d);
        if (effect)
        {
            EffectManager.Instance.LoadEffect(HitEffectId, CombatMath.Root, new Vector3(at.X, at.Y + 1.2f, 0f), new Vector3(2.2f));
        }

        if (lifeSteal)
        {
            int r2 = rng.Range(1, 100);
            var heroMono = QZHeroRouGeManager.Instance.heroMonoCur;
            if (hero != null && heroMono != null && r2 <= Math.Min(hero.XiXueGaiLv, MaxLifeStealChance))
            {
                int h = Math.Min(hero.XiXueLiang, MaxLifeSteal);
                CombatMath.ShowText(ColorTools.GetColorMsg("吸血：+" + h.ToString(System.Globalization.CultureInfo.InvariantCulture), ColorType.HongSe), at, 20f);
                heroMono.HuiFuXueLiang(h);
                (owner as FaBaoXiXueMono)?.AddHuiXue(h);
            }
        }
        return d;
    }
}
