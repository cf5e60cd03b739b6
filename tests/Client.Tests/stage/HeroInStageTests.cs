/*
 * Loads the hero into a test stage and checks its health, bonuses, mining and treasure cooldown
 * messages. xUnit builds the class anew for each test, so each one starts with its own StageRig,
 * moves simulated time on with rig.Run and then reads the hero, the managers or the rig's logs.
 * The managers are process-wide singletons, which is why the class belongs to the shared-state
 * collection: its classes do not run in parallel. Tests that expect a refused load, or a hero
 * outside a stage, call QZHeroRouGeManager directly instead of rig.LoadHero.
 */
using System.Numerics;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.stage;

[Collection(SharedStateCollection.Name)]
public sealed class HeroInStageTests : IDisposable
{
    private readonly StageRig rig;

    public HeroInStageTests(GameTableFixture tables)
    {
        rig = new StageRig(tables);
        QZXueTiaoManager.Instance.SetTF(rig.World.Create("ui").Transform);
    }

    public void Dispose() => rig.Dispose();

    [Fact]
    public void TheFightingHeroTakesItsRecordBarAndResetsTheRunLevel()
    {
        QZHeroRouGeShengJiManager.Instance.Init();
        // Experience is added before the load so that level 1 afterwards shows a reset and not a
        // manager nobody has touched.
        QZHeroRouGeShengJiManager.Instance.AddJingYan(1000);
        var hero = rig.LoadHero(new Vector3(1, 2, 0));
        Assert.Equal(new Vector3(1, 2, 0), hero.Transform.Position);
        Assert.Equal((200, 200), (hero.data!.XueLiang, hero.data.XueLiangMax));
        Assert.Equal(3f, QZHeroRouGeManager.Instance.disShiQu);
        Assert.Equal(1, QZHeroRouGeShengJiManager.Instance.JingYanlv);
        Assert.NotNull(hero.xueTiaoMono!.objXueTiao);
        Assert.NotNull(hero.addAllData);
    }

    [Fact]
    public void OutsideAStageTheHeroOnlyAnimates()
    {
        var run = QZHeroRouGeManager.Instance;
        // State 0 stands for no stage here; the tests that load a fighting hero by hand set 1.
        run.SetHeroState(0);
        run.LoadHero(7001, Vector3.Zero);
        Assert.Null(run.heroMonoCur!.data);
        Assert.Null(run.heroMonoCur.xueTiaoMono);
    }

    [Fact]
    public void HealingStopsAtTheMaximumAndShowsTheHealEffect()
    {
        var hero = rig.LoadHero();
        hero.ShouShang(50);
        // 200 - 50 + 80 would be 230, so a result of 200 shows the cap.
        hero.HuiFuXueLiang(80);
        Assert.Equal(200, hero.data!.XueLiang);
        Assert.Contains("Assets/GameMain/QZ/Res/AllPrefabs/effectHeal.prefab", rig.Objects.Loads);
    }

    [Fact]
    public void ABossRewardRaisesBothBonusRecordsAndKeepsTheCurrentHealth()
    {
        var hero = rig.LoadHero();
        hero.ShouShang(30);
        // The bonus of 40 goes into the maximum records alone; health stays at 200 - 30 = 170.
        hero.AddJiaCheng(9002, 40);
        Assert.Equal((40, 40), (hero.addData!.AddXueLiangMax, hero.addAllData!.AddXueLiangMax));
        Assert.Equal(170, hero.data!.XueLiang);
        hero.AddJiaCheng(9999, 5);
        Assert.Equal(170, hero.data.XueLiang);
    }

    [Fact]
    public void LoadingAnotherHeroDisposesTheFirst()
    {
        var first = rig.LoadHero();
        var firstObj = first.Owner;
        rig.LoadHero();
        // A short step passes before the check, so the destruction need not be immediate.
        rig.Run(0.02);
        Assert.True(firstObj.IsDestroyed);
        Assert.Null(first.data);
        Assert.NotSame(firstObj, QZHeroRouGeManager.Instance.objHero);
    }

    /// <summary>
    /// The interval starts at ten tenths of a second and loses one for every ten points of speed:
    /// 50 gives 5 and 70 gives 3. At 90 it is still 3, so that is the floor.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(50, 5)]
    [InlineData(70, 3)]
    [InlineData(90, 3)]
    public void MiningBlowsFallEveryIntervalOfTenthSteps(int waJuSpeed, int steps)
    {
        var hero = rig.LoadHero();
        hero.data!.WaJuSpeed = waJuSpeed;
        var deposit = rig.World.Create("deposit");
        deposit.Tag = HeroMono.TagLvLingShi;
        var rock = deposit.AddComponent<Rock>();
        hero.isCanWaJue = true;
        hero.objWaJue = deposit;
        hero.lvLingShi = 2;
        hero.WaJueNow();
        // Stopping half a step early and then running a full step puts both checks clear of the
        // boundary: for 5 steps they fall at 0.45 and 0.55 seconds.
        rig.Run(steps * 0.1 - 0.05);
        Assert.Empty(rock.Blows);
        rig.Run(0.1);
        Assert.Equal([2], rock.Blows);
        Assert.Equal(HeroAnimType.WaJue, HeroManager.Instance.curAnimType);
    }

    [Fact]
    public void AGoldDepositPaysTheStagesMiningRewardAndLeavingResetsTheTimer()
    {
        // Stage 7002 at difficulty 3 pays 35, the blow expected at the end; lvLingShi is 1 and
        // plays no part in it.
        QZAGuanKaManager.Instance.SetCurIdAndNanDu(7002, 3);
        var hero = rig.LoadHero();
        hero.data!.WaJuSpeed = 50;
        var deposit = rig.World.Create("gold");
        var rock = deposit.AddComponent<Rock>();
        hero.isCanWaJue = true;
        hero.objWaJue = deposit;
        hero.lvLingShi = 1;
        hero.WaJueNow();
        rig.Run(0.32);
        // Speed 50 means a blow after 0.5 seconds. Had the first 0.32 survived the break, the next
        // 0.45 would bring the total to 0.77 and a blow would already have fallen.
        hero.isCanWaJue = false;
        rig.Run(0.1);
        hero.isCanWaJue = true;
        rig.Run(0.45);
        Assert.Empty(rock.Blows);
        rig.Run(0.1);
        Assert.Equal([35], rock.Blows);
    }

    [Fact]
    public void AHeroTheServerNamesButTheTablesDoNotIsRefusedWithALogLine()
    {
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroState(1);
        // The pool accepts an id the tables lack; the refusal comes later, in LoadHero.
        Assert.True(run.ServerSetPool("7001,9999"));
        run.SetHeroId(9999);
        run.LoadHero(run.CurHeroId, Vector3.Zero);
        Assert.Null(run.objHero);
        Assert.Contains("data is null:9999", rig.Errors);
        QZAGuanKaManager.Instance.SetCurIdAndNanDu(7001, 1);
        QZAGuanKaManager.Instance.InitGuanKa();
        rig.Run(2);
        // A stage started without a hero spawns around the origin and stays sound.
        Assert.All(QZAGuanKaManager.Instance.objMap, o => Assert.Null(o.GetComponent<EnemyMono>()!.targetTF));
    }

    [Fact]
    public void AHeroWithoutTemplateIsLoggedAndNothingIsLoaded()
    {
        rig.Objects.Templates.Remove("Res/SpineObj/hero7001");
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroState(1);
        run.LoadHero(7001, Vector3.Zero);
        Assert.Null(run.objHero);
        Assert.Null(run.heroMonoCur);
        Assert.Contains("hero template not found:Res/SpineObj/hero7001", rig.Errors);
    }

    [Fact]
    public void TreasureCooldownsAreAnnouncedWithSevenDigitsAtMost()
    {
        var seen = new List<string>();
        QZHeroRouGeManager.Instance.OnFaBaoLengQu = seen.Add;
        QZHeroRouGeManager.Instance.SetFaBaoLengQuShowUI(8001, 0.1f + 0.2f);
        // The default format would write 1f / 3f as 0.33333334, with eight digits, so this value
        // shows the limit.
        QZHeroRouGeManager.Instance.SetFaBaoLengQuShowUI(8002, 1f / 3f);
        // The manager outlives the test, so the handler is taken off again.
        QZHeroRouGeManager.Instance.OnFaBaoLengQu = null;
        Assert.Equal(["8001;0.3", "8002;0.3333333"], seen);
    }

    /// <summary>
    /// Keeps the amount of each blow and never runs out, unlike a real deposit.
    /// </summary>
    private sealed class Rock : Component, IWaJueTarget
    {
        public List<int> Blows { get; } = [];

        public void PlayWaJue(int add) => Blows.Add(add);
    }
}
