using System.Globalization;
using System.Numerics;
using QZ.Client.combat;
using QZ.Client.data;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Input;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.App.Scenes;

/// Plays one stage the way the fight window does: the hero's treasures and the enemies' skills
/// fight; it counts deaths, gems and the damage the hero takes, and logs them at the end. The two
/// stand-ins of the time before combat (a strike of the hero, wounds from touching enemies) are
/// still there behind <see cref="standIn"/>.
public sealed class StageSceneDriver : Component
{
    public const int FightMusic = 16003;
    public const int BossMusic = 16004;
    public const int WinSound = 16006;
    public const int LossSound = 16007;
    public const int HitEffect = 3001;

    /// <summary>
    /// Start reads the stage and the difficulty once, so the builder has to set them before Start
    /// runs.
    /// </summary>
    public int stageId = 7001;
    public int nanDu = 1;

    /// Game time at which the debug key F is pressed; 0 for never.
    public double forceWinAt;

    /// <summary>
    /// Both parents may be null: without hudRoot there is no status line and there are no stone
    /// counters.
    /// </summary>
    public Transform? hudRoot;
    public Transform? barLayer;

    /// Stand-in strike: damage, seconds between strikes and reach in world units.
    public int strikeDamage = 9;
    public float strikeSeconds = 0.45f;
    public float strikeReach = 7f;

    /// Game time before which the stand-in strike holds back (to let a crowd gather for a picture).
    public double strikeFrom;

    /// A treasure id: the hero carries only it, a ring of enemies stands round the hero, and
    /// the first volley is logged (for a picture of each treasure kind); 0 for the plain stage.
    public int treasure;

    /// <summary>
    /// Stays null unless a treasure was asked for and its component is a FaBaoLoopMono;
    /// WatchTreasure does nothing while it is null.
    /// </summary>
    private FaBaoLoopMono? shown;
    private bool shownReady;
    private bool shownLogged;

    /// Turns the stand-in strike and wounds on.
    public bool standIn;

    private int kills;
    private int skillDamage;
    private int lastHp;
    /// <summary>
    /// Enemies whose present death is already in kills, so that one lying dead over many ticks
    /// counts once.
    /// </summary>
    private readonly HashSet<EnemyMono> dead = [];
    private readonly List<EnemyMono> scratch = [];
    /// <summary>
    /// Null when the stage had no pickups to wrap; the closing log then reports 0 gems.
    /// </summary>
    private CountingPickups? gems;

    private float strikeTimer;
    private float woundTimer;
    private bool over;
    private bool pressed;
    private Text? hud;
    private HeroMono? hero;

    /// <summary>
    /// "win" or "loss" once the stage is decided; empty while it is played and when Start gave up.
    /// </summary>
    public string Outcome { get; private set; } = "";

    /// <summary>
    /// The order matters: stage and difficulty are chosen before InitGuanKa, and the events and the
    /// counting pickups are in place before it too, so nothing raised or dropped during the start
    /// is missed.
    /// </summary>
    protected override void Start()
    {
        var stage = QZAGuanKaManager.Instance;
        var run = QZHeroRouGeManager.Instance;
        QZXueTiaoManager.Instance.SetTF(barLayer);
        QZGuanKAPropManager.Instance.InitUI(barLayer, Counter("LvCounter", -260), Counter("JingCounter", -120));
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi += OnLevel;
        stage.SetCurId(stageId);
        stage.SetCurNanDu(nanDu);
        run.SetHeroState(1);
        run.LoadHero(run.CurHeroId, Vector3.Zero);
        hero = run.heroMonoCur;
        // The steps below read the hero's data, so a failed load ends the run here. End can be
        // called this early because removing a handler that was never added does nothing.
        if (hero?.data == null)
        {
            World!.Log.Error("stage scene: the run hero did not load; nothing to play");
            End("no hero");
            return;
        }
        stage.AcOnGameOver += OnGameOver;
        stage.AcOnJieDuanChange += OnPhase;
        stage.AcOnBoosCreate += OnBoss;
        if (stage.pickups is { } real)
        {
            stage.pickups = gems = new CountingPickups(real);
        }

        // The baseline for Count; left at 0, the first drop in health would go unnoticed.
        lastHp = hero.data.XueLiang;
        stage.InitGuanKa();
        // InitGuanKa returns nothing that is used here, so isFighting tells whether the stage
        // really started.
        if (!stage.isFighting)
        {
            World!.Log.Error("stage scene: stage " + stageId.ToString(CultureInfo.InvariantCulture) + " did not start");
            End("not started");
            return;
        }
        var map = QZMapManager.Instance.GetMap(stage.mapId);
        if (map != null)
        {
            // The hero was loaded at the origin. It moves to the map's spawn point before
            // ShowTreasure, which centres its ring on where the hero stands.
            hero.Transform.Position = new Vector3(map.heroSpawn, 0);
        }

        if (treasure != 0)
        {
            ShowTreasure();
        }

        var stick = GameStartManagerStick();
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(true);
        stick?.Init(hero.Transform, hero.data.MoveSpeed);
        QZMainCameraManager.Instance?.SetMoving(hero.Transform, true, 18);
        QZAudioManager.Instance.PlayBgm(FightMusic);
        hud = MakeHud();
        World!.Log.Info("stage scene: stage " + stageId.ToString(CultureInfo.InvariantCulture) + " difficulty " + nanDu.ToString(CultureInfo.InvariantCulture) + " started");
    }

    protected override void FrameTick()
    {
        var w = World!;
        if (pressed)
        {
            // Lets go of the key pressed on the frame before, so it is held for one frame and not
            // left down.
            w.Input.SetKey(Key.F, false);
            pressed = false;
        }
        if (!over && forceWinAt > 0 && w.Time.Now >= forceWinAt)
        {
            // The start-up component reads the key at the next frame and raises the win.
            w.Input.SetKey(Key.F, true);
            pressed = true;
            // Zero makes the press happen once, and also tells End that no forced win is pending,
            // so that a headless run may quit.
            forceWinAt = 0;
        }
        UpdateHud();
    }

    protected override void FixedTick()
    {
        if (over || hero?.data == null)
        {
            return;
        }

        float dt = World!.Time.FixedDelta;
        // Comes before Elixir, so the health lost since the last tick is booked before a heal
        // hides it.
        Count();
        WatchTreasure();
        strikeTimer += dt;
        // The timer also runs while strikeFrom holds the strike back, so the first one can land as
        // soon as that time is reached. It restarts from 0 without carrying the excess: with 0.02
        // s ticks, 0.45 s becomes 23 ticks, or 0.46 s.
        if (standIn && strikeTimer >= strikeSeconds && World.Time.Now >= strikeFrom)
        {
            strikeTimer = 0;
            Strike();
        }
        woundTimer += dt;
        if (woundTimer >= 1f)
        {
            woundTimer = 0;
            if (standIn)
            {
                Wound();
            }
        }
        Elixir();
    }

    // Only the chosen treasure, and enemies close enough for it and strong enough to last.
    private void ShowTreasure()
    {
        if (hero!.faBaoMono is not HeroFaBaoMono fb)
        {
            return;
        }

        // Clears what the hero carries first, then fills four slots with the chosen treasure in
        // the first and 0 in the rest.
        fb.Dispose();
        fb.allFaBaoMap.AddRange([treasure, 0, 0, 0]);
        fb.AddFaBao(treasure);
        shown = fb.Treasure(treasure) as FaBaoLoopMono;
        var stage = QZAGuanKaManager.Instance;
        // A cap of 0 is meant to keep the stage from adding its own enemies to the ring.
        stage.maxEnemyInNow = 0;
        var at = hero.Transform.Position;
        for (int i = 0; i < 12; i++)
        {
            // Twelve places 30 degrees apart, at radii cycling through 3.5, 4.5 and 5.5, with ids
            // cycling from 6001 to 6004. For i = 5 that is 150 degrees, radius 5.5 and id 6002.
            float a = i * MathF.PI / 6;
            float r = 3.5f + i % 3;
            var e = stage.LoadEnemy(6001 + i % 4, at + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0), false, Vector3.One);
            if (e?.GetComponent<EnemyMono>() is { data: { } d } enemy)
            {
                d.XueLiang = d.XueLiangMax = 100000;
                enemy.SetSpeed(0);
            }
        }
    }

    private void WatchTreasure()
    {
        if (shown == null || shownLogged)
        {
            return;
        }

        // Besides the two firing flags, a cooldown that begins after the treasure was seen ready
        // counts as a volley. If the ticks read cooling, ready, cooling, the third one is logged;
        // the first is not, as shownReady is still false.
        bool firing = shown.isCanFaSheing || (shown is FaBaoQingYunJianMono q && q.isCanFaShe) || (shownReady && shown.isInCDing);
        shownReady |= !shown.isInCDing;
        if (!firing)
        {
            return;
        }

        shownLogged = true;
        World!.Log.Info("stage scene: treasure " + treasure.ToString(CultureInfo.InvariantCulture) + " volley at " + World.Time.Now.ToString("0.00", CultureInfo.InvariantCulture) + " s");
    }

    // Deaths of enemies and the health the hero lost since the last tick.
    private void Count()
    {
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            // Add returns false for an enemy already in the set, which keeps kills from rising on
            // every tick it stays dead.
            if (obj.GetComponent<EnemyMono>() is { isDead: true } e && dead.Add(e))
            {
                kills++;
            }
        }
        // An enemy object that is alive again leaves the set, so its next death counts anew. Those
        // to remove are gathered first, so the set is not changed while it is being walked.
        scratch.Clear();
        foreach (var e in dead)
        {
            if (!e.isDead)
            {
                scratch.Add(e);
            }
        }
        foreach (var e in scratch)
        {
            dead.Remove(e);
        }

        int hp = hero!.data!.XueLiang;
        // Only drops are added; a rise just moves the baseline. Health going 100, 80, 90, 85 adds
        // 20 and then 5, 25 in all.
        if (hp < lastHp)
        {
            skillDamage += lastHp - hp;
        }

        lastHp = hp;
    }

    // A dev elixir keeps a long unattended run going, checked every tick as a crowd strikes
    // hard; the loss is played with G.
    private void Elixir()
    {
        // The half is an integer division and the test is strict: with a maximum of 101, a hero at
        // 49 is healed and one at 50 is not.
        if (over || hero?.data is not { } d || d.XueLiang >= d.XueLiangMax / 2)
        {
            return;
        }

        hero.HuiFuXueLiang(d.XueLiangMax);
        // Moves the baseline to the healed value. If a heal goes from 40 to 100 and the next tick
        // reads 90, Count sees a loss of 10; against 40 it would see none.
        lastHp = hero.data!.XueLiang;
    }

    protected override void OnDestroy() => Unhook();

    // The nearest enemy in reach, and while a boss lives the boss too, as a second treasure would.
    private void Strike()
    {
        var target = QZEnemyManager.Instance.GetAFightTargetSelect(hero!.Transform, 1);
        Hit(target?.Owner.GetComponent<EnemyMono>());
        if (!QZAGuanKaManager.Instance.isInDaBoos)
        {
            return;
        }

        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            // Skips the boss when it was already struck as the nearest target, so it takes one hit
            // per strike.
            if (obj.GetComponent<EnemyMono>() is { isBoss: true } boss && !ReferenceEquals(boss.Transform, target))
            {
                Hit(boss);
            }
        }
    }

    private void Hit(EnemyMono? enemy)
    {
        // Accepts null, so Strike can pass on a missing target or one without an EnemyMono. The
        // reach is checked here for the boss too.
        if (enemy == null || enemy.isDead || Vector3.Distance(enemy.Transform.Position, hero!.Transform.Position) > strikeReach)
        {
            return;
        }

        enemy.ShouShang(strikeDamage);
        var at = enemy.Transform.Position + new Vector3(0, 0.5f, 0);
        EffectManager.Instance.LoadEffect(HitEffect, GameStartManagerObjRoot(), at, Vector3.One);
        var screen = QZPosTools.Instance.GetWorldToScenePos(at) + new Vector3(0, 80, 0);
        QZTextManager.Instance.ShowMsg("-" + strikeDamage.ToString(CultureInfo.InvariantCulture), screen, 50);
    }

    private void Wound()
    {
        int touching = 0;
        var p = hero!.Transform.Position;
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            if (Vector3.Distance(obj.Transform.Position, p) < 1.3f && obj.GetComponent<EnemyMono>() is { isDead: false })
            {
                touching++;
            }
        }
        if (touching == 0)
        {
            return;
        }

        // One point for each living enemy within 1.3 units, at most 4: seven touching enemies cost
        // 4.
        hero.ShouShang(Math.Min(touching, 4));
    }

    private void OnGameOver(bool isWin)
    {
        if (over)
        {
            return;
        }

        over = true;
        Outcome = isWin ? "win" : "loss";
        World!.Log.Info("stage scene: game over, " + Outcome + " after " + QZAGuanKaManager.Instance.timeGuanKaUsed.ToString(CultureInfo.InvariantCulture) + " s");
        QZAudioManager.Instance.PlayEffectAudio(isWin ? WinSound : LossSound);
        if (isWin)
        {
            // Has to come before End, which disposes the stage.
            QZAGuanKaManager.Instance.SendJieSuoNow(true);
        }

        End(Outcome);
    }

    private void OnPhase(string phase) => World!.Log.Info("stage scene: phase " + phase);

    private void OnBoss()
    {
        World!.Log.Info("stage scene: boss of phase " + QZAGuanKaManager.Instance.lvJieDuan.ToString(CultureInfo.InvariantCulture));
        QZAudioManager.Instance.PlayBgm(BossMusic);
    }

    // As the window does when it closes: the stage, the hero and the joystick go.
    private void End(string why)
    {
        over = true;
        // Unhooks first, so that events raised while the managers are disposed do not come back
        // here.
        Unhook();
        World!.Log.Info("stage scene: " + kills.ToString(CultureInfo.InvariantCulture) + " enemies died, "
            + (gems?.Gems ?? 0).ToString(CultureInfo.InvariantCulture) + " gems dropped, the hero took "
            + skillDamage.ToString(CultureInfo.InvariantCulture) + " damage");
        // Puts the real pickups back before the stage is disposed, but only if the wrapper is
        // still the one installed.
        if (gems != null && QZAGuanKaManager.Instance.pickups == gems)
        {
            QZAGuanKaManager.Instance.pickups = gems.Inner;
        }

        QZAGuanKaManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.SetHeroState(0);
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(false);
        // With no hero, FixedTick returns at once, and the status line no longer reads its health.
        hero = null;
        World!.Log.Info("stage scene: stage disposed (" + why + ")");
        // True when no forced win was set or when FrameTick has already spent it; a run with a
        // window stays open.
        if (forceWinAt == 0 && StageScene.Settings is { Headless: true })
        {
            World.App.Quit();
        }
    }

    private void OnLevel(int level) => World!.Log.Info("stage scene: level " + level.ToString(CultureInfo.InvariantCulture));

    private Transform? Counter(string name, float x) => StoneCounters.Make(World!, hudRoot, name, x);

    /// <summary>
    /// Runs from both End and OnDestroy; the second pass is harmless, as the handlers are already
    /// gone.
    /// </summary>
    private void Unhook()
    {
        QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi -= OnLevel;
        var stage = QZAGuanKaManager.Instance;
        stage.AcOnGameOver -= OnGameOver;
        stage.AcOnJieDuanChange -= OnPhase;
        stage.AcOnBoosCreate -= OnBoss;
    }

    private Text? MakeHud()
    {
        if (hudRoot == null)
        {
            return null;
        }

        var obj = World!.Create("Hud", hudRoot);
        obj.AddComponent<RectTransform>().Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(900, 60), new Vector2(24, -16));
        var text = obj.AddComponent<Text>();
        text.FontSize = 30;
        text.Color = Color.White;
        return text;
    }

    private void UpdateHud()
    {
        if (hud == null)
        {
            return;
        }

        var stage = QZAGuanKaManager.Instance;
        int hp = hero?.data?.XueLiang ?? 0;
        // Once the stage is over only the outcome is shown, since the stage's figures are no
        // longer valid after its disposal.
        hud.Value = over
            ? Outcome
            : "阶段 " + stage.lvJieDuan + "/" + stage.lvJieDuanMax + "  " + (stage.isInDaBoos ? "首领" : "首领倒计时 " + stage.timeCon) + "  敌人 " + stage.objMap.Count + "  生命 " + hp
                + "  等级 " + QZHeroRouGeShengJiManager.Instance.JingYanlv + "  灵石 " + stage.lvJingShiLv + "/" + stage.jingJingShiLv;
    }

    private static QZMyJoystickMono? GameStartManagerStick() =>
        QZ.Client.startup.GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>();

    private static Transform? GameStartManagerObjRoot() => QZ.Client.startup.GameStartManager.Instance?.objRoot;
}

/// The stage's pickups, counting the experience gems dropped.
internal sealed class CountingPickups(IStagePickups inner) : IStagePickups
{
    /// <summary>
    /// Lets End hand the wrapped pickups back to the stage manager.
    /// </summary>
    public IStagePickups Inner => inner;

    public int Gems { get; private set; }

    public void LoadLvA(Vector3 pos) => inner.LoadLvA(pos);

    public void LoadJingA(Vector3 pos) => inner.LoadJingA(pos);

    public void DisposeLvA() => inner.DisposeLvA();

    public void DisposeJingA() => inner.DisposeJingA();

    public void LoadLvUi(Vector3 screenPos, int add) => inner.LoadLvUi(screenPos, add);

    public void LoadJingUi(Vector3 screenPos, int add) => inner.LoadJingUi(screenPos, add);

    public void LoadJingYan(int addCount, Vector3 pos)
    {
        // Counts calls and not experience: one call with an addCount of 5 is one gem.
        Gems++;
        inner.LoadJingYan(addCount, pos);
    }
}
