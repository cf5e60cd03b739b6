using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Client.combat;
using QZ.Client.stage;
using QZ.Engine.Bundles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Stage.Bench;

/// The stage's fixed tick in a fight at its busiest: 180 enemies running their skills, the hero
/// carrying all seven treasures, and 200 projectiles in flight. The baseline is the same crowd
/// of 180 without any combat (the stage bench's busy stage). Bytes are per tick in steady state.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CombatTickBenchmarks
{
    private CombatBenchRig? combat;
    private StageBenchRig rig = null!;

    [GlobalSetup(Target = nameof(CrowdTick))]
    public void SetupCrowd() => rig = new StageBenchRig(busy: true);

    [GlobalSetup(Target = nameof(FightTick))]
    public void SetupFight()
    {
        combat = new CombatBenchRig();
        rig = combat.Stage;
    }

    [GlobalCleanup]
    public void Report() => Console.WriteLine("// at the end: " + rig.Counts() + (combat == null ? "" : ", " + combat.Counts()));

    [Benchmark(Baseline = true), BenchmarkCategory("Tick")]
    public void CrowdTick() => rig.Tick();

    [Benchmark, BenchmarkCategory("Tick")]
    public void FightTick() => combat!.Tick();
}

/// The nearest-enemy query of the treasures over 180 live enemies: the form with one scratch
/// record per enemy per call against the one that walks the list without allocating.
[MemoryDiagnoser]
public class TargetQueryBenchmarks
{
    private StageBenchRig rig = null!;
    private Transform self = null!;

    [GlobalSetup]
    public void Setup()
    {
        rig = new StageBenchRig(busy: true);
        self = rig.Hero.Transform;
    }

    [Benchmark(Baseline = true)]
    public Transform? ScratchRecords()
    {
        var list = new List<EnemyHelpData>();
        var from = self.Position;
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            if (obj.GetComponent<EnemyMono>() is not { } e)
            {
                continue;
            }

            list.Add(new EnemyHelpData { tf = obj.Transform, xueLiang = e.data?.XueLiang ?? 0, disF = Vector3.Distance(obj.Transform.Position, from) });
        }
        list.Sort((a, b) => a.disF.CompareTo(b.disF));
        return list.Count > 0 ? list[0].tf : null;
    }

    [Benchmark]
    public Transform? WithoutAllocating() => QZEnemyManager.Instance.GetAFightTargetSelect(self, 1);
}

/// The busy stage with combat: every enemy's skill holder running its skills, the seven
/// treasures on the hero (from their shipped templates), a barrage that keeps 200 pooled
/// projectiles in flight, and fighters that do not die, so the crowd stays at its ceiling.
public sealed class CombatBenchRig
{
    public const int InFlight = 200;

    public CombatBenchRig(bool treasures = true, bool skills = true, bool barrage = true, bool presentation = true)
    {
        Stage = new StageBenchRig(busy: true);
        var inner = QZ.Client.stage.StageObjects.Current;
        QZ.Client.stage.StageObjects.Current = new CombatObjects(inner, Stage.World) { Presentation = presentation };
        var hero = Stage.Hero;
        hero.data!.XueLiang = hero.data.XueLiangMax = int.MaxValue / 2;
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            var enemy = obj.GetComponent<EnemyMono>()!;
            enemy.data!.XueLiang = enemy.data.XueLiangMax = int.MaxValue / 2;
            enemy.gongFaMono = obj.AddComponent<QZGongFaMono>();
            if (skills)
            {
                enemy.gongFaMono.Init(enemy.skillIds, 1000, CombatTags.Hero, true);
            }
        }
        Treasures = hero.Owner.AddComponent<HeroFaBaoMono>();
        hero.faBaoMono = Treasures;
        if (treasures)
        {
            Treasures.Init();
            for (int id = 8002; id <= 8007; id++)
            {
                if (Only == 0 || Only == id)
                {
                    Treasures.AddFaBao(id);
                }
            }
        }
        if (barrage)
        {
            Stage.World.Create("Barrage").AddComponent<Barrage>();
        }

        for (int i = 0; i < 600; i++)
        {
            Stage.Tick();
        }
    }

    public StageBenchRig Stage { get; }
    public HeroFaBaoMono Treasures { get; }

    /// Of the treasures beyond the hero's own, only this one (0 for all); set before building.
    public static int Only { get; set; }

    public void Tick() => Stage.Tick();

    public string Counts() =>
        $"treasures {Treasures.allFaBaoObjMap.Count}, pooled shots in flight {GFLoadFeiDanPool.Instance.LentCount}, idle {GFLoadFeiDanPool.Instance.allPools.Count}";

    /// Tops the pooled shots in flight up to <see cref="InFlight"/> with enemy bullets that
    /// cross the crowd from a ring round the map's middle, outward: they meet enemies all the
    /// way (contacts of the wrong side) and retire at their far points.
    public sealed class Barrage : Component
    {
        private int n;

        protected override void FixedTick()
        {
            var pool = GFLoadFeiDanPool.Instance;
            while (pool.LentCount < InFlight)
            {
                var obj = pool.GetObj(GFBaseSanDan.BulletPath, null);
                if (obj?.GetComponent<FeiDan5003>() is not { } bullet)
                {
                    return;
                }

                float a = n++ * 0.7f;
                var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                obj.Transform.Position = dir * 3f;
                bullet.Init(GFBaseSanDan.BulletPath, dir * 17f, 6f, 10);
            }
        }
    }

    /// The shipped combat templates by path; everything else as the stage bench makes it, with
    /// a skill holder on every enemy.
    private sealed class CombatObjects : QZ.Client.stage.StageObjects
    {
        private readonly QZ.Client.stage.StageObjects inner;
        private readonly QZ.Engine.World world;
        private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);

        public CombatObjects(QZ.Client.stage.StageObjects inner, QZ.Engine.World world)
        {
            this.inner = inner;
            this.world = world;
            var repo = AppContext.BaseDirectory;
            while (!File.Exists(Path.Combine(repo, "QZ.sln")))
            {
                repo = Path.GetDirectoryName(repo.TrimEnd(Path.DirectorySeparatorChar))!;
            }

            var assets = new Sprites();
            // Only the combat templates: texts, bars and effects stay those of the stage bench.
            foreach (var file in Directory.EnumerateFiles(Path.Combine(repo, "content", "game", "Assets", "GameMain", "QZ", "Res", "AllPrefabs"), "*.prefab")
                         .Where(f => Path.GetFileName(f) is var n && (n.StartsWith("FaBao", StringComparison.Ordinal) || n.StartsWith("GongFa", StringComparison.Ordinal)
                             || n is "FeiDan5003.prefab" or "faSheSanDan.prefab" or "faSheQiu.prefab" or "rouDanMap.prefab")))
            {
                templates["Assets/GameMain/QZ/Res/AllPrefabs/" + Path.GetFileName(file)] =
                    TemplateBuilder.Build(File.ReadAllBytes(file), Path.GetFileName(file), ComponentRegistry.Default, assets);
            }
            // The effect sound as shipped: a source and the component that hands it back.
            var sound = new SceneObject("objEffectAudio");
            sound.AddComponent<QZ.Client.presentation.EffectAudioMono>().audioSource = sound.AddComponent<QZ.Engine.Audio.AudioSource>();
            templates[QZ.Client.presentation.QZAudioManager.EffectAudioPath] = sound;
            var fox = Path.Combine(repo, "content", "Resources", "Res", "SpineObj", "lingHu.prefab");
            templates[FaBaoLingHuMono.FoxPath] = TemplateBuilder.Build(File.ReadAllBytes(fox), "lingHu", ComponentRegistry.Default, assets);
        }

        /// Off: no floating texts and no effects, to see what the fight itself allocates.
        public bool Presentation { get; init; } = true;

        public override SceneObject? Load(string path, Transform? parent)
        {
            if (!Presentation && (path == QZ.Client.presentation.QZTextManager.TextPath || path.Contains("/effect", StringComparison.Ordinal)
                || path == QZ.Client.presentation.QZAudioManager.EffectAudioPath))
            {
                return null;
            }

            if (templates.TryGetValue(path, out var t))
            {
                return world.Instantiate(t, parent);
            }

            return inner.Load(path, parent);
        }

        public override void Release(SceneObject obj) => obj.Destroy();

        public override SceneObject? Builtin(string path)
        {
            if (templates.TryGetValue(path, out var t))
            {
                return t;
            }

            var made = inner.Builtin(path);
            if (made != null && made.Tag == CombatTags.Enemy && made.GetComponent<QZGongFaMono>() == null)
            {
                made.AddComponent<QZGongFaMono>();
            }

            return made;
        }

        // Silent clips of a fifth of a second: sounds play, end and go back to their pool.
        public override QZ.Engine.Audio.AudioClip? LoadClip(string path) => new(path, null, 0.2);

        public override void ReleaseClip(QZ.Engine.Audio.AudioClip clip) { }

        public override QZ.Engine.Animation.SkeletonData? LoadSkeleton(string path) => inner.LoadSkeleton(path);
    }

    private sealed class Sprites : IAssetSource
    {
        private readonly Texture texture = Texture.Solid(8, 8, Color.White);

        public object? Load(string path, Type type) => type == typeof(Sprite) ? new Sprite(texture, name: path) : null;
    }
}
