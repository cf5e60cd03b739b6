using System.Numerics;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Animation;
using QZ.Engine.Audio;
using QZ.Engine.Navigation;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Stage.Bench;

/// A running stage 7001 on an open 36 x 24 map with the shipped tables and templates built in
/// code (the skeletons of the art build when it is present beside the app), the hero walking
/// a circle, and optionally the live ceiling of enemies plus a steady stream of damage texts
/// and hit effects, as a fight at its busiest shows them. With a <see cref="CrowdScene"/> the
/// stage, its difficulty, its map's walkable mask and the hero's circle are that scene's.
public sealed class StageBenchRig
{
    public const float TickSeconds = 0.02f;

    /// A later stage's crowd: the stage and difficulty (their enemies, scaled), the map whose
    /// walkable mask is the grid, the centre of the hero's circle and the number of enemies.
    public sealed record CrowdScene(int Stage, int NanDu, int Map, Vector2 Centre, int Enemies);

    /// Stage 7008 at difficulty 3 on its 36 x 24 map 4009 with the 64 enemies its run (seed 5)
    /// reaches, the hero circling some 33 units beyond the map's top edge: the fleeing bot is not
    /// held by the map and was found at (14, 57), (15, 80) and (31, 67) in that run.
    public static CrowdScene Stage7008(int enemies = 64) => new(7008, 3, 4009, new Vector2(15, 45), enemies);

    public StageBenchRig(bool busy, CrowdScene? scene = null)
    {
        Busy = busy;
        string repo = FindRepo();
        ServeTables(Path.Combine(repo, "content", "tables"));
        World = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        World.MakeCurrent();
        Start = GameStartScene.Build(World, startFramework: false);
        var art = Path.Combine(repo, "src", "App", "bin", "Release", "net10.0", ".build", "art");
        Objects = new BenchObjects(World, Directory.Exists(art) ? new BuiltinResources(art) : null);
        StageObjects.Current = Objects;
        World.GetOrAddSystem<NavigationSystem2D>().Grid = scene == null ? new NavGrid(Open(72, 48), 0.5f, new Vector2(-18, -12)) : MapGrid(art, scene.Map);
        QZXueTiaoManager.Instance.SetTF(Start.uiTextRootTF);
        QZHeroRouGeManager.Instance.Init(Start);
        QZAGuanKaManager.Instance.Init(Start);
        QZHeroRouGeManager.Instance.SetHeroState(1);
        // The walker turns left from its start, so the circle's centre lies 2.5 units to the start's left.
        var centre = scene?.Centre ?? new Vector2(-CircleWalker.Radius, 0);
        QZHeroRouGeManager.Instance.LoadHero(7001, new Vector3(centre.X + CircleWalker.Radius, centre.Y, 0));
        Hero = QZHeroRouGeManager.Instance.heroMonoCur!;
        Hero.Owner.AddComponent<CircleWalker>();
        if (scene != null)
        {
            // As in a fight: the camera follows the hero, so the crowd around it is drawn.
            QZMainCameraManager.Instance?.SetMoving(Hero.Transform, true, 18);
        }

        QZAGuanKaManager.Instance.SetCurIdAndNanDu(scene?.Stage ?? 7001, scene?.NanDu ?? 1);
        QZAGuanKaManager.Instance.InitGuanKa();
        // Without the crowd no wave comes either, so the baseline stays a stage with its hero.
        if (!busy)
        {
            QZAGuanKaManager.Instance.maxEnemyInNow = 0;
        }

        if (busy)
        {
            var stage = QZAGuanKaManager.Instance;
            // Each stage's four common enemies are numbered from 6001 + 10 x (stage - 7001).
            int firstEnemy = 6001 + 10 * ((scene?.Stage ?? 7001) - 7001);
            int crowd = scene?.Enemies ?? stage.maxEnemyInNow;
            // The stage's own waves stop at the scene's count.
            stage.maxEnemyInNow = crowd;
            while (stage.objMap.Count < crowd)
            {
                stage.LoadEnemy(firstEnemy + stage.objMap.Count % 4, stage.GetCreatePos(), false, Vector3.One);
            }

            World.Create("Hitter").AddComponent<Hitter>();
        }
        // Into the steady state: enemies around the hero, texts and effects at their live counts.
        for (int i = 0; i < 600; i++)
        {
            Step();
        }
    }

    public bool Busy { get; }
    public World World { get; }
    public GameStartManager Start { get; }
    public BenchObjects Objects { get; }
    public HeroMono Hero { get; }
    public DrawList Draw { get; } = new();

    /// One fixed tick of the stage with its frame tick.
    public void Tick() => World.Step(TickSeconds);

    /// One fixed tick and the draw list of the frame that shows it.
    public void Step()
    {
        World.Step(TickSeconds);
        World.BuildDrawList(Draw);
    }

    public string Counts()
    {
        int texts = Start.uiTextRootTF!.Children.Count(t => t.Owner.ActiveSelf);
        int effects = Start.objRoot!.Children.Count(t => t.Owner.ActiveSelf && t.Owner.GetComponent<EffectMono>() != null)
            + World.ActiveScene.Roots.Count(o => o.ActiveSelf && o.GetComponent<EffectMono>() != null);
        return $"enemies {QZAGuanKaManager.Instance.objMap.Count}, texts {texts}, effects {effects}, draw items {Draw.Count}, skeletons {(Objects.HasArt ? "yes" : "no")}";
    }

    // The map's walkable mask and placement as the art build writes them.
    private static NavGrid MapGrid(string art, int map)
    {
        string maps = Path.Combine(art, "Assets", "GameMain", "QZ", "Res", "Art", "Maps");
        string mask = Path.Combine(maps, $"map{map}.walk.png");
        if (!File.Exists(mask))
        {
            throw new InvalidOperationException("no walkable mask at " + mask + "; build src/App in Release first");
        }

        using var info = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(maps, $"map{map}.map.json")));
        var root = info.RootElement;
        var origin = root.GetProperty("origin");
        var texture = Texture.FromPng(File.ReadAllBytes(mask));
        return NavGrid.FromMask(texture, root.GetProperty("cellSize").GetSingle(), new Vector2(origin[0].GetSingle(), origin[1].GetSingle()));
    }

    private static bool[,] Open(int w, int h)
    {
        var cells = new bool[w, h];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                cells[x, y] = true;
            }
        }

        return cells;
    }

    private static void ServeTables(string dir)
    {
        string outDir = Directory.CreateTempSubdirectory("qz-bench-tables").FullName;
        foreach (var info in GameTables.All)
        {
            object table = XMLTools.XmlDeSer(Path.Combine(dir, info.ConfigType.Name + ".xml"), info.ConfigType)!;
            BinaryTools.BinarySer(table, Path.Combine(outDir, info.ConfigType.Name + ".bytes"));
        }
        BinaryTools.AssetSource = new FolderTables(outDir);
    }

    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("QZ.sln not found above " + AppContext.BaseDirectory);
    }

    private sealed class FolderTables(string dir) : ITextAssetSource
    {
        public TextAssetData? Load(string path)
        {
            string file = Path.Combine(dir, Path.GetFileName(path));
            return File.Exists(file) ? new TextAssetData(path, File.ReadAllBytes(file)) : null;
        }

        public void Release(TextAssetData asset, bool destroy) { }
    }

    /// Walks the hero round a circle of about 4 units, so the enemies' way to it keeps changing.
    public sealed class CircleWalker : Component
    {
        /// The circle's radius: 2.5 units a second while turning one radian a second.
        public const float Radius = 2.5f;

        private float angle;

        protected override void FixedTick()
        {
            angle += 0.02f;
            Owner.GetComponent<Rigidbody2D>()!.velocity = new Vector2(-MathF.Sin(angle), MathF.Cos(angle)) * Radius;
        }
    }

    /// Shows 2.5 damage texts and 1.7 hit effects per tick on enemies near the hero: with the
    /// texts' 0.8 s and the effects' 0.35 s that keeps about 100 texts and 30 effects alive.
    public sealed class Hitter : Component
    {
        private int tick;
        private int next;

        protected override void FixedTick()
        {
            tick++;
            int texts = tick % 2 == 0 ? 3 : 2;
            int effects = tick % 10 < 7 ? 2 : 1;
            var live = QZAGuanKaManager.Instance.objMap;
            for (int i = 0; i < texts; i++)
            {
                var p = live[next++ % live.Count].Transform.Position;
                QZTextManager.Instance.ShowMsg("-20", QZPosTools.Instance.GetWorldToScenePos(p) + new Vector3(0, 80, 0), 50);
            }
            for (int i = 0; i < effects; i++)
            {
                EffectManager.Instance.LoadEffect(3001, GameStartManager.Instance!.objRoot, live[next++ % live.Count].Transform.Position, Vector3.One);
            }
        }
    }
}

/// Templates built in code with the components and children of the shipped ones.
public sealed class BenchObjects(World world, BuiltinResources? art) : StageObjects
{
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);

    public bool HasArt => art != null;

    public override SceneObject? Load(string path, Transform? parent)
    {
        if (!templates.TryGetValue(path, out var t))
        {
            templates[path] = t = Make(path);
        }

        return world.Instantiate(t, parent);
    }

    public override void Release(SceneObject obj) => obj.Destroy();

    public override SceneObject? Builtin(string path)
    {
        if (!templates.TryGetValue(path, out var t))
        {
            templates[path] = t = Make(path);
        }

        return t;
    }

    public override AudioClip? LoadClip(string path) => null;

    public override void ReleaseClip(AudioClip clip) { }

    public override SkeletonData? LoadSkeleton(string path) => art?.Load<SkeletonData>(path);

    private static SceneObject Make(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        var root = new SceneObject(name);
        if (name.StartsWith("hero", StringComparison.Ordinal))
        {
            root.Tag = "Hero";
            root.AddComponent<Rigidbody2D>().gravityScale = 0;
            root.AddComponent<CircleCollider2D>().radius = 0.3f;
            Visual(root, "idle");
            root.AddComponent<HeroAnimMono>().skeletonPath = SkeletonPath(name);
            root.AddComponent<HeroXueTaioMono>();
            root.AddComponent<HeroMono>();
        }
        else if (name.StartsWith("enemy", StringComparison.Ordinal) || name.StartsWith("boss", StringComparison.Ordinal))
        {
            root.Tag = "Enemy";
            root.AddComponent<NavMeshAgent>().radius = 0.35f;
            root.AddComponent<CircleCollider2D>().isTrigger = true;
            var map = new SceneObject("Map");
            map.Transform.SetParent(root.Transform, false);
            Visual(map, "Walk");
            var anim = root.AddComponent<EnemyAnimMono>();
            anim.skeletonPath = SkeletonPath(name);
            root.AddComponent<EnemyXueTiaoMono>();
            root.AddComponent<EnemyMono>().tfMap = map.Transform;
        }
        else if (name == "UiTextObj")
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(400, 90);
            root.AddComponent<UiTextFloatMono>();
            var text = new SceneObject("Text");
            text.Transform.SetParent(root.Transform, false);
            text.AddComponent<RectTransform>().Stretch();
            var t = text.AddComponent<Text>();
            t.FontSize = 50;
            text.AddComponent<QZTextMono>().txMsg = t;
        }
        else if (name == "UiXueLiang")
        {
            root.AddComponent<RectTransform>().SizeDelta = new Vector2(160, 20);
            var bar = root.AddComponent<UiXueLiangMono>();
            var xue = new SceneObject("Xue");
            xue.Transform.SetParent(root.Transform, false);
            bar.xueTiaoObj = xue;
            xue.AddComponent<RectTransform>();
            bar.imgXueSp = xue.AddComponent<Image>();
        }
        else if (name.StartsWith("effect", StringComparison.Ordinal))
        {
            root.AddComponent<EffectMono>().lifeSeconds = 0.35f;
            root.AddComponent<SpriteRenderer>().Sprite = new Sprite(Texture.Solid(8, 8, Color.White));
        }
        return root;
    }

    private static string SkeletonPath(string key) => "Assets/GameMain/QZ/Res/Art/Spine/" + key + ".skel.json";

    private static SkeletonAnimation Visual(SceneObject parent, string anim)
    {
        var v = new SceneObject("Visual");
        v.Transform.SetParent(parent.Transform, false);
        var sa = v.AddComponent<SkeletonAnimation>();
        sa.animationName = anim;
        return sa;
    }
}
