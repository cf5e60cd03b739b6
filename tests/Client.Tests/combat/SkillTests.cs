/*
 * Checks the skills that enemies and heroes cast: the strike 5002, the bullets of 5003 and 5004,
 * and the missiles 5005 and 5001. Most tests call Duel, which leaves an enemy with one skill
 * facing a hero with known numbers, then step the rig and compare health, positions or flags with
 * values worked out by hand. Skills act on their own as time passes, so a test controls them only
 * through placement, records and the length of its runs.
 */
using System.Numerics;
using QZ.Client.combat;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine;

namespace QZ.Client.Tests.combat;

/// <summary>
/// The same collection as the projectile tests, so the two classes never run at once on the shared
/// pool and managers.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class SkillTests : IDisposable
{
    private readonly CombatRig rig;

    public SkillTests(GameTableFixture tables) => rig = new CombatRig(tables);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The plain formula has a floor of 1: 10 - 9 gives 1, and 10 - 20 = -10 is raised to 1. The
    /// strike and the bullets below have a higher floor of 5.
    /// </summary>
    [Theory]
    [InlineData(10, 8, 2)]
    [InlineData(10, 9, 1)]
    [InlineData(10, 20, 1)]
    [InlineData(30, 4, 26)]
    public void SkillDamageIsTheDifferenceAtLeastOne(int attack, int defence, int expected) =>
        Assert.Equal(expected, QZGongFaManager.Instance.GetDamageValue(attack, defence));

    /// A hero without treasures (7003) and a quiet record, and one enemy of the stage with only
    /// the given skill.
    private (HeroMono Hero, EnemyMono Enemy) Duel(int skill, Vector3 enemyAt, Action<QZ.Client.data.tables.HeroRouGeData>? hero = null,
        Action<QZ.Client.data.tables.EnemyRouGeData>? enemy = null)
    {
        var h = rig.Hero(7003, Vector3.Zero, d =>
        {
            d.ShanBiLv = 0;
            d.HuDongJianShang = 4;
            d.XueLiang = d.XueLiangMax = 100000;
            // The caller's change runs last and so wins over the quiet values set above.
            hero?.Invoke(d);
        });
        var e = rig.Enemy(6001, enemyAt, d =>
        {
            d.BaoJiLv = 0;
            // With the hero's defence of 4 this makes a plain blow of 12 - 4 = 8, the base number
            // of the tests below.
            d.JiChuShangHai = 12;
            d.ShangHaiFanWei = 1.5f;
            enemy?.Invoke(d);
        });
        // The enemy's own skills go first, so that only the given one can hurt the hero. Init then
        // takes the skill ids, the spirit and the tag of the opponents.
        e.gongFaMono!.ClearGongFaObj();
        e.gongFaMono.Init([skill], 1000, CombatTags.Hero, true);
        return (h, e);
    }

    [Theory]
    // enemy attack, hero defence, dodge, enemy crit chance → damage per blow (0 = dodged)
    [InlineData(12, 4, 0, 0, 8)]
    [InlineData(3, 4, 0, 0, 5)]
    [InlineData(12, 4, 100, 0, 0)]
    [InlineData(12, 4, 0, 99, 12)]
    public void TheStrikeHitsOncePerCooldownWhileInRange(int attack, int defence, int dodge, int crit, int perBlow)
    {
        // Expected blows: 12 - 4 = 8; 3 - 4 = -1, raised to the floor of 5; a dodge chance of 100
        // takes nothing; a critical blow at 150 percent makes 8 into 12.
        var (hero, enemy) = Duel(5002, new Vector3(1, 0.5f, 0), h => { h.HuDongJianShang = defence; h.ShanBiLv = dodge; },
            e => { e.JiChuShangHai = attack; e.BaoJiLv = crit; e.BaoJiShangHai = 150; });
        int start = hero.data!.XueLiang;
        // No blow lands by 0.95 s, the first has landed by 1.05 s and the second by 2.05 s, so the
        // wait of one second also comes before the first blow.
        rig.Run(0.95);
        Assert.Equal(start, hero.data.XueLiang);
        rig.Run(0.1);
        Assert.Equal(start - perBlow, hero.data.XueLiang);
        rig.Run(1.0);
        Assert.Equal(start - 2 * perBlow, hero.data.XueLiang);
        // Out of range the time in range starts again.
        enemy.Transform.Position = new Vector3(5, 0, 0);
        rig.Run(3);
        Assert.Equal(start - 2 * perBlow, hero.data.XueLiang);
    }

    [Fact]
    public void TheStopFlagPausesStrikesAndMissilesButNotSpreads()
    {
        var (hero, _) = Duel(5002, new Vector3(1, 0.5f, 0));
        // The hero stays in reach of this enemy's strike the whole time, so unchanged health shows
        // that the strike is paused.
        var (_, shooter) = (hero, rig.Enemy(6001, new Vector3(-6, 0, 0)));
        shooter.gongFaMono!.ClearGongFaObj();
        shooter.gongFaMono.Init([5003], 1000, CombatTags.Hero, true);
        int start = hero.data!.XueLiang;
        QZXiTongManager.Instance.SetIsStop(true);
        // Long enough for the second enemy to send its spread, but ending while all seven bullets
        // are still in flight.
        rig.Run(4.1);
        Assert.Equal(start, hero.data.XueLiang);
        Assert.Equal(7, rig.All<FeiDan5003>().Count(b => b.isCanFight));
        // The flag lives in a singleton and would hold back strikes in later tests if it stayed
        // on.
        QZXiTongManager.Instance.SetIsStop(false);
    }

    [Fact]
    public void TheSpreadSendsSevenBulletsTwentyUnitsOutOnItsFan()
    {
        var (_, enemy) = Duel(5003, new Vector3(-8, 0, 0));
        Assert.True(rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount > 0, 5));
        var bullets = rig.All<FeiDan5003>().Where(b => b.isCanFight).ToList();
        Assert.Equal(7, bullets.Count);
        foreach (float angle in new[] { 0f, 10f, -10f, 30f, -30f, 50f, -50f })
        {
            // The hero stands in the +X direction, so the fan opens around UnitX: the bullet at 0
            // degrees ends at (12, 0, 0), the others at the same 20 units turned by their angle.
            var expect = new Vector3(-8, 0, 0) + CombatMath.Rotate(Vector3.UnitX, angle) * 20f;
            Assert.Contains(bullets, b => Vector3.Distance(b.tarPos, expect) < 1e-3f);
        }
        Assert.All(bullets, b => Assert.Equal(8f, b.speed));
        // A bullet carries the full attack; the hero's defence is only taken off when it touches.
        Assert.All(bullets, b => Assert.Equal(enemy.data!.JiChuShangHai, b.gongJiLv));
    }

    [Fact]
    public void TheAimedShotFliesTenPastTheHeroThroughAShiftedAim()
    {
        Duel(5004, new Vector3(-8, 0, 0));
        Assert.True(rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount > 0, 5));
        var bullet = Assert.Single(rig.All<FeiDan5003>(), b => b.isCanFight);
        // 8 units to the hero and 10 beyond make 18. The length stays the same however the aim is
        // shifted.
        Assert.Equal(18f, Vector3.Distance(bullet.tarPos, new Vector3(-8, 0, 0)), 3);
        // The shift of at most 2 units at 8 units turns the line by at most atan(2√2 / 8).
        float angle = MathF.Abs(CombatMath.Angle(bullet.tarPos - new Vector3(-8, 0, 0)));
        // atan(2√2 / 8) is about 19.5 degrees, so 20 is a close upper limit.
        Assert.InRange(angle, 0f, 20f);
    }

    [Theory]
    [InlineData(7, 4, 5)]
    [InlineData(30, 4, 26)]
    public void ABulletHurtsTheHeroItTouchesWithItsOwnFloor(int attack, int defence, int expected)
    {
        var (hero, _) = Duel(5003, new Vector3(-6, 0, 0), h => h.HuDongJianShang = defence, e => e.JiChuShangHai = attack);
        int start = hero.data!.XueLiang;
        // Stops at the first step that costs health, so one hit is measured: 7 - 4 = 3 is raised
        // to 5, while 30 - 4 = 26 is above the floor.
        Assert.True(rig.RunUntil(() => hero.data.XueLiang < start, 6));
        Assert.Equal(start - expected, hero.data.XueLiang);
    }

    [Fact]
    public void BulletsIgnoreEnemiesAndRetireAtTheirFarPoint()
    {
        var (hero, _) = Duel(5003, new Vector3(-3, 0, 0));
        // Moves the hero straight above the shooter, which turns the fan upwards and puts the
        // other enemy, at half the height, in the middle of it.
        hero.Transform.Position = new Vector3(-3, 12, 0);
        var other = rig.Enemy(6002, new Vector3(-3, 6, 0));
        int before = other.data!.XueLiang;
        Assert.True(rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount > 0, 5));
        // The list is made while the bullets fly; the same filter would no longer find them once
        // they retire.
        var volley = rig.All<FeiDan5003>().Where(b => b.isCanFight).ToList();
        Assert.Equal(7, volley.Count);
        // 20 units at speed 8 take 2.5 s, so each bullet has reached its far point with a second
        // to spare.
        rig.Run(3.5);
        Assert.All(volley, b => Assert.False(b.isCanFight));
        Assert.Equal(before, other.data.XueLiang);
        Assert.Equal(0, GFLoadFeiDanPool.Instance.LentCount);
        Assert.Equal(7, GFLoadFeiDanPool.Instance.allPools.Count);
    }

    [Theory]
    // hero defence, hero dodge, enemy crit chance → hero health lost at the first contact
    [InlineData(4, 0, 0, 8)]
    [InlineData(11, 0, 0, 1)]
    [InlineData(4, 0, 99, 12)]
    [InlineData(4, 100, 0, 0)]
    public void TheEnemyMissileChasesTheHeroAndHitsOncePerCast(int defence, int dodge, int crit, int expected)
    {
        var (hero, enemy) = Duel(5005, new Vector3(6, 0, 0), h => { h.HuDongJianShang = defence; h.ShanBiLv = dodge; },
            e => { e.BaoJiLv = crit; e.BaoJiShangHai = 150; });
        var missile = enemy.gongFaMono!.allGongFaMap[5005].GetComponent<GFBaseFeiDan>()!;
        int start = hero.data!.XueLiang;
        // The flag marks the contact itself and is also set on a dodge, so the wait ends in all
        // four cases. The missile's floor is 1, not 5: 12 - 11 = 1.
        Assert.True(rig.RunUntil(() => missile.isShangHaiIng, 5));
        Assert.Equal(start - expected, hero.data.XueLiang);
        if (expected == 0)
        {
            // Dodged: it keeps hovering on the hero without a second hit until it casts again.
            Assert.True(missile.isCanZhuiZong);
            rig.Run(1);
            Assert.Equal(start, hero.data.XueLiang);
        }
        else
        {
            // A hit ends the chase: the missile is hidden and hangs under its enemy again until
            // the next cast.
            Assert.False(missile.isCanZhuiZong);
            Assert.False(missile.objMap!.ActiveSelf);
            Assert.Same(enemy.Transform, missile.Transform.Parent);
        }
    }

    [Theory]
    [InlineData(1000, 9.5f, false)]
    [InlineData(1000, 8.5f, true)]
    [InlineData(5, 3f, false)]
    public void TheMissileCastsOnlyWithSpiritAndAnOpponentInRange(int lingQi, float distance, bool casts)
    {
        // The range ends somewhere between 8.5 and 9.5 units. The third case is well within it at
        // 3 units, so there only the spirit of 5 can prevent the cast.
        var (_, enemy) = Duel(5005, new Vector3(distance, 0, 0));
        enemy.gongFaMono!.ClearGongFaObj();
        enemy.gongFaMono.Init([5005], lingQi, CombatTags.Hero, true);
        var missile = enemy.gongFaMono.allGongFaMap[5005].GetComponent<GFBaseFeiDan>()!;
        rig.Run(0.15);
        Assert.Equal(casts, missile.isCanZhuiZong);
        // The spirit is unchanged in all three cases, so starting a cast takes nothing off within
        // this time.
        Assert.Equal(lingQi, enemy.gongFaMono.LingQiValue);
    }

    [Fact]
    public void TheHerosMissileHitsTheNearestEnemy()
    {
        var hero = rig.Hero(7003, Vector3.Zero, d => { d.JiChuShangHai = 30; d.BaoJiLv = 0; });
        var near = rig.Enemy(6101, new Vector3(4, 0, 0), d => { d.HuDongJianShang = 2; d.ShanBiLv = 0; });
        var far = rig.Enemy(6101, new Vector3(-7, 0, 0), d => d.ShanBiLv = 0);
        var holder = hero.Owner.AddComponent<QZGongFaMono>();
        holder.Init([5001], 10000, CombatTags.Enemy, true);
        // Targets come sorted by distance, 4 before 7 units, and the missile takes the first: 30 -
        // 2 = 28 from the near enemy, nothing from the far one.
        Assert.Equal([near.Transform, far.Transform], holder.GetFightTargetByDistance());
        int nearStart = near.data!.XueLiang, farStart = far.data!.XueLiang;
        Assert.True(rig.RunUntil(() => near.data.XueLiang < nearStart, 3));
        Assert.Equal(nearStart - 28, near.data.XueLiang);
        Assert.Equal(farStart, far.data.XueLiang);
        // The test added this component itself, so it also disposes of it.
        holder.Dispose();
    }

    [Fact]
    public void SkillObjectsGoBackToTheirPoolWithTheEnemyAndAreReusedPerId()
    {
        var (_, enemy) = Duel(5005, new Vector3(6, 0, 0));
        var missileObj = enemy.gongFaMono!.allGongFaMap[5005];
        rig.Stage.Stage.RecycleObj(enemy.Owner);
        Assert.Contains(missileObj, QZGongFaManager.Instance.objGongFaMap);
        Assert.False(missileObj.ActiveSelf);
        var again = rig.Enemy(6001, new Vector3(30, 0, 0));
        // The idle object of this id is handed out before the path is looked at, so even a path
        // that leads nowhere works. With the pool's only 5005 object taken, the next call has to
        // load, and a missing prefab gives null.
        Assert.Same(missileObj, QZGongFaManager.Instance.LoadGongFaObj(5005, "unused", again.Transform, again.Transform.Position));
        Assert.Null(QZGongFaManager.Instance.LoadGongFaObj(5005, "no/such.prefab", null, Vector3.Zero));
    }
}
