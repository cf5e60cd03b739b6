/*
 * Gives tests a stage they can step in simulated time, with prefabs built in code. The StageRig
 * constructor installs the tables, makes a seeded world current, puts a FakeObjects into
 * StageObjects.Current, resets the shared managers and only then initialises the stage. A path
 * requested through StageObjects.Current is answered by cloning the matching template into that
 * world, and the request is recorded for assertions. The managers are reached through static
 * instances, so two live rigs would disturb each other; dispose one before building the next.
 */
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Audio;
using QZ.Engine.Logging;
using QZ.Engine.Navigation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.stage;

/// A headless world with a task host, the shipped tables, and the stage's templates built in
/// code and served by a fake object source that counts what it makes and releases. Resets the
/// stage singletons it touches, before and after.
public sealed class StageRig : IDisposable
{
    /// <summary>
    /// Step length in seconds; Run(1.0) therefore covers about 50 steps.
    /// </summary>
    public const double Frame = 0.02;

    public StageRig(GameTableFixture tables)
    {
        // Other tests point the table loaders elsewhere; the stage reads the shipped tables.
        tables.Install();
        // The property initialiser has already created Sink when this body runs, so errors logged
        // from here on reach Errors. The fixed seed keeps the world's random draws repeatable.
        World = new World(new WorldOptions { Log = new Log(null, Sink), Seed = 7 });
        World.MakeCurrent();
        Host = World.Create("host").AddComponent<HostMono>();
        Objects = new FakeObjects(World);
        StageObjects.Current = Objects;
        AddStageTemplates(Objects);
        // Must come before Stage.Init, because the reset disposes the stage manager and would
        // otherwise tear down what Init had just set up.
        ResetSingletons();
        Stage.Init(Host);
    }

    /// The enemies, the hero 7001, map 4002, texts, bars, effect sounds and effects of a stage.
    public static void AddStageTemplates(FakeObjects objects)
    {
        // Enemy prefab paths are read from the load table, so the tables have to be available
        // before this method is called.
        objects.AddEnemyTemplates();
        // The keys must match, character for character, the paths requested by the code under
        // test; any other spelling makes FakeObjects.Load return null.
        objects.Templates["Res/SpineObj/hero7001"] = HeroTemplate();
        objects.Templates["Res/Maps/map4002"] = new SceneObject("map4002");
        objects.Templates[QZTextManager.TextPath] = TextTemplate();
        objects.Templates[QZXueTiaoManager.BarPath] = BarTemplate();
        objects.Templates[QZAudioManager.EffectAudioPath] = EffectAudioTemplate();
        objects.Templates["Assets/GameMain/QZ/Res/AllPrefabs/effectHeal.prefab"] = EffectTemplate("effectHeal");
        objects.Templates["Assets/GameMain/QZ/Res/AllPrefabs/effectHit.prefab"] = EffectTemplate("effectHit");
    }

    public MemoryLogSink Sink { get; } = new();
    public World World { get; }
    public HostMono Host { get; }
    public FakeObjects Objects { get; }
    public QZAGuanKaManager Stage => QZAGuanKaManager.Instance;

    /// <summary>
    /// Each read builds a new query that filters when enumerated, so read it after the steps whose
    /// errors matter.
    /// </summary>
    public IEnumerable<string> Errors => Sink.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    public void Run(double seconds) => World.RunFor(seconds, Frame);

    /// Loads the run hero in the fighting state at a world position.
    public HeroMono LoadHero(Vector3 at = default)
    {
        // State, pool and chosen id are set before the load. The pool names 7001 and 7002, but
        // AddStageTemplates supplies a prefab for hero 7001 only.
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroState(1);
        run.ServerSetPool("7001,7002");
        run.SetHeroId(7001);
        run.LoadHero(7001, at);
        // The ! only silences the compiler: if the load produced no hero, the caller receives
        // null.
        return run.heroMonoCur!;
    }

    /// A copy of a stage record, changed by the caller.
    public static GuanKaData Record(int id = 7001, Action<GuanKaData>? change = null)
    {
        // An id that has no record fails in this method, where the members of s are read.
        var s = GuanKaDataManager.Instance.GetData(id)!;
        // Copying member by member lets the caller edit d without replacing values in the shared
        // table. The copy is shallow, so a member of a reference type should be given a new
        // object, not altered in place. A member added to GuanKaData has to be added here too, or
        // copies will carry its default.
        var d = new GuanKaData
        {
            Id = s.Id, Name = s.Name, LvJieDuanMax = s.LvJieDuanMax, NanDuMax = s.NanDuMax, NanDuAndNanDuXiShu = s.NanDuAndNanDuXiShu,
            LvLingShiStr = s.LvLingShiStr, JingLingShiStr = s.JingLingShiStr, EnemyCAndJD = s.EnemyCAndJD, EnemyMinMap = s.EnemyMinMap,
            EnemyBossMap = s.EnemyBossMap, DiTuId = s.DiTuId, EnemyPosMap = s.EnemyPosMap, ImgPath = s.ImgPath, PrePath = s.PrePath,
        };
        // Runs after the copy, so whatever the caller assigns wins over the table's value.
        change?.Invoke(d);
        return d;
    }

    public void Dispose()
    {
        // FakeObjects is still current during the reset, so anything the stage releases through
        // StageObjects.Current lands in Released; only then is a plain StageObjects put back.
        ResetSingletons();
        StageObjects.Current = new StageObjects();
    }

    /// <summary>
    /// Static, so it also serves code that has no rig. It has to name each piece of shared state it
    /// clears; a callback or pool newly added to a manager will leak between tests until it is
    /// listed here.
    /// </summary>
    public static void ResetSingletons()
    {
        var stage = QZAGuanKaManager.Instance;
        stage.Dispose();
        // A handler left over from an earlier test would keep that test's objects alive and run
        // during the next one.
        stage.AcOnGameOver = null;
        stage.AcOnJieDuanChange = null;
        stage.ACOnBossChanChuTime = null;
        stage.AcOnBoosCreate = null;
        stage.AcOnBoosKuangHuan = null;
        stage.AcOnLingShiDataChange = null;
        stage.pickups = null;
        stage.diTuMap.Clear();
        // Puts the selection back to stage 7001 at difficulty 1, after the callbacks are gone, so
        // no old handler hears of the change.
        stage.SetCurIdAndNanDu(7001, 1);
        // These maps and the pools below can hold objects of an earlier world, which must not be
        // handed out in a new one.
        QZEnemyManager.Instance.objEnemyMap.Clear();
        QZMapManager.Instance.objMap.Clear();
        QZMapManager.Instance.OnPengChuMapObj = null;
        QZXiTongManager.Instance.Init();
        QZTextManager.Instance.objTextPool.Clear();
        QZXueTiaoManager.Instance.objXueTiaoPool.Clear();
        QZXueTiaoManager.Instance.tfUi = null;
        EffectManager.Instance.objPools.Clear();
        var audio = QZAudioManager.Instance;
        audio.objEffectPools.Clear();
        audio.acBgm = audio.acBtn = null;
        audio.pathBgm = audio.pathBtn = "";
        AudioClipManager.Instance.audioClipDic.Clear();
        var run = QZHeroRouGeManager.Instance;
        // The hero references are dropped along with the state, since they may point into a world
        // that is finished; LoadHero sets state 1 again.
        run.objHero = null;
        run.heroMonoCur = null;
        run.SetHeroState(0);
        HeroManager.Instance.OnCurAnimChange = null;
        HeroManager.Instance.OnCurChaoXiangChange = null;
        var exp = QZHeroRouGeShengJiManager.Instance;
        exp.AcOnJingYanAdd = null;
        exp.AcOnJingYanlvShengJi = null;
    }

    private static SceneObject HeroTemplate()
    {
        var hero = new SceneObject("hero7001") { Tag = "Hero" };
        var mono = hero.AddComponent<HeroMono>();
        hero.AddComponent<HeroAnimMono>();
        hero.AddComponent<HeroXueTaioMono>();
        var body = hero.AddComponent<Rigidbody2D>();
        // Without this, physics would pull the hero down between steps and shift the positions a
        // test expects.
        body.gravityScale = 0;
        var anchor = new SceneObject("bar");
        anchor.Transform.SetParent(hero.Transform, false);
        // As a child, the anchor follows the hero: with the hero at (3, 2, 0), unrotated and
        // unscaled, it sits at (3, 3.2, 0).
        anchor.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        mono.xueTiaoTF = anchor.Transform;
        return hero;
    }

    private static SceneObject TextTemplate()
    {
        var root = new SceneObject("UiTextObj");
        root.AddComponent<RectTransform>();
        root.AddComponent<UiTextFloatMono>();
        var child = new SceneObject("text");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<RectTransform>();
        child.AddComponent<QZTextMono>();
        child.AddComponent<Text>();
        return root;
    }

    private static SceneObject BarTemplate()
    {
        var root = new SceneObject("UiXueLiang");
        root.AddComponent<RectTransform>();
        var bar = root.AddComponent<UiXueLiangMono>();
        var xue = new SceneObject("xue");
        xue.Transform.SetParent(root.Transform, false);
        // Object and image fields refer to the same child, so deactivating the object also hides
        // its image. The second bar below follows the same pattern.
        bar.xueTiaoObj = xue;
        bar.imgXueSp = xue.AddComponent<Image>();
        var ling = new SceneObject("ling");
        ling.Transform.SetParent(root.Transform, false);
        bar.lingTiaoObj = ling;
        bar.imgLingSp = ling.AddComponent<Image>();
        return root;
    }

    private static SceneObject EffectAudioTemplate()
    {
        var root = new SceneObject("objEffectAudio");
        var mono = root.AddComponent<EffectAudioMono>();
        mono.audioSource = root.AddComponent<AudioSource>();
        return root;
    }

    private static SceneObject EffectTemplate(string name)
    {
        var root = new SceneObject(name);
        // Half a second is 25 steps of Frame, which keeps the runs needed to outlast an effect
        // short.
        root.AddComponent<EffectMono>().lifeSeconds = 0.5f;
        return root;
    }

    /// <summary>
    /// Empty on purpose: Stage.Init needs a component living in the world, and this one adds no
    /// behaviour of its own.
    /// </summary>
    public sealed class HostMono : Component;
}

/// Templates by path; instances come from the world, releases destroy them.
public sealed class FakeObjects(World world) : StageObjects
{
    public Dictionary<string, SceneObject> Templates { get; } = new(StringComparer.Ordinal);
    public List<string> Loads { get; } = [];
    public List<SceneObject> Released { get; } = [];
    public List<string> ClipLoads { get; } = [];
    public List<AudioClip> ClipReleases { get; } = [];

    /// The four normal enemies of stage 7001 and its three bosses, each a body with a visual
    /// child, an animation component and an agent.
    public void AddEnemyTemplates()
    {
        foreach (var id in new[] { 6001, 6002, 6003, 6004, 6101, 6102, 6103 })
        {
            var path = EnemyLoadJiChuDataManager.Instance.GetData(id)!.PrefabPath;
            // Ids may share a prefab path, in which case the first one builds the template. The
            // check also makes a second call harmless.
            if (Templates.ContainsKey(path))
            {
                continue;
            }

            var root = new SceneObject(path) { Tag = "Enemy" };
            var enemy = root.AddComponent<EnemyMono>();
            root.AddComponent<EnemyAnimMono>();
            root.AddComponent<NavMeshAgent>();
            root.AddComponent<EnemyXueTiaoMono>();
            var visual = new SceneObject("map");
            visual.Transform.SetParent(root.Transform, false);
            enemy.tfMap = visual.Transform;
            Templates[path] = root;
        }
    }

    public override SceneObject? Load(string path, Transform? parent)
    {
        // Recorded before the lookup, so Loads also lists paths that had no template.
        Loads.Add(path);
        // Callers get a clone, so changes to an instance leave the template intact for the next
        // load.
        return Templates.TryGetValue(path, out var t) ? world.Instantiate(t, parent) : null;
    }

    public override void Release(SceneObject obj)
    {
        // The reference is kept after destruction, so a test can check which object was released,
        // and a double release shows up as two entries.
        Released.Add(obj);
        obj.Destroy();
    }

    /// <summary>
    /// Returns the template itself, not a clone, and leaves no entry in Loads; a caller that
    /// modifies the result modifies the template.
    /// </summary>
    public override SceneObject? Builtin(string path) => Templates.GetValueOrDefault(path);

    /// Clip paths whose load fails.
    public HashSet<string> MissingClips { get; } = new(StringComparer.Ordinal);

    public override AudioClip? LoadClip(string path)
    {
        ClipLoads.Add(path);
        // Each successful load creates a new clip, so two loads of one path give different
        // references and can be told apart in ClipReleases.
        return MissingClips.Contains(path) ? null : new AudioClip(path, null, 0.5);
    }

    public override void ReleaseClip(AudioClip clip) => ClipReleases.Add(clip);

    /// <summary>
    /// Code under test always takes its path for absent skeleton data here.
    /// </summary>
    public override SkeletonData? LoadSkeleton(string path) => null;
}
