/*
 * Fires the treasures' shots in the combat rig and checks their damage, flight, order and return
 * to the pool or to their owner. A test gets its hero from Carry or rig.Hero, places enemies with
 * Tough, then moves time on with rig.Run, rig.RunUntil or single world steps and reads the result
 * through Lost and the shots' own flags. Nothing happens between steps, so the asserted times are
 * sums of fixed steps. The pool and the run managers are singletons, which is why a new rig is
 * built for each test and disposed after it.
 */
using System.Numerics;
using QZ.Client.combat;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.combat;

/// <summary>
/// xUnit doesn't run tests of one collection in parallel. These need that, because the pool, the
/// run managers and CombatMath.Source are static state that another test would change midway.
/// </summary>
[Collection(SharedStateCollection.Name)]
public sealed class ProjectileTests : IDisposable
{
    private readonly CombatRig rig;

    /// <summary>
    /// The rig's default seed makes every combat roll repeat from run to run, so exact damage can
    /// be asserted.
    /// </summary>
    public ProjectileTests(GameTableFixture tables) => rig = new CombatRig(tables);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Gives hero 7003 the treasure with this id and returns both. The cast throws if the id
    /// belongs to a treasure of another type than T.
    /// </summary>
    private (HeroMono Hero, T Treasure) Carry<T>(int id) where T : FaBaoLoopMono
    {
        // Both chances are zeroed before the treasure is added, so neither roll can change the
        // damage numbers.
        var hero = rig.Hero(7003, Vector3.Zero, d => { d.BaoJiLv = 0; d.XiXueGaiLv = 0; });
        hero.Fb().AddNewFaBao(id);
        return (hero, (T)hero.Fb().Treasure(id)!);
    }

    /// <summary>
    /// With no defence, the health lost equals the damage dealt, and 100000 health outlasts all
    /// shots of a test.
    /// </summary>
    private EnemyMono Tough(Vector3 at, int id = 6001) =>
        rig.Enemy(id, at, d => { d.XueLiang = d.XueLiangMax = 100000; d.HuDongJianShang = 0; });

    /// <summary>
    /// Counts from the 100000 that Tough sets, so the two numbers must change together, and an
    /// enemy made straight from rig.Enemy gives no meaningful result.
    /// </summary>
    private static int Lost(EnemyMono e) => 100000 - e.data!.XueLiang;

    [Fact]
    public void AScatterShotHitsOnlyTheFirstEnemyAndIgnoresOtherTags()
    {
        var (_, t) = Carry<FaBaoSanDanMono>(8006);
        var a = t.Transform.Position;
        // Something tagged otherwise in the way first, then two enemies one behind the other.
        var wall = rig.World.Create("wall");
        // The tag decides what a shot may hit. If any collider stopped it, the wall at 2 units
        // would leave the first enemy, at 4 units, unhurt.
        wall.Tag = "Untagged";
        wall.AddComponent<CircleCollider2D>().radius = 0.5f;
        wall.Transform.Position = a + new Vector3(2, 0, 0);
        var first = Tough(a + new Vector3(4, 0, 0));
        var second = Tough(a + new Vector3(6, 0, 0));
        rig.Run(3.5);
        Assert.Equal(18, Lost(first));
        Assert.Equal(0, Lost(second));
        // The treasure's own total equals the first enemy's loss, so the damage is credited to it
        // once.
        Assert.Equal(18, t.allShangHai);
    }

    [Fact]
    public void TheFoxesComeOutEveryEightTenthsAndStopWithTheVolley()
    {
        var (_, t) = Carry<FaBaoLingHuMono>(8005);
        Assert.Equal(3, t.objLingHuMap.Count);
        var enemy = Tough(t.Transform.Position + new Vector3(8, 0, 0));
        Assert.True(rig.RunUntil(() => t.isCanFaSheing, 7));
        var shown = new List<int>();
        // Entry n is recorded after n + 1 steps of 0.02 s: shown[37] is at 0.76 s, shown[41] at
        // 0.84 s, shown[81] at 1.64 s and shown[121] at 2.44 s. Each check sits 0.04 s beside a
        // multiple of 0.8 s, which leaves room for rounding in the step sums.
        for (int step = 0; step < 130; step++)
        {
            rig.World.Step(0.02);
            shown.Add(t.objLingHuMap.Count(f => f.ActiveSelf));
        }
        // 0.8, 1.6 and 2.4 s after the trigger.
        Assert.Equal(0, shown[37]);
        Assert.Equal(1, shown[41]);
        Assert.Equal(2, shown[81]);
        Assert.Equal(3, shown[121]);
        Assert.True(rig.RunUntil(() => !t.isCanFaSheing, 5));
        Assert.All(t.objLingHuMap, f => Assert.Same(t.objAn!.Transform, f.Transform.Parent));
        // Balls already on their way still land; no new ones come.
        rig.Run(1);
        // The number of balls that land isn't fixed here, so the loss is only required to be
        // positive and then to stay the same for 3 s.
        int lost = Lost(enemy);
        Assert.True(lost > 0);
        rig.Run(3);
        Assert.Equal(lost, Lost(enemy));
    }

    [Fact]
    public void AFoxBallDamagesTheFirstEnemyItTouchesAndRetires()
    {
        var (_, t) = Carry<FaBaoLingHuMono>(8005);
        var target = Tough(new Vector3(8, 0, 0));
        var between = Tough(new Vector3(4, -0.4f, 0));
        // Taking the ball straight from the pool leaves out the treasure's volley timing, so the
        // single shot can be followed alone.
        var ball = GFLoadFeiDanPool.Instance.GetObj(LingHuMono.BallPath, null)!;
        ball.Transform.Position = Vector3.Zero;
        var shot = ball.GetComponent<FaSheQiuMono>()!;
        // The ball is told the path it was fetched under, the key by which it goes back to the
        // pool when it retires.
        shot.FaShe(8, 14, target.Transform, LingHuMono.BallPath, t);
        rig.Run(1);
        Assert.Equal(8, Lost(between));
        Assert.Equal(0, Lost(target));
        Assert.False(shot.isCanFigth);
        Assert.True(GFLoadFeiDanPool.Instance.IsIdle(ball));
    }

    [Fact]
    public void TheStoredSwordsLeaveInOrderAndKeepTheirLastTarget()
    {
        var hero = rig.Hero(7001, Vector3.Zero, d => d.BaoJiLv = 0);
        // Hero 7001 brings this treasure along, so nothing has to be added first.
        var t = rig.Treasure<FaBaoQingYunJianMono>(hero);
        var enemy = Tough(t.Transform.Position + new Vector3(10, 0, 0));
        Assert.True(rig.RunUntil(() => t.isCanFaShe, 5));
        var order = new List<int>();
        var swords = t.objMap.Select(o => o.GetComponent<LingXiaoFeiJianMono>()!).ToList();
        // At most 250 steps, or 5 s, so a sword that never leaves ends in a failed comparison and
        // not in an endless loop.
        for (int step = 0; step < 250 && order.Count < 7; step++)
        {
            rig.World.Step(0.02);
            foreach (var s in swords)
            {
                // A sword chases for many steps; the Contains check keeps only its first one, so
                // the list shows the order of departure.
                if (s.isZhuiZong && !order.Contains(s.lv))
                {
                    order.Add(s.lv);
                }
            }
            // The stage runs out of enemies after the first sword: the rest still go.
            if (order.Count == 1 && enemy.Owner.ActiveSelf)
            {
                rig.Stage.Stage.RecycleObj(enemy.Owner);
            }
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], order);
        Assert.True(t.isInCDing);
        Assert.False(t.isCanFaShe);
        // Their target is gone: they come home without damage and reload after the cooldown.
        rig.Run(0.1);
        Assert.All(swords, s => Assert.False(s.isZhuiZong));
        Assert.Equal(0, t.allShangHai);
        // Four seconds cover the cooldown, after which each sword is shown again; posList holds
        // the resting places in local coordinates, by the sword's index.
        rig.Run(4);
        Assert.All(t.objMap, o => Assert.True(o.ActiveSelf));
        Assert.Equal(t.posList[2], swords[2].Transform.LocalPosition);
    }

    [Fact]
    public void AStoredSwordStrikesOnlyItsOwnTarget()
    {
        var hero = rig.Hero(7001, Vector3.Zero, d => d.BaoJiLv = 0);
        var t = rig.Treasure<FaBaoQingYunJianMono>(hero);
        var target = Tough(new Vector3(8, 0, 0));
        // Stands halfway to the target at the treasure's height, so the sword has to pass it. A
        // fox ball would stop here; a stored sword flies on to the target it was given.
        var between = Tough(new Vector3(4, t.Transform.Position.Y, 0));
        var sword = t.objMap[0].GetComponent<LingXiaoFeiJianMono>()!;
        // Launching one sword by hand needs no volley, so the other six stay out of the result.
        sword.FaShe(target.Transform, 25.2f, 1.2f);
        rig.Run(1);
        Assert.Equal(20, Lost(target));
        Assert.Equal(0, Lost(between));
        Assert.Equal(t.posList[0], sword.Transform.LocalPosition);
    }

    [Fact]
    public void TheReturningSwordTurnsEighteenOutAndComesBackToTheHero()
    {
        var (hero, t) = Carry<FaBaoQingLongFeiJianMono>(8002);
        var start = t.Transform.Position;
        var target = Tough(start + new Vector3(5, 0, 0));
        var sword = t.objFeiJian!.GetComponent<QingLongFeiJianMono>()!;
        Assert.True(rig.RunUntil(() => sword.isCanFaShe, 5));
        // The far point lies 18 units from the start in the target's direction, though the target
        // stands only 5 units away: the target gives the direction, not the length.
        Assert.Equal(start + new Vector3(18, 0, 0), sword.zuiYuanPos);
        Assert.True(rig.RunUntil(() => sword.isFanHui, 3));
        Assert.Equal(14, Lost(target));
        // The hero moves; the sword comes back to it and cuts an enemy on the new way home.
        hero.Transform.Position = new Vector3(0, -3, 0);
        var home = hero.selfTF!.Position;
        // Measured from where the sword is now to the hero's new place, so the enemy is only hit
        // if the way home follows the hero.
        var onTheWay = Tough(Vector3.Lerp(sword.Transform.Position, home, 0.5f) - new Vector3(0, 0.4f, 0));
        Assert.True(rig.RunUntil(() => !sword.isCanFaShe, 5));
        Assert.Equal(14, Lost(onTheWay));
        // The position comes out of float arithmetic, so it's compared with a small tolerance.
        Assert.True(Vector3.Distance(sword.Transform.Position, t.objTF!.Position) < 1e-4f);
        Assert.True(t.isInCDing);
        Assert.False(t.objFeiJian.ActiveSelf);
        Assert.Same(t.objTF, sword.Transform.Parent);
    }

    [Fact]
    public void ABurstHurtsEachEnemyOncePerEntry()
    {
        var (_, t) = Carry<FaBaoRongJieMono>(8007);
        var burstObj = GFLoadFeiDanPool.Instance.GetObj(FaBaoRongJieMono.BurstPath, null)!;
        burstObj.Transform.Position = new Vector3(20, 0, 0);
        var burst = burstObj.GetComponent<RongJieAMono>()!;
        var enemy = Tough(new Vector3(20.5f, 0, 0));
        burst.FaShe(18, FaBaoRongJieMono.BurstPath, t);
        rig.Run(0.1);
        Assert.Equal(18, Lost(enemy));
        // Moves the enemy out of the burst and lets time pass. Contacts are only found while the
        // world steps, so without the Run in between, leaving and coming back would not count as a
        // second entry: 18 + 18 = 36.
        enemy.Transform.Position = new Vector3(26, 0, 0);
        rig.Run(0.1);
        enemy.Transform.Position = new Vector3(20.5f, 0, 0);
        rig.Run(0.1);
        Assert.Equal(36, Lost(enemy));
        rig.Run(1);
        Assert.False(burst.isCanFigth);
        Assert.True(GFLoadFeiDanPool.Instance.IsIdle(burstObj));
    }

    [Fact]
    public void TheBurstsComeHalfASecondApartAndTheCooldownStartsAtOnce()
    {
        var (_, t) = Carry<FaBaoRongJieMono>(8007);
        Tough(t.Transform.Position + new Vector3(6, 0, 0));
        Assert.True(rig.RunUntil(() => t.faSheLv == 1, 5));
        Assert.True(t.isInCDing);
        var counts = new List<int>();
        // counts[22] is at 0.46 s and counts[27] at 0.56 s, on either side of the half second. At
        // the trigger faSheLv is already 1 with no burst active; 80 steps make 1.6 s, enough for
        // three half-second intervals to bring it to 4.
        for (int i = 0; i < 80; i++)
        {
            rig.World.Step(0.02);
            counts.Add(rig.All<RongJieAMono>().Count(b => b.isCanFigth));
        }
        Assert.Equal(0, counts[22]);
        Assert.True(counts[27] >= 1);
        Assert.Equal(4, t.faSheLv);
    }

    [Fact]
    public void WavesFlyToTheirPointsAndTheCooldownCountsFromTheLastOneHome()
    {
        var (_, t) = Carry<FaBaoJianQiBoMono>(8003);
        var enemy = Tough(new Vector3(3, 0.5f, 0));
        Assert.True(rig.RunUntil(() => t.isCanFaSheing, 6));
        Assert.All(t.objFeiJianMap, w => Assert.True(w.ActiveSelf));
        Assert.True(rig.RunUntil(() => t.isInCDing, 2));
        // How many waves touch the enemy isn't fixed, so 26 is a lower bound.
        Assert.True(Lost(enemy) >= 26);
        Assert.All(t.objFeiJianMap, w => Assert.False(w.ActiveSelf));
        Assert.All(t.objFeiJianMap, w => Assert.Same(t.mapTF, w.Transform.Parent));
    }

    [Fact]
    public void FireBallsBurnWhileTheVolleyShowsThem()
    {
        var (_, t) = Carry<FaBaoHuoQiuShuMono>(8004);
        var enemy = Tough(t.Transform.Position + new Vector3(1.8f, 0, 0));
        Assert.True(rig.RunUntil(() => t.isCanFaSheing, 5));
        rig.Run(3.1);
        Assert.False(t.objAn!.ActiveSelf);
        int lost = Lost(enemy);
        // Each burn takes 12, but the number of burns depends on the contacts, so the loss must be
        // a multiple of 12. The last argument shows the value if this fails.
        Assert.True(lost >= 12 && lost % 12 == 0, lost.ToString());
        rig.Run(2);
        Assert.Equal(lost, Lost(enemy));
    }

    [Fact]
    public void DisposingTheStageMidVolleyReturnsEveryPooledShot()
    {
        var hero = rig.Hero(7003, Vector3.Zero);
        // Three treasures and an enemy with two skills put several kinds of shot in the air, so
        // that disposal is tried on each of them together.
        foreach (int id in new[] { 8006, 8007, 8005 })
        {
            hero.Fb().AddNewFaBao(id);
        }

        var shooter = rig.Enemy(6101, new Vector3(-9, 0, 0));
        shooter.gongFaMono!.ClearGongFaObj();
        shooter.gongFaMono.Init([5003, 5004], 1000, CombatTags.Hero, true);
        Tough(new Vector3(7, 0, 0));
        // Waits until at least ten shots are lent; disposing earlier could find nothing in flight.
        Assert.True(rig.RunUntil(() => GFLoadFeiDanPool.Instance.LentCount >= 10, 10));
        rig.Stage.Stage.Dispose();
        Assert.Equal(0, GFLoadFeiDanPool.Instance.LentCount);
        Assert.All(rig.All<FeiDan5003>(), b => Assert.False(b.isCanFight));
        Assert.All(rig.All<FaSheDanMono>(), b => Assert.False(b.isCanFight));
        Assert.All(rig.All<RongJieAMono>(), b => Assert.False(b.isCanFigth));
        Assert.Contains(shooter.Owner, QZEnemyManager.Instance.objEnemyMap);
        // A missing skill component and an empty skill map both count as cleared.
        Assert.Empty(shooter.gongFaMono?.allGongFaMap ?? []);
    }

    [Fact]
    public void ThePoolKeepsThirtyIdleAndIgnoresAnObjectAlreadyIdle()
    {
        var pool = GFLoadFeiDanPool.Instance;
        // ToList fetches all 31 before any is given back, so no object can be reused and the pool
        // goes one over its limit of 30.
        var made = Enumerable.Range(0, 31).Select(_ => pool.GetObj(GFBaseSanDan.BulletPath, null)!).ToList();
        foreach (var obj in made)
        {
            pool.RecycleObj(obj, GFBaseSanDan.BulletPath);
        }

        Assert.Equal(30, pool.allPools.Count);
        Assert.Contains(made[30], rig.Objects.Released);
        pool.RecycleObj(made[0], GFBaseSanDan.BulletPath);
        Assert.Equal(30, pool.allPools.Count);
        // The object idle longest comes out first. The next line asks for another path and must
        // not get made[1], though it's idle: objects are only reused for their own path.
        Assert.Same(made[0], pool.GetObj(GFBaseSanDan.BulletPath, null));
        Assert.NotSame(made[1], pool.GetObj(FaBaoSanDanMono.ShotPath, null));
    }

    [Fact]
    public void TheHerosDisposalReleasesItsTreasures()
    {
        var hero = rig.Hero(7001);
        // The object is fetched before the disposal, so it can still be looked for among the
        // released ones afterwards.
        var obj = hero.Fb().allFaBaoObjMap[8001];
        QZ.Client.run.QZHeroRouGeManager.Instance.DisposeHero();
        Assert.Contains(obj, rig.Objects.Released);
        Assert.Null(QZ.Client.run.QZHeroRouGeFaBaoManager.HeroFaBao);
    }
}
