/*
 * Exercises the pickup managers from a deposit's first blow to the stones landing on their
 * counters, along with experience gems and the spending of green stones on boss rewards. The
 * constructor builds a rig, fills its fake object loader with templates and hands the stone
 * manager a layer and two counters. Tests then call the managers, step the world and compare three
 * records: the pool lists, the stage's stone counts, and the loader's Loads and Released lists.
 * Since managers and counts outlive a test, the pools are emptied before and after each one, and
 * gold is measured as a difference.
 */
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.run;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.stage;

/// Deposits, flying stone pickups, experience gems and the card and boss-reward choice, with
/// their templates built in code.
[Collection(SharedStateCollection.Name)]
public sealed class PickupTests : IDisposable
{
    private readonly StageRig rig;
    private readonly QZGuanKAPropManager stones = QZGuanKAPropManager.Instance;
    private readonly QZPropJingYanManager gems = QZPropJingYanManager.Instance;
    private readonly Transform layer;
    private readonly Transform lvCounter;
    private readonly Transform jingCounter;

    public PickupTests(GameTableFixture tables)
    {
        tables.Install();
        rig = new StageRig(tables);
        AddTemplates(rig.Objects);
        layer = rig.World.Create("ui1").Transform;
        lvCounter = rig.World.Create("lv").Transform;
        lvCounter.Position = new Vector3(500, 300, 0);
        jingCounter = rig.World.Create("jing").Transform;
        jingCounter.Position = new Vector3(-500, 300, 0);
        // Objects left in the lists would belong to an earlier test's world, so they must go
        // before anything is loaded into this one.
        ClearPools();
        stones.InitUI(layer, lvCounter, jingCounter);
        // The stage's counts live on between stages; start every test from no green stones.
        rig.Stage.ReduceLvLingShi(rig.Stage.lvJingShiLv);
        goldBefore = rig.Stage.jingJingShiLv;
    }

    /// <summary>
    /// Gold is not brought back to zero the way green stones are, so its starting value is kept and
    /// Gold reports what the test itself added.
    /// </summary>
    private readonly int goldBefore;

    private int Gold => rig.Stage.jingJingShiLv - goldBefore;

    public void Dispose()
    {
        ClearPools();
        // Handlers on the singletons would otherwise stay attached and be called by later tests.
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = null;
        rig.Stage.AcOnNeedShuXingMap5 = null;
        rig.Dispose();
    }

    private void ClearPools() => ClearPickupPools();

    /// The pickup managers are process-wide; every test starts and ends with empty lists.
    internal static void ClearPickupPools()
    {
        // Effect sounds of an earlier test's world would be made under that world's objects.
        var audio = QZAudioManager.Instance;
        audio.objEffectPools.Clear();
        audio.effectTF = null;
        audio.audioRootTF = null;
        audio.bgmAudioSource = null;
        audio.btnAudioSource = null;
        var stones = QZGuanKAPropManager.Instance;
        var gems = QZPropJingYanManager.Instance;
        stones.lvAPoos.Clear();
        stones.jingAPoos.Clear();
        stones.objLvUIPoos.Clear();
        stones.objJIngUIPoos.Clear();
        gems.objAllLoad.Clear();
        gems.objPool.Clear();
    }

    /// The deposit, flying stone and gem templates, built in code.
    internal static void AddTemplates(FakeObjects objects)
    {
        objects.Templates[QZGuanKAPropManager.LvPath] = Deposit<LvLingShiMono>("LvLingShi");
        objects.Templates[QZGuanKAPropManager.JingPath] = Deposit<JingLingShiMono>("JingLingShi");
        objects.Templates[QZGuanKAPropManager.LvUiPath] = Pickup<LvLingShiUIMono>("LvLingShiUi");
        objects.Templates[QZGuanKAPropManager.JingUiPath] = Pickup<JingLingShiUIMono>("JingLingShiUi");
        var gem = new SceneObject("jingYanProp");
        gem.AddComponent<PropJingYanMono>();
        objects.Templates[QZPropJingYanManager.GemPath] = gem;
    }

    /// <summary>
    /// The tag matters as much as the component, because the hero tells green deposits from gold
    /// ones by it.
    /// </summary>
    private static SceneObject Deposit<T>(string tag) where T : LingShiDepositMono, new()
    {
        var obj = new SceneObject(tag) { Tag = tag };
        obj.AddComponent<T>();
        return obj;
    }

    private static SceneObject Pickup<T>(string name) where T : LingShiUIMono, new()
    {
        var obj = new SceneObject(name);
        obj.AddComponent<T>();
        return obj;
    }

    /// <summary>
    /// Counts real template loads; a pickup taken from the idle list does not raise it.
    /// </summary>
    private int Loads(string path) => rig.Objects.Loads.Count(p => p == path);

    [Fact]
    public void DepositGivesSixPickupsAndTheSixthBlowRemovesIt()
    {
        stones.LoadLvA(new Vector3(2, 3, 0));
        SceneObject deposit = stones.lvAPoos.Single();
        Assert.Equal(new Vector3(2, 3, 0), deposit.Transform.Position);
        var mono = deposit.GetComponent<LvLingShiMono>()!;

        // A deposit starts with six blows, so five leave waJueLv at 1 and release nothing.
        for (int blow = 1; blow <= 5; blow++)
        {
            mono.PlayWaJue(2);
        }
        Assert.Equal(1, mono.waJueLv);
        Assert.Empty(rig.Objects.Released);
        mono.PlayWaJue(2);

        // The world is never stepped here, so no pickup lands and none can be reused: six blows
        // mean six loads.
        Assert.Equal(6, Loads(QZGuanKAPropManager.LvUiPath));
        Assert.Empty(stones.lvAPoos);
        Assert.Equal([deposit], rig.Objects.Released);
    }

    /// The stones count when they set off (how long they fly depends on the window); the counter
    /// shows them once they land: a pickup 0.1 from its counter lands on the next fixed tick.
    [Fact]
    public void PickupsCountAtTheLaunchAndLandOnTheirCounter()
    {
        // The green stone starts 10 from its counter and the gold one 20, so they land on the
        // first and second step. The in-flight figures are amounts of stones, not numbers of
        // pickups: one gold pickup counts as 150.
        stones.LoadLvUi(new Vector3(490, 300, 0), 2);
        stones.LoadJingUi(new Vector3(-480, 300, 0), 150);

        Assert.Equal((2, 150), (rig.Stage.lvJingShiLv, Gold));
        Assert.Equal((2, 150), (stones.LvInFlight, stones.JingInFlight));
        rig.World.Step(StageRig.Frame);

        Assert.Equal(0, stones.LvInFlight);
        Assert.Equal(150, stones.JingInFlight);
        SceneObject lv = stones.objLvUIPoos.Single();
        Assert.False(lv.ActiveSelf);
        rig.World.Step(StageRig.Frame);
        Assert.Equal((0, 150), (stones.JingInFlight, Gold));
    }

    /// Without a counter to fly to (a stage played without the fight window) the stones still count.
    [Fact]
    public void StonesCountWithoutACounter()
    {
        // Both counters are null from here on; the stones must still be added and must not stay in
        // flight.
        stones.InitUI(layer, null, null);
        stones.LoadLvUi(Vector3.Zero, 6);
        rig.World.Step(StageRig.Frame);

        Assert.Equal((6, 0), (rig.Stage.lvJingShiLv, stones.LvInFlight));
    }

    [Fact]
    public void PickupsFlyToTheirCounterAndEndThere()
    {
        int changes = 0;
        // Subscribed after the constructor has reset the green stones, so that change is not
        // counted. One pickup must announce exactly one change over its whole flight.
        rig.Stage.AcOnLingShiDataChange = () => changes++;
        stones.LoadJingUi(new Vector3(700, -400, 0), 35);
        // The newest pickup is the last child of the layer.
        SceneObject pickup = layer.GetChild(layer.ChildCount - 1).Owner;
        var flight = new List<float>();

        // A landed pickup appears in the idle list, which ends the loop; the limit of 100 ticks
        // keeps a pickup that never lands from hanging the test.
        for (int tick = 0; tick < 100 && stones.objJIngUIPoos.Count == 0; tick++)
        {
            flight.Add(Vector3.Distance(pickup.Transform.Position, jingCounter.Position));
            rig.World.Step(StageRig.Frame);
        }

        Assert.Equal((35, 0), (Gold, stones.JingInFlight));
        Assert.Equal(1, changes);
        // Each distance is paired with the one after it, so a single tick without progress fails
        // the check.
        Assert.True(flight.Zip(flight.Skip(1)).All(p => p.Second < p.First), "the pickup always closes in");
        Assert.InRange(flight.Count, 20, 40);
        Assert.True(Vector3.Distance(pickup.Transform.Position, jingCounter.Position) < 20);
    }

    [Fact]
    public void IdlePickupsAreReusedAndAtMostTenKept()
    {
        // Each one starts 5 from the counter and all are in flight together, so none can be reused
        // and twelve are loaded. They land on the same step: ten are kept and two released.
        for (int i = 0; i < 12; i++)
        {
            stones.LoadLvUi(new Vector3(495, 300, 0), 1);
        }
        rig.World.Step(StageRig.Frame);

        Assert.Equal(12, rig.Stage.lvJingShiLv);
        Assert.Equal(10, stones.objLvUIPoos.Count);
        Assert.Equal(2, rig.Objects.Released.Count);
        // Takes one of the ten idle pickups, so the load count stays at twelve.
        stones.LoadLvUi(new Vector3(0, 0, 0), 1);
        Assert.Equal(9, stones.objLvUIPoos.Count);
        Assert.Equal(12, Loads(QZGuanKAPropManager.LvUiPath));

        stones.Dispose();
        Assert.Empty(stones.objLvUIPoos);
        // Two surplus pickups plus the nine idle ones make 11; the one still flying is not among
        // them.
        Assert.Equal(11, rig.Objects.Released.Count);
    }

    [Fact]
    public void NewPhaseRemovesEveryDepositOfThePreviousOne()
    {
        for (int i = 0; i < 3; i++)
        {
            stones.LoadLvA(new Vector3(i, 0, 0));
        }
        stones.LoadJingA(Vector3.Zero);
        stones.LoadJingA(Vector3.One);

        stones.DisposeLvA();
        stones.DisposeJingA();

        Assert.Empty(stones.lvAPoos);
        Assert.Empty(stones.jingAPoos);
        // Three green and two gold deposits, each released once.
        Assert.Equal(5, rig.Objects.Released.Count);
    }

    [Fact]
    public void HeroMinesAGoldDepositItStandsOnIntoGoldPickups()
    {
        HeroMono hero = rig.LoadHero();
        stones.LoadJingA(Vector3.Zero);
        SceneObject deposit = stones.jingAPoos.Single();
        // WaJueNow is not called: while the world runs, the flag and the target are enough for the
        // hero to begin.
        hero.isCanWaJue = true;
        hero.objWaJue = deposit;
        hero.lvLingShi = 1;

        // Six blows at one a second empty the deposit; the extra 0.05 lets the sixth one fall.
        rig.Run(6.05);

        Assert.Empty(stones.jingAPoos);
        Assert.Equal([deposit], rig.Objects.Released);
        rig.Run(2);
        // Each of the six blows pays the stage's mining reward, read from the stage so that the
        // test holds for whichever one is selected.
        Assert.Equal(6 * rig.Stage.GetAddJingLingShiForGuanKa(), Gold);
    }

    /// <summary>
    /// The pickup distance is inclusive: a gem exactly 3 away moves, one at 3.01 stays.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(3.01f, false)]
    public void GemMovesOnlyWithinThePickupDistance(float distance, bool moves)
    {
        rig.LoadHero();
        QZHeroRouGeManager.Instance.SetShiQuFanWei(3f);
        gems.LoadJingYan(5, new Vector3(distance, 0, 0));
        SceneObject gem = gems.objAllLoad.Single();

        rig.World.Step(StageRig.Frame);

        Assert.Equal(moves, gem.Transform.Position.X < distance);
    }

    [Fact]
    public void GemReachingTheHeroGivesItsExperienceAndReturnsToThePool()
    {
        HeroMono hero = rig.LoadHero(new Vector3(1, 1, 0));
        // Without a bonus on gained experience, the gem's 5 must arrive as exactly 5.
        hero.data!.JingYanGetLvAdd = 0;
        // The gem lies 5 units from the hero, so a range of 10 makes it start moving at once.
        QZHeroRouGeManager.Instance.SetShiQuFanWei(10f);
        gems.LoadJingYan(5, new Vector3(6, 1, 0));
        SceneObject gem = gems.objAllLoad.Single();

        rig.Run(0.2);

        Assert.Equal(5, QZHeroRouGeShengJiManager.Instance.JingYanCount);
        Assert.Empty(gems.objAllLoad);
        Assert.Equal([gem], gems.objPool);
        Assert.False(gem.ActiveSelf);
        Assert.True(Vector3.Distance(gem.Transform.Position, hero.Transform.Position) <= PropJingYanMono.ArriveDistance);

        // The second gem must be the pooled object, moved to its new place, and not a new load.
        gems.LoadJingYan(3, new Vector3(20, 20, 0));
        Assert.Same(gem, gems.objAllLoad.Single());
        Assert.Equal(new Vector3(20, 20, 0), gem.Transform.Position);
        // Dispose also releases gems still lying in the stage: this one is in use, not in the
        // pool.
        gems.Dispose();
        Assert.Equal([gem], rig.Objects.Released);
    }

    /// <summary>
    /// Stones held minus stones left give the price: 10, 15 and 20 for qualities 1 to 3, and 30 for
    /// quality 7. Quality 4 is refused at 29. One stone short leaves the count, the hero's bonus
    /// and the listener untouched.
    /// </summary>
    [Theory]
    [InlineData(2, 14, false, 14)]
    [InlineData(2, 15, true, 0)]
    [InlineData(1, 10, true, 0)]
    [InlineData(3, 25, true, 5)]
    [InlineData(4, 29, false, 29)]
    [InlineData(7, 30, true, 0)]
    public void BossRewardIsPaidWithGreenStones(int quality, int held, bool bought, int left)
    {
        HeroMono hero = rig.LoadHero();
        // Relies on the constructor having brought the green stones to zero, so the hero holds
        // exactly this many.
        rig.Stage.AddLvJingShi(held);
        var offered = new List<int>();
        rig.Stage.AcOnNeedShuXingMap5 = offered.Add;

        Assert.Equal(bought, QZAGuanKaShengJiManager.Instance.SetOnGuanKaBossAddClick(9002, quality, 20));

        Assert.Equal(left, rig.Stage.lvJingShiLv);
        Assert.Equal(bought ? 20 : 0, hero.addData!.AddXueLiangMax);
        Assert.Equal(bought ? [9002] : [], offered);
    }

    [Fact]
    public void CardsBelow9016GoToTheHeroTheOthersToItsTreasures()
    {
        HeroMono hero = rig.LoadHero();
        var treasures = hero.Owner.AddComponent<FakeHeroFaBao>();
        hero.faBaoMono = treasures;
        var chosen = new List<int>();
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = chosen.Add;

        // 9015 is the last id that goes to the hero and 9016 the first that goes to the treasures.
        // The hero's record stays at 2, so the 7 of the second card did not reach it as well.
        QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(9015, 1, 2);
        QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(9016, 3, 7);

        Assert.Equal([9015, 9016], chosen);
        Assert.Equal(["9016/3/7"], treasures.Bonuses);
        Assert.Equal(2, hero.addAllData!.AddXiXueLiang);
    }

    [Fact]
    public void CardWithoutAStageHeroOnlyAnnouncesTheChoice()
    {
        var chosen = new List<int>();
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = chosen.Add;
        // No hero was loaded, so the bonus has no receiver; the listener must be told all the same
        // and nothing may throw.
        QZAGuanKaShengJiManager.Instance.SetOnGuanKaAddClick(9001, 1, 2);
        Assert.Equal([9001], chosen);
    }
}
