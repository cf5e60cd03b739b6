/*
 * Checks the lighter hero component in a small combat world that CombatRig builds from the shipped
 * game tables. Place fills the run manager singleton first, then assembles a hero object and calls
 * Init, so the component reads its hero id and state from shared state and finds its siblings on
 * the object. The tests then look at what Init set up, let simulated time pass for the fight, or
 * call ShouShang and Dispose directly. Because managers are process-wide, the class joins the
 * shared-state collection and disposes its rig after every test.
 */
using System.Numerics;
using QZ.Client.combat;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.combat;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.hero;

[Collection(SharedStateCollection.Name)]
public sealed class HeroRouGeMonoTests : IDisposable
{
    private readonly CombatRig rig;

    public HeroRouGeMonoTests(GameTableFixture tables) => rig = new CombatRig(tables);

    public void Dispose() => rig.Dispose();

    /// A lighter hero of 7003 at the origin with the components the test names.
    private HeroRouGeMono Place(int state, bool withHolder = true)
    {
        var run = QZHeroRouGeManager.Instance;
        run.ServerSetPool("7001,7003");
        run.SetHeroId(7003);
        run.SetHeroState(state);
        var obj = rig.World.Create("light hero");
        obj.Tag = CombatTags.Hero;
        obj.AddComponent<HeroAnimMono>();
        obj.AddComponent<HeroRouGeDataMono>();
        obj.AddComponent<HeroXueTaioMono>();
        // Leaving out QZGongFaMono lets a test reach the path where Init finds no skill holder;
        // the other components are added in both cases.
        if (withHolder)
        {
            obj.AddComponent<QZGongFaMono>();
        }

        var hero = obj.AddComponent<HeroRouGeMono>();
        hero.Init();
        return hero;
    }

    /// <summary>
    /// State 1 gives the hero a record and the skill; state 0 leaves Data null and the holder's map
    /// without it, so the later asserts would have nothing to read.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void InAStageItFightsWithTheHerosRecordAndSkill5001(int state, bool fights)
    {
        var hero = Place(state);
        var holder = hero.Owner.GetComponent<QZGongFaMono>()!;
        Assert.Equal(fights, hero.Data != null);
        Assert.Equal(fights, holder.allGongFaMap.ContainsKey(HeroRouGeMono.SkillId));
        if (!fights)
        {
            return;
        }

        Assert.Equal(QZ.Client.data.tables.HeroRouGeDataManager.Instance.GetData(7003)!.XueLiangMax, hero.Data!.XueLiangMax);
        Assert.Equal((10000, CombatTags.Enemy, true), (holder.LingQiValue, holder.TagEnemyStr, holder.IsZiDong));
    }

    [Fact]
    public void WithoutASkillHolderItSaysSo()
    {
        Place(1, withHolder: false);
        Assert.Contains("heroSkillMono IS NULL", rig.Stage.Errors);
    }

    [Theory]
    // hero attack, enemy defence, hero crit chance → damage (critical is 150 percent of normal)
    [InlineData(30, 2, 0, 28)]
    [InlineData(30, 2, 99, 42)]
    [InlineData(5, 9, 0, 1)]
    public void ItsMissileHitsTheNearestEnemyWithTheLighterHerosRecord(int attack, int defence, int crit, int expected)
    {
        var hero = Place(1);
        var d = hero.Data!;
        d.JiChuShangHai = attack;
        d.BaoJiLv = crit;
        d.BaoJiShangHai = 150;
        // Both enemies get ShanBiLv 0 so the expected numbers hold on every run. Worked rows: 30 -
        // 2 = 28; the critical row gives 28 * 150 / 100 = 42; 5 - 9 is negative, and the damage is
        // held at 1.
        var near = rig.Enemy(6101, new Vector3(4, 0, 0), e => { e.HuDongJianShang = defence; e.ShanBiLv = 0; });
        var far = rig.Enemy(6101, new Vector3(-7, 0, 0), e => e.ShanBiLv = 0);
        int nearStart = near.data!.XueLiang, farStart = far.data!.XueLiang;
        Assert.True(rig.RunUntil(() => near.data.XueLiang < nearStart, 3));
        // The wait ends at the first drop, so an exact difference proves a single hit landed. The
        // far enemy, 7 units away against 4, must still be untouched.
        Assert.Equal(nearStart - expected, near.data.XueLiang);
        Assert.Equal(farStart, far.data.XueLiang);
    }

    [Fact]
    public void DamageStopsAtZeroAndNeverEndsTheStage()
    {
        var hero = Place(1);
        bool over = false;
        QZAGuanKaManager.Instance.AcOnGameOver += _ => over = true;
        hero.ShouShang(hero.Data!.XueLiang - 10);
        Assert.Equal(10, hero.Data.XueLiang);
        // 10 points are left here, so 1000 would give -990 without the floor at zero.
        hero.ShouShang(1000);
        Assert.Equal(0, hero.Data.XueLiang);
        rig.Run(1);
        Assert.False(over);
    }

    [Fact]
    public void DisposeHandsTheSkillBackAndStopsListening()
    {
        var hero = Place(1);
        // The skill is fetched before Dispose, since afterwards it is expected in the manager's
        // pool and not with the hero.
        var skill = hero.Owner.GetComponent<QZGongFaMono>()!.allGongFaMap[HeroRouGeMono.SkillId];
        hero.Dispose();
        Assert.Contains(skill, QZGongFaManager.Instance.objGongFaMap);
        Assert.Null(hero.Owner.GetComponent<HeroRouGeDataMono>()!.data);
        Assert.Null(HeroManager.Instance.OnCurAnimChange);
        Assert.Null(HeroManager.Instance.OnCurChaoXiangChange);
    }
}
