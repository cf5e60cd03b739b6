using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.run.replay;
using QZ.Client.stage;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.App;

/// Plays one stage with the bot, or with a replay's inputs, the way the fight window does,
/// counts what the summary reports, and at the game over writes the recording and prints the
/// summary line. Stages longer than <see cref="MaxSeconds"/> of game time end as a loss.
public sealed class AutoplayDriver : Component
{
    public const double MaxSeconds = 3600;

    /// Real seconds the server has to answer the settlement and take the replay.
    public const double SettleWaitSeconds = 30;

    /// Game time after which a stage still running ends as a loss (`--seconds` lowers it).
    public double maxSeconds = MaxSeconds;

    public int stageId = 7001;
    public int nanDu = 1;
    public int heroId;
    public int seed;
    public ReplayFile? replay;
    public string? recordPath;
    public byte[] tableDigest = new byte[ReplayFile.DigestBytes];

    /// Called once with the summary line; the app prints it and quits.
    public Action<string>? onSummary;

    /// Played inside the whole game after the player's login: the hero is one the account owns,
    /// and the stage is settled with the server, its replay named and sent when asked for.
    public bool player;

    private readonly Dictionary<EnemyMono, int> enemyHealth = [];
    private readonly List<EnemyMono> gone = [];
    private readonly HashSet<SceneObject> inStage = [];
    private AutoplayBot? bot;
    private ReplayStageInput? replayInput;
    private StageRunMono? run;
    private HeroMono? hero;
    private int kills;
    private long dealt;
    private long taken;
    private int lastHp;
    private bool over;
    private long tickStart;
    private double tickTotalMs;
    private double tickMaxMs;
    private long timedTicks;
    private double startedAt;
    private int stoppedFrames;

    public string Outcome { get; private set; } = "";

    /// Chooses the stage and hero, then starts them through the fight window's own path in this
    /// same frame.
    protected override void Start()
    {
        var stage = QZAGuanKaManager.Instance;
        var heroes = QZHeroRouGeManager.Instance;
        stage.SetCurId(stageId);
        stage.SetCurNanDu(nanDu);
        // Mined and dropped stones fly to counters as in the fight window.
        var roots = QZ.Client.startup.GameStartManager.Instance;
        QZGuanKAPropManager.Instance.InitUI(roots?.uiTextRootTF, Scenes.StoneCounters.Make(World!, roots?.ui3TF, "LvCounter", -260), Scenes.StoneCounters.Make(World!, roots?.ui3TF, "JingCounter", -120));
        if (heroId != 0 && !player)
        {
            heroes.ServerSetPool(heroId.ToString(CultureInfo.InvariantCulture));
            heroes.SetHeroId(heroId);
        }
        else if (heroId != 0 && heroes.GetAllYongYouMap().Contains(heroId))
        {
            heroes.SetHeroId(heroId);
        }
        heroId = heroes.CurHeroId;
        bot = new AutoplayBot();
        replayInput = replay != null ? new ReplayStageInput(replay) : null;
        run = Owner.AddComponent<StageRunMono>();
        run.seed = seed;
        run.input = replayInput != null ? replayInput : bot;
        run.beforeStage = Began;
        run.failed = what => Finish("loss", what == "hero"
            ? "the run hero " + heroId.ToString(CultureInfo.InvariantCulture) + " did not load"
            : "stage " + stageId.ToString(CultureInfo.InvariantCulture) + " did not start");
        run.started = h =>
        {
            bot.hero = h;
            bot.choices = run.Choices;
        };
        World!.Log.Info("autoplay: stage " + stageId.ToString(CultureInfo.InvariantCulture) + " difficulty " + nanDu.ToString(CultureInfo.InvariantCulture)
            + " hero " + heroId.ToString(CultureInfo.InvariantCulture) + " seed " + seed.ToString(CultureInfo.InvariantCulture) + (replay != null ? " from a replay" : " by the bot"));
    }

    private void Began(HeroMono h)
    {
        hero = h;
        startedAt = World!.Time.FixedNow;
        lastHp = h.data!.XueLiang;
        QZAGuanKaManager.Instance.AcOnGameOver += OnGameOver;
    }

    protected override void FixedTick()
    {
        if (over || hero?.data == null)
        {
            return;
        }

        tickStart = Stopwatch.GetTimestamp();
        Count();
        if (replayInput?.Divergence is { } why)
        {
            Finish("loss", "the replay does not fit this run: " + why);
        }
        // A forced end is taken at the start of the tick after the last recorded one.
        else if (replay != null && run?.Input != null && run.Input.Tick > replay.TotalTicks)
        {
            Finish("loss", "the replay ended before the stage did");
        }
        else if (World!.Time.FixedNow - startedAt > maxSeconds)
        {
            Finish("loss", "the stage ran past " + maxSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    // The fixed tick's time: from this component's tick to the end of the frame's fixed work.
    protected override void LateTick()
    {
        WatchStops();
        if (tickStart == 0)
        {
            return;
        }

        double ms = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        tickStart = 0;
        tickTotalMs += ms;
        tickMaxMs = Math.Max(tickMaxMs, ms);
        timedTicks++;
    }

    protected override void OnDestroy() => Unhook();

    // A choice that no pick answers would hold the stage for ever.
    private void WatchStops()
    {
        if (over || run?.Choices is not { } choices || choices.Open == StageChoices.Kind.None)
        {
            stoppedFrames = 0;
            return;
        }

        if (++stoppedFrames > 3)
        {
            Finish("loss", (replay != null ? "the replay has no pick" : "the bot made no pick") + " for the open " + choices.Open + " before tick "
                + (run.Input?.Tick ?? 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    // Enemy health lost is damage dealt; the hero's health lost is damage taken.
    private void Count()
    {
        foreach (SceneObject obj in QZAGuanKaManager.Instance.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is not { data: { } d } enemy)
            {
                continue;
            }

            int hp = Math.Max(0, d.XueLiang);
            if (enemyHealth.TryGetValue(enemy, out int before))
            {
                if (hp < before)
                {
                    dealt += before - hp;
                }

                if (enemy.isDead && hp == 0 && before > 0)
                {
                    kills++;
                }
            }
            enemyHealth[enemy] = enemy.isDead ? 0 : hp;
        }
        // Enemies back in the pool start again at full health.
        gone.Clear();
        inStage.Clear();
        inStage.UnionWith(QZAGuanKaManager.Instance.objMap);
        foreach (var (enemy, _) in enemyHealth)
        {
            if (!inStage.Contains(enemy.Owner))
            {
                gone.Add(enemy);
            }
        }
        foreach (EnemyMono enemy in gone)
        {
            enemyHealth.Remove(enemy);
        }

        int heroHp = hero!.data!.XueLiang;
        if (heroHp < lastHp)
        {
            taken += lastHp - heroHp;
        }

        lastHp = heroHp;
    }

    private void OnGameOver(bool isWin)
    {
        if (hero?.data != null)
        {
            Count();
        }

        Finish(isWin ? "win" : "loss", null);
    }

    private void Finish(string result, string? why)
    {
        if (over)
        {
            return;
        }

        over = true;
        Outcome = result;
        // The game over's own work (the recording, the summary) is not a tick of the stage.
        tickStart = 0;
        Unhook();
        if (why != null)
        {
            World!.Log.Error("autoplay: " + why);
        }

        var stage = QZAGuanKaManager.Instance;
        run?.Stop();
        ReplayFile file = run?.Input != null
            ? run.Finish(tableDigest)
            : new ReplayRecorder().Finish(stageId, nanDu, heroId, seed, tableDigest, (int)Math.Round(1 / World!.Time.FixedDelta), World!.Time.Capture());
        byte[] bytes = file.Write();
        if (recordPath != null)
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(recordPath));
            if (folder != null)
            {
                Directory.CreateDirectory(folder);
            }

            File.WriteAllBytes(recordPath, bytes);
            World!.Log.Info("autoplay: replay written to " + Path.GetFullPath(recordPath));
        }
        var summary = new AutoplaySummary
        {
            Stage = stageId,
            Difficulty = nanDu,
            Hero = heroId,
            Seed = seed,
            Result = result,
            Seconds = file.TotalTicks * (double)World!.Time.FixedDelta,
            Phase = stage.lvJieDuan,
            Level = QZHeroRouGeShengJiManager.Instance.JingYanlv,
            Kills = kills,
            DamageDealt = dealt,
            DamageTaken = taken,
            GreenStones = stage.lvJingShiLv,
            GoldStones = stage.jingJingShiLv,
            Cards = run?.Choices?.CardsTaken ?? 0,
            Rewards = run?.Choices?.RewardsBought ?? 0,
            Treasures = run?.Choices?.TreasuresTaken ?? 0,
            ForcedEnd = run?.Input?.ForcedEnd == true || run?.Choices?.ForcedEnd == true,
            Ticks = file.TotalTicks,
            Replay = ReplayFile.DigestOf(bytes),
            TickMeanMs = timedTicks == 0 ? 0 : tickTotalMs / timedTicks,
            TickMaxMs = tickMaxMs,
        };
        stage.Dispose();
        QZHeroRouGeManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.SetHeroState(0);
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(false);
        World.Time.TimeScale = 1;
        QZXiTongManager.Instance.SetIsStop(false);
        hero = null;
        if (player)
        {
            StartTask(Settle(summary, bytes));
        }
        else
        {
            onSummary?.Invoke(summary.ToJson());
        }
    }

    // Sends the settlement as the fight window does, with the replay's digest, and prints the
    // summary once the server has answered it and said what became of the replay.
    private IEnumerator Settle(AutoplaySummary summary, byte[] replayBytes)
    {
        var upload = ReplayUpload.Instance;
        upload.Hold(replayBytes);
        int code = -1;
        void OnReply(int c) => code = c;
        GuanKaHandler.AcOnJieSuan += OnReply;
        bool win = summary.Result == "win";
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SJieSuanGK,
            upload.Settlement(QZUserLoginManager.Instance.id, stageId, nanDu, win, summary.GoldStones, doubled: false));
        if (win)
        {
            QZAGuanKaManager.Instance.SendJieSuoNow(true);
        }

        double due = World!.Time.RealTime + SettleWaitSeconds;
        yield return new WaitUntil(() => World!.Time.RealTime > due
            || (code >= 0 && upload.Answer is ReplayUpload.NotKept or ReplayUpload.Stored or ReplayUpload.Refused));
        GuanKaHandler.AcOnJieSuan -= OnReply;
        if (code < 0)
        {
            World.Log.Error("autoplay: the server did not answer the settlement");
        }

        onSummary?.Invoke((summary with { Settlement = code, ReplayAnswer = upload.Answer }).ToJson());
    }

    private void Unhook() => QZAGuanKaManager.Instance.AcOnGameOver -= OnGameOver;
}
