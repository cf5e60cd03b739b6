/*
 * Tests enemies on a stage rig: loading, damage and death, pooling, chasing, the boss bar and the
 * queries that pick a target. Spawn loads an enemy through the stage, so it is listed in the
 * stage's objMap, where Reference looks for it; Run then moves time so that movement and delayed
 * recycling can happen. The enemy and stage managers are shared instances, and the rig is built
 * anew and disposed for each test.
 */
using System.Numerics;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.stage;

[Collection(SharedStateCollection.Name)]
public sealed class EnemyTests : IDisposable
{
    private readonly StageRig rig;

    public EnemyTests(GameTableFixture tables) => rig = new StageRig(tables);

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// The id needs a load record, since a missing object is not handled here. A boss is loaded at
    /// twice the size in X and Y.
    /// </summary>
    private EnemyMono Spawn(int id, Vector3 at, bool boss = false)
    {
        var obj = rig.Stage.LoadEnemy(id, at, boss, boss ? new Vector3(2, 2, 1) : Vector3.One)!;
        var e = obj.GetComponent<EnemyMono>()!;
        e.PlaceAt(at);
        return e;
    }

    [Fact]
    public void AStageDecodesTheEnemyTablesOnceAndTheNextStageReadsThemAgain()
    {
        rig.LoadHero();
        // The source is static, so the counting one is put in its place only for this test and the
        // finally block puts the old one back even when an assertion fails.
        var served = QZ.Client.data.BinaryTools.AssetSource!;
        var counting = new CountingTableSource(served);
        QZ.Client.data.BinaryTools.AssetSource = counting;
        try
        {
            var a = Spawn(6001, new Vector3(10, 0, 0));
            var b = Spawn(6001, new Vector3(12, 0, 0));
            Spawn(6002, new Vector3(14, 0, 0));
            // Three enemies with two different ids still cost one read of each table.
            Assert.Equal(1, counting.Count(QZ.Client.data.tables.EnemyRouGeDataManager.Path));
            Assert.Equal(1, counting.Count(QZ.Client.data.tables.EnemyLoadJiChuDataManager.Path));
            // Each enemy still fights with its own copy.
            a.ShouShang(5);
            Assert.NotEqual(a.data!.XueLiang, b.data!.XueLiang);
            // Disposing the stage lets go of the decoded tables, so the next spawn reads them
            // again and the count rises to 2.
            rig.Stage.Dispose();
            Spawn(6001, new Vector3(10, 0, 0));
            Assert.Equal(2, counting.Count(QZ.Client.data.tables.EnemyRouGeDataManager.Path));
        }
        finally
        {
            QZ.Client.data.BinaryTools.AssetSource = served;
        }
    }

    [Fact]
    public void TwoKillingHitsLeaveOneDeathAndOneRecycleAfterASecond()
    {
        rig.LoadHero();
        var e = Spawn(6001, new Vector3(10, 0, 0));
        e.ShouShang(25);
        e.ShouShang(25);
        e.ShouShang(25);
        Assert.True(e.isDead);
        // Health stops at zero however many blows follow.
        Assert.Equal(0, e.data!.XueLiang);
        Assert.Equal(0f, e.meshAgent!.speed);
        // The recycle is due one second after death: at 0.98 s the enemy is still listed, and at
        // 1.03 s it is gone.
        rig.Run(0.98);
        Assert.Contains(e.Owner, rig.Stage.objMap);
        rig.Run(0.05);
        Assert.DoesNotContain(e.Owner, rig.Stage.objMap);
        // A second recycle of the same enemy would show up here as a second entry.
        Assert.Equal([e.Owner], QZEnemyManager.Instance.objEnemyMap);
        Assert.False(e.Owner.ActiveSelf);
    }

    [Fact]
    public void ThePoolReusesAnIdleEnemyOfTheSameIdAndDestroysBeyondThirty()
    {
        var pool = QZEnemyManager.Instance;
        var first = pool.LoadEnemyObj(6001, null)!;
        pool.RecycleObj(first);
        // The same id gets the idle object back, which empties the pool again; another id must get
        // an object of its own.
        Assert.Same(first, pool.LoadEnemyObj(6001, null));
        Assert.NotSame(first, pool.LoadEnemyObj(6002, null));
        // ToList creates the 31 objects once, where a lazy query would load new ones each time it
        // is read. They are all out together, so none is reused, and the last one recycled is the
        // one beyond the limit of 30.
        var made = Enumerable.Range(0, 31).Select(_ => pool.LoadEnemyObj(6003, null)!).ToList();
        foreach (var obj in made)
        {
            pool.RecycleObj(obj);
        }

        rig.Run(0.02);
        Assert.Equal(30, pool.objEnemyMap.Count);
        Assert.True(made[^1].IsDestroyed);
        Assert.All(made.Take(30), o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void AnIdWithoutLoadRecordGivesNoObject() => Assert.Null(QZEnemyManager.Instance.LoadEnemyObj(1234, null));

    [Fact]
    public void EnemiesChaseTheHeroAndFaceIt()
    {
        var hero = rig.LoadHero(Vector3.Zero);
        var left = Spawn(6001, new Vector3(-8, 0, 0));
        var right = Spawn(6002, new Vector3(8, 1, 0));
        rig.Run(1);
        // Both start 8 units out in X and must have come 2 to 5 units closer within the second.
        Assert.InRange(left.Transform.Position.X, -6f, -3f);
        Assert.InRange(right.Transform.Position.X, 3f, 6f);
        // An X scale of 1 faces right and -1 faces left, so each enemy looks towards the hero at
        // the origin.
        Assert.Equal(1f, left.Transform.LocalScale.X);
        Assert.Equal(-1f, right.Transform.LocalScale.X);
        Assert.Same(hero.Transform, left.targetTF);
    }

    [Fact]
    public void TheStopFlagFreezesEnemiesAndKeepsTheirFacing()
    {
        rig.LoadHero(Vector3.Zero);
        var e = Spawn(6001, new Vector3(8, 0, 0));
        rig.Run(0.5);
        float facing = e.Transform.LocalScale.X;
        QZXiTongManager.Instance.SetIsStop(true);
        // Half a second passes before the position is noted, so that movement left over from
        // before the stop does not count.
        rig.Run(0.5);
        var held = e.Transform.Position;
        rig.Run(2);
        Assert.True(Vector3.Distance(held, e.Transform.Position) < 0.05f, $"{held} -> {e.Transform.Position}");
        Assert.Equal(facing, e.Transform.LocalScale.X);
        QZXiTongManager.Instance.SetIsStop(false);
        rig.Run(0.5);
        Assert.True(e.Transform.Position.X < held.X - 0.5f);
    }

    [Fact]
    public void ABossBarShowsTheFractionOfTheScaledMaximum()
    {
        var ui = rig.World.Create("ui").Transform;
        Client.presentation.QZXueTiaoManager.Instance.SetTF(ui);
        rig.LoadHero();
        var boss = Spawn(6101, new Vector3(10, 0, 0), boss: true);
        boss.data!.XueLiangMax = 800;
        boss.ShouShang(200);
        var bar = boss.xueTiaoMono!.objXueTiao!.GetComponent<Client.presentation.UiXueLiangMono>()!;
        // The hit leaves 200 health, and 200 / 800 gives 0.25. The maximum was changed on this
        // boss's own data, so the bar must read it from there.
        Assert.Equal(0.25f, bar.imgXueSp!.FillAmount, 4);
        Assert.Equal(200, boss.data.XueLiang);
    }

    [Fact]
    public void BossesUseTheirSkillListOnceEach()
    {
        var boss = Spawn(6101, new Vector3(10, 0, 0), boss: true);
        Assert.Equal([5002, 5003], boss.skillIds);
    }

    /// <summary>
    /// Select 1 takes the nearest, index 2 at distance 2; select 2 the weakest, index 1 with 3
    /// health. 0 and the unknown value 7 both fall back to the enemy spawned first.
    /// </summary>
    public static TheoryData<int, int> Selections => new() { { 1, 2 }, { 2, 1 }, { 0, 0 }, { 7, 0 } };

    [Theory]
    [MemberData(nameof(Selections))]
    public void TargetQueriesPickNearestWeakestOrOldest(int lvSelect, int expectedIndex)
    {
        var self = rig.World.Create("treasure").Transform;
        var enemies = new[]
        {
            Spawn(6003, new Vector3(9, 0, 0)),
            Spawn(6001, new Vector3(6, 0, 0)),
            Spawn(6002, new Vector3(2, 0, 0)),
        };
        enemies[1].data!.XueLiang = 3;
        Assert.Same(enemies[expectedIndex].Transform, QZEnemyManager.Instance.GetAFightTargetSelect(self, lvSelect));
        Assert.Same(Reference(self, lvSelect), QZEnemyManager.Instance.GetAFightTargetSelect(self, lvSelect));
    }

    [Fact]
    public void TargetQueriesAgreeWithSortingOnARandomCrowdAndDoNotAllocate()
    {
        var self = rig.World.Create("treasure").Transform;
        // The fixed seed gives the same crowd in each run, so a failure can be repeated.
        var random = new Random(3);
        for (int i = 0; i < 60; i++)
        {
            var e = Spawn(6001 + i % 4, new Vector3(random.Next(-30, 30), random.Next(-20, 20), 0));
            e.data!.XueLiang = random.Next(1, 1000);
        }
        foreach (int lv in new[] { 0, 1, 2 })
        {
            Assert.Same(Reference(self, lv), QZEnemyManager.Instance.GetAFightTargetSelect(self, lv));
        }

        // One call ahead of the measurement gets one-time allocations out of the way. The counter
        // covers the current thread only, so work on other threads does not disturb it.
        QZEnemyManager.Instance.GetAFightTargetSelect(self, 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            QZEnemyManager.Instance.GetAFightTargetSelect(self, i % 3);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void EnemiesInRangeComeInSpawnOrder()
    {
        var self = rig.World.Create("treasure").Transform;
        var a = Spawn(6001, new Vector3(3, 0, 0));
        Spawn(6002, new Vector3(9, 0, 0));
        var c = Spawn(6003, new Vector3(0, 3, 0));
        // Both enemies are exactly 3 away, so the range includes its edge; the one at 9 is left
        // out.
        Assert.Equal([a.Transform, c.Transform], QZEnemyManager.Instance.GetAFightTargetForFanWei(self, 3f));
    }

    // The query as the stage's design states it: helper records sorted by distance or health.
    private static Transform? Reference(Transform self, int lvSelect)
    {
        // OrderBy is stable, so on equal distance or health the enemy earlier in objMap wins, and
        // the query under test has to settle ties in the same way.
        var helpers = QZAGuanKaManager.Instance.objMap
            .Where(o => o.GetComponent<EnemyMono>() != null)
            .Select(o => new EnemyHelpData { tf = o.Transform, xueLiang = o.GetComponent<EnemyMono>()!.data!.XueLiang, disF = Vector3.Distance(o.Transform.Position, self.Position) })
            .ToList();
        if (helpers.Count == 0)
        {
            return null;
        }

        return lvSelect switch
        {
            1 => helpers.OrderBy(h => h.disF).First().tf,
            2 => helpers.OrderBy(h => h.xueLiang).First().tf,
            _ => helpers[0].tf,
        };
    }
}
