using System.Globalization;
using System.Numerics;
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

/// Plays one stage the way the fight window does. Until treasures and enemy skills exist, two
/// stand-ins keep the stage moving: the hero strikes the nearest enemy in reach, and enemies
/// touching the hero wound it.
public sealed class StageSceneDriver : Component
{
    public const int FightMusic = 16003;
    public const int BossMusic = 16004;
    public const int WinSound = 16006;
    public const int LossSound = 16007;
    public const int HitEffect = 3001;

    public int stageId = 7001;
    public int nanDu = 1;

    /// Game time at which the debug key F is pressed; 0 for never.
    public double forceWinAt;

    public Transform? hudRoot;
    public Transform? barLayer;

    /// Stand-in strike: damage, seconds between strikes and reach in world units.
    public int strikeDamage = 9;
    public float strikeSeconds = 0.45f;
    public float strikeReach = 7f;

    /// Game time before which the stand-in strike holds back (to let a crowd gather for a picture).
    public double strikeFrom;

    private float strikeTimer;
    private float woundTimer;
    private bool over;
    private bool pressed;
    private Text? hud;
    private HeroMono? hero;

    public string Outcome { get; private set; } = "";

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
        if (hero?.data == null)
        {
            World!.Log.Error("stage scene: the run hero did not load; nothing to play");
            End("no hero");
            return;
        }
        stage.AcOnGameOver += OnGameOver;
        stage.AcOnJieDuanChange += OnPhase;
        stage.AcOnBoosCreate += OnBoss;
        stage.InitGuanKa();
        if (!stage.isFighting)
        {
            World!.Log.Error("stage scene: stage " + stageId.ToString(CultureInfo.InvariantCulture) + " did not start");
            End("not started");
            return;
        }
        var map = QZMapManager.Instance.GetMap(stage.mapId);
        if (map != null)
            hero.Transform.Position = new Vector3(map.heroSpawn, 0);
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
            w.Input.SetKey(Key.F, false);
            pressed = false;
        }
        if (!over && forceWinAt > 0 && w.Time.Now >= forceWinAt)
        {
            // The start-up component reads the key at the next frame and raises the win.
            w.Input.SetKey(Key.F, true);
            pressed = true;
            forceWinAt = 0;
        }
        UpdateHud();
    }

    protected override void FixedTick()
    {
        if (over || hero?.data == null)
            return;
        float dt = World!.Time.FixedDelta;
        strikeTimer += dt;
        if (strikeTimer >= strikeSeconds && World.Time.Now >= strikeFrom)
        {
            strikeTimer = 0;
            Strike();
        }
        woundTimer += dt;
        if (woundTimer >= 1f)
        {
            woundTimer = 0;
            Wound();
        }
    }

    protected override void OnDestroy() => Unhook();

    // The nearest enemy in reach, and while a boss lives the boss too, as a second treasure would.
    private void Strike()
    {
        var target = QZEnemyManager.Instance.GetAFightTargetSelect(hero!.Transform, 1);
        Hit(target?.Owner.GetComponent<EnemyMono>());
        if (!QZAGuanKaManager.Instance.isInDaBoos)
            return;
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is { isBoss: true } boss && !ReferenceEquals(boss.Transform, target))
                Hit(boss);
        }
    }

    private void Hit(EnemyMono? enemy)
    {
        if (enemy == null || enemy.isDead || Vector3.Distance(enemy.Transform.Position, hero!.Transform.Position) > strikeReach)
            return;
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
                touching++;
        }
        if (touching == 0)
            return;
        hero.ShouShang(Math.Min(touching, 4));
        // A dev elixir keeps a long unattended run going; the loss is played with G.
        if (!over && hero.data!.XueLiang < hero.data.XueLiangMax / 4)
            hero.HuiFuXueLiang(hero.data.XueLiangMax);
    }

    private void OnGameOver(bool isWin)
    {
        if (over)
            return;
        over = true;
        Outcome = isWin ? "win" : "loss";
        World!.Log.Info("stage scene: game over, " + Outcome + " after " + QZAGuanKaManager.Instance.timeGuanKaUsed.ToString(CultureInfo.InvariantCulture) + " s");
        QZAudioManager.Instance.PlayEffectAudio(isWin ? WinSound : LossSound);
        if (isWin)
            QZAGuanKaManager.Instance.SendJieSuoNow(true);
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
        Unhook();
        QZAGuanKaManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.Dispose();
        QZHeroRouGeManager.Instance.SetHeroState(0);
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(false);
        hero = null;
        World!.Log.Info("stage scene: stage disposed (" + why + ")");
        if (forceWinAt == 0 && StageScene.Settings is { Headless: true })
            World.App.Quit();
    }

    private void OnLevel(int level) => World!.Log.Info("stage scene: level " + level.ToString(CultureInfo.InvariantCulture));

    // The fight window's stone counters, top right, where the flying stones land.
    private Transform? Counter(string name, float x)
    {
        if (hudRoot == null)
            return null;
        var obj = World!.Create(name, hudRoot);
        obj.AddComponent<RectTransform>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(40, 40), new Vector2(x, -40));
        return obj.Transform;
    }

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
            return null;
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
            return;
        var stage = QZAGuanKaManager.Instance;
        int hp = hero?.data?.XueLiang ?? 0;
        hud.Value = over
            ? Outcome
            : "阶段 " + stage.lvJieDuan + "/" + stage.lvJieDuanMax + "  " + (stage.isInDaBoos ? "首领" : "首领倒计时 " + stage.timeCon) + "  敌人 " + stage.objMap.Count + "  生命 " + hp
                + "  等级 " + QZHeroRouGeShengJiManager.Instance.JingYanlv + "  灵石 " + stage.lvJingShiLv + "/" + stage.jingJingShiLv;
    }

    private static QZMyJoystickMono? GameStartManagerStick() =>
        QZ.Client.startup.GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>();

    private static Transform? GameStartManagerObjRoot() => QZ.Client.startup.GameStartManager.Instance?.objRoot;
}
