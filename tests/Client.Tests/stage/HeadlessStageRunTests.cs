/*
 * Plays the client's stage code against a game server over a local connection, from registration
 * to the gold reported after a reconnect. The test logs in, waits for props and stage data, then
 * loops: defeat enemies, walk to gems, take cards, buy a reward, step the world. Helpers do by
 * hand what triggers, treasures and windows would do. StepUntil joins the two sides by stepping
 * the world while real time passes for the server's replies, and WorldClock gives the server the
 * world's time.
 */
using System.Diagnostics;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.net;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Tables;

namespace QZ.Client.Tests.stage;

/// A whole stage phase played headless against a real game server in this process: the hero
/// mines a gold deposit, levels up on the gems of the enemies it defeats and picks a card each
/// time, kills the boss and buys a boss reward with the green stones; the settlement is
/// accepted and the new gold is what the server reports after a reconnect. The server's clock
/// is the world's, so its time check sees the stage's own duration.
[Collection(SharedStateCollection.Name)]
[Trait("Category", "Server")]
public sealed class HeadlessStageRunTests : IAsyncLifetime
{
    /// <summary>
    /// Each live enemy gets one blow per tick and its remaining health is not looked at, so the
    /// value must exceed that of a boss as well.
    /// </summary>
    private const int EnemyBlow = 1_000_000;

    private readonly StageRig rig;
    /// <summary>
    /// Holds the server's database for this test alone, so the account registered here is new each
    /// time.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("qz-stage-run-").FullName;
    private readonly GameTableFixture tables;
    private GameServer? server;

    /// <summary>
    /// The rig has to exist before InitializeAsync runs, because the server's clock reads the rig's
    /// world. xUnit calls the constructor first.
    /// </summary>
    public HeadlessStageRunTests(GameTableFixture tables)
    {
        this.tables = tables;
        tables.Install();
        rig = new StageRig(tables);
        PickupTests.AddTemplates(rig.Objects);
        PickupTests.ClearPickupPools();
    }

    private static NetMsgCenter Center => NetMsgCenter.Instance;

    private static QZAGuanKaManager Stage => QZAGuanKaManager.Instance;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, which LogIn reads once the server has
        // started. Few password iterations keep the login quick, and the high message limits keep
        // the test's bursts from being held back.
        server = new GameServer(new ServerOptions
        {
            Port = 0,
            DatabasePath = Path.Combine(folder, "game.db"),
            Tables = new ClientTableSource(tables.SourceDir, new ServerLog(_ => { })),
            Log = new ServerLog(_ => { }),
            Clock = new WorldClock(rig.World),
            PasswordIterations = 1000,
            MessagesPerSecond = 10_000,
            MessageBurst = 10_000,
        });
        await server.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The client closes before the server stops, and the folder goes last, once the server has
        // let go of the database file. In between, the callbacks and the id on the shared managers
        // are reset.
        Center.Dispose();
        PickupTests.ClearPickupPools();
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi = null;
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = null;
        Stage.AcOnNeedShuXingMap5 = null;
        QZUserLoginManager.Instance.id = -1;
        rig.Dispose();
        if (server != null)
        {
            await server.StopAsync();
        }

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void StageRunIsSettledAndItsGoldSurvivesAReconnect()
    {
        LogIn();
        int id = QZUserLoginManager.Instance.id;
        QZPropManager.Instance.Init();
        Assert.True(StepUntil(() => Gold() == 1000), "the props did not arrive");
        Center.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetAllGuanKaData, id);
        Assert.True(StepUntil(() => Stage.BoolIsJieSuoGK("7001,1")), "the stage data did not arrive");

        var levels = new List<int>();
        var cards = new List<int>();
        var rewards = new List<int>();
        // The callbacks are set before the stage starts, so that no level-up, card or reward goes
        // uncounted.
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi = levels.Add;
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = cards.Add;
        Stage.AcOnNeedShuXingMap5 = rewards.Add;
        Transform layer = rig.World.Create("ui1").Transform;
        QZGuanKAPropManager.Instance.InitUI(layer, Counter("lv", 400), Counter("jing", -400));
        HeroMono hero = rig.LoadHero();
        Stage.SetCurIdAndNanDu(7001, 1);
        Stage.InitGuanKa();
        Assert.True(Stage.isFighting);

        MineOneGoldDeposit(hero);
        int picked = 0;
        bool bossKilled = false;
        // Ends once a reward is bought and the second phase is reached. The bound is 200 seconds
        // of stage time turned into ticks, so a stage that gets stuck fails in the assertions
        // below and does not hang.
        for (int tick = 0; tick < 200 / StageRig.Frame && (rewards.Count == 0 || Stage.lvJieDuan < 2); tick++)
        {
            // The flag is kept once set, because the helper reports a boss only in the tick in
            // which it strikes it.
            bossKilled |= DefeatEnemiesNextTo(hero);
            WalkToALyingGem(hero);
            // The index trails the list of level-ups, so two that come in one step still get a
            // card each.
            for (; picked < levels.Count; picked++)
            {
                PickACard();
            }

            // The purchase waits for 15 green stones and is made once, since a bought reward fills
            // the list that is checked here.
            if (bossKilled && rewards.Count == 0 && Stage.lvJingShiLv >= 15)
            {
                BuyABossReward();
            }

            rig.World.Step(StageRig.Frame);
        }
        rig.Run(2);

        Assert.True(levels.Count >= 5, $"{levels.Count} level-ups");
        Assert.Equal(levels.Count, cards.Count);
        Assert.Single(rewards);
        Assert.Equal(2, Stage.lvJieDuan);
        int gold = Stage.jingJingShiLv;
        // This comes to 420 gold, so the player has to own 1000 + 420 = 1420 after the settlement.
        Assert.Equal(6 * 20 + 2 * 150, gold);

        Center.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SJieSuanGK, $"{id};7001,1,0,{gold},0");
        Assert.True(StepUntil(() => Gold() == 1000 + gold), "the settlement was not granted");

        Center.UpdateConnect();
        // The props known so far are thrown away, so the old total cannot satisfy the check below;
        // it has to come from the server again.
        QZPropManager.Instance.map = new Dictionary<int, string>();
        Assert.True(StepUntil(() =>
        {
            // The server rebinds once it has seen the old connection close; until then the
            // report is refused and tried again.
            if (QZPropManager.Instance.map.Count == 0)
            {
                // As after the heartbeat's reconnect: the session secret, then the report.
                DetectHeartbeatManager.Instance.SendResumeProof();
                // Order matters: the session proof goes out first, then the online report, and
                // only then the request for the props. All three are repeated at each poll until
                // some props arrive.
                Center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOnline, id);
                Center.SendMsg(NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData, id);
            }
            return Gold() == 1000 + gold;
        }, pollMs: 50), "the new gold was not there after the reconnect");
    }

    private void LogIn()
    {
        var start = rig.World.Create("net").AddComponent<StartComponent>();
        Center.Log = rig.World.Log;
        Center.mono = start;
        Center.SetIPAndPort("127.0.0.1", server!.Port);
        Center.Init();
        Center.InitHandler();
        QZUserLoginManager.Instance.id = -1;
        Center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, "runner;secret-1");
        Center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, "runner;secret-1");
        Assert.True(StepUntil(() => QZUserLoginManager.Instance.id > 0), "no login");
    }

    private Transform Counter(string name, float x)
    {
        Transform counter = rig.World.Create(name).Transform;
        counter.Position = new Vector3(x, 300, 0);
        return counter;
    }

    /// <summary>
    /// The amount is stored as two numbers, the first counting units of 100,000,000: "0,1420" is
    /// 1420 and "2,5" is 200,000,005. A missing entry, or one without exactly two parts, gives -1,
    /// which equals no total the test waits for.
    /// </summary>
    private static long Gold() =>
        QZPropManager.Instance.map.TryGetValue(1004, out string? amount) && amount.Split(',') is [var a, var b]
            ? long.Parse(a) * 100_000_000L + long.Parse(b)
            : -1;

    /// Stands on a gold deposit, as the hero's trigger would report it, until it is mined out.
    private void MineOneGoldDeposit(HeroMono hero)
    {
        SceneObject deposit = QZGuanKAPropManager.Instance.jingAPoos[0];
        hero.Transform.Position = deposit.Transform.Position;
        hero.isCanWaJue = true;
        hero.objWaJue = deposit;
        hero.lvLingShi = 1;
        // Mining goes on while the world steps; the deposit leaves the list when it is used up.
        // The hero's fields are put back afterwards, as they would be on leaving the trigger.
        Assert.True(StepUntil(() => !QZGuanKAPropManager.Instance.jingAPoos.Contains(deposit), realSeconds: 10));
        hero.isCanWaJue = false;
        hero.objWaJue = null;
        hero.lvLingShi = 0;
    }

    /// What the treasures would do: every live enemy is brought next to the hero and defeated.
    private static bool DefeatEnemiesNextTo(HeroMono hero)
    {
        bool boss = false;
        // Works on a copy, because a defeat may change objMap during the loop.
        foreach (SceneObject obj in Stage.objMap.ToList())
        {
            if (obj.GetComponent<EnemyMono>() is not { isDead: false } enemy)
            {
                continue;
            }

            // The move comes before the blow, so that the enemy dies one unit from the hero and
            // not where it was spawned.
            obj.Transform.Position = hero.Transform.Position + new Vector3(1, 0, 0);
            boss |= enemy.isBoss;
            enemy.ShouShang(EnemyBlow);
        }
        return boss;
    }

    /// The joystick walks the hero to a gem lying out of reach.
    private static void WalkToALyingGem(HeroMono hero)
    {
        float reach = QZHeroRouGeManager.Instance.disShiQu;
        foreach (SceneObject gem in QZPropJingYanManager.Instance.objAllLoad)
        {
            if (Vector3.Distance(gem.Transform.Position, hero.Transform.Position) > reach)
            {
                // Stops half a unit beside the gem. Only the first gem out of reach is served per
                // call, and later ticks deal with the rest.
                hero.Transform.Position = gem.Transform.Position + new Vector3(0.5f, 0, 0);
                return;
            }
        }
    }

    /// The card window: three cards, the first taken at a quality drawn by luck.
    private void PickACard()
    {
        List<int> offer = QZHeroRouGeFaBaoManager.Instance.GetAdd3ShuXing();
        Assert.Equal(3, offer.Distinct().Count());
        // The quality is drawn by luck, so the bonuses differ between runs; the test therefore
        // checks how many cards were taken and not what they gave.
        int quality = QZHeroRouGeFaBaoManager.Instance.GetPingZhiByHeroLuckyLv();
        Press<UISelectKaPaiAddMono>(offer[0], quality);
    }

    private void BuyABossReward() => Press<UIBossKHSelectMono>(9002, 2);

    private void Press<T>(int cardId, int quality) where T : UIKaPaiMono, new()
    {
        GuanKaAddData card = GuanKaAddDataManager.Instance.GetData(cardId)!;
        // Qualities count from 1, so quality 2 takes the second of the comma-separated amounts.
        // The list must hold at least as many entries as the quality asked for.
        int amount = int.Parse(card.AddStr.Split(',')[quality - 1]);
        // Each press gets a new widget and button, and both are removed again, so no listener from
        // an earlier card can answer.
        SceneObject obj = rig.World.Create("card");
        var widget = obj.AddComponent<T>();
        widget.btnSelect = obj.AddComponent<Button>();
        widget.Init(card.Id, card.ImgPath, quality, amount, card.Name, card.Dis);
        widget.btnSelect.Press();
        widget.Dispose();
        obj.Destroy();
    }

    /// Steps the world while replies travel; each step waits a little real time for them.
    private bool StepUntil(Func<bool> done, double realSeconds = 20, int pollMs = 2)
    {
        var watch = Stopwatch.StartNew();
        // The condition is checked before each step, so one already met costs no stage time. The
        // limit is in real seconds, so a server that does not answer gives false. World time also
        // advances while waiting, and with it the server's clock.
        while (!done())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
            {
                return false;
            }

            rig.World.Step(StageRig.Frame);
            Task.Delay(pollMs).GetAwaiter().GetResult();
        }
        return true;
    }

    private sealed class WorldClock(World world) : TimeProvider
    {
        private static readonly DateTimeOffset Origin = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);

        /// <summary>
        /// Server time moves only when the world steps, so a minute of stage time is a minute to
        /// the server, however fast the test runs.
        /// </summary>
        public override DateTimeOffset GetUtcNow() => Origin + TimeSpan.FromSeconds(world.Time.Now);
    }
}
