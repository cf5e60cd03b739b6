using System.Numerics;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.Client.run.replay;

/// Starts the chosen stage with the run hero and records it: the world's clocks and the seed
/// its draws start from, then every input. The fight window, autoplay and replays all start a
/// stage through this one path, on the first frame after the component was added, so a
/// recording and its replay begin alike. From then on the world is stepped in whole frames.
public sealed class StageRunMono : Component
{
    public int seed;

    public IStageInput? input;

    /// Called after the hero is loaded and before the stage starts (the window hooks its events).
    public Action<HeroMono>? beforeStage;

    /// Called once the stage runs.
    public Action<HeroMono>? started;

    /// Called with the reason when the hero or the stage could not start.
    public Action<string>? failed;

    public ReplayRecorder Recorder { get; } = new();

    public StageChoices? Choices { get; private set; }

    public StageInputMono? Input { get; private set; }

    public HeroMono? Hero { get; private set; }

    /// The clocks of the stage's first frame.
    public WorldClock Clock { get; private set; }

    public bool Running { get; private set; }

    public int StageId { get; private set; }

    public int NanDu { get; private set; }

    public int HeroId { get; private set; }

    protected override void Start()
    {
        var world = World!;
        Clock = world.Time.Capture();
        world.Time.WholeFrames = true;
        world.Random.Reseed(seed);
        var run = QZHeroRouGeManager.Instance;
        var stage = QZAGuanKaManager.Instance;
        StageId = stage.CurGuanKaiId;
        NanDu = stage.CurNanDu;
        HeroId = run.CurHeroId;
        run.SetHeroState(1);
        run.LoadHero(run.CurHeroId, Vector3.Zero);
        Hero = run.heroMonoCur;
        if (Hero?.data == null)
        {
            Stop();
            failed?.Invoke("hero");
            return;
        }

        Choices = Owner.AddComponent<StageChoices>();
        Choices.input = input;
        Choices.recorder = Recorder;
        Choices.Hook();
        beforeStage?.Invoke(Hero);
        stage.InitGuanKa();
        if (!stage.isFighting)
        {
            Stop();
            failed?.Invoke("stage");
            return;
        }
        if (QZMapManager.Instance.GetMap(stage.mapId) is { } map)
        {
            Hero.Transform.Position = new Vector3(map.heroSpawn, 0);
        }

        var stick = GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>();
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(true);
        stick?.Init(Hero.Transform, Hero.data.MoveSpeed);
        if (stick != null)
        {
            stick.heldByTicks = true;
        }

        QZMainCameraManager.Instance?.SetMoving(Hero.Transform, true, 18);
        Input = Owner.AddComponent<StageInputMono>();
        Input.hero = Hero;
        Input.recorder = Recorder;
        Input.source = input;
        Choices.nextTick = () => Input.Tick;
        Running = true;
        started?.Invoke(Hero);
    }

    /// Stops taking input and recording; the world goes back to measured frames.
    public void Stop()
    {
        Running = false;
        Choices?.Unhook();
        if (Choices != null)
        {
            Choices.input = null;
        }

        if (Input != null)
        {
            Input.source = null;
        }

        if (GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>() is { } stick)
        {
            stick.heldByTicks = false;
        }

        if (World != null)
        {
            World.Time.WholeFrames = false;
        }
    }

    /// The recording so far, as a replay file of the stage it started.
    public ReplayFile Finish(byte[] tableDigest) =>
        Recorder.Finish(StageId, NanDu, HeroId, seed, tableDigest, (int)Math.Round(1 / World!.Time.FixedDelta), Clock);

    protected override void OnDestroy() => Stop();
}
