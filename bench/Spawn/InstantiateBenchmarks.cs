using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Engine;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Spawn.Bench;

/// Copying an enemy-shaped template (a root with a body, a collider, a sprite and a game
/// component of the usual dozen fields, two children with sprites). "Clone" groups copy the
/// tree alone, with the reflective cloner as it was against the compiled copiers; "frame" runs
/// one 60 fps frame of a world that spawns 50 such enemies and destroys the 50 of the frame
/// before, so Allocated there is what a frame of spawning costs.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class InstantiateBenchmarks
{
    private const int PerFrame = 50;

    /// Shaped like a stage enemy's behaviour: numbers, a text, links into its own tree.
    public sealed class EnemyLike : Component
    {
        public int Id;
        public int Hp;
        public int HpMax;
        public float Speed;
        public float AttackRange;
        public float AttackCooldown;
        public Vector3 SpawnOffset;
        public string Kind = "";
        public bool IsBoss;
        public Transform? HpBar;
        public SpriteRenderer? Body;
        public List<Transform> Muzzles = new();
        public int[] DropIds = [];
    }

    private World world = null!;
    private SceneObject template = null!;
    private TemplateCloner cloner = null!;
    private readonly List<SceneObject> spawned = new();

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        var sprite = new Sprite(Texture.Solid(16, 16, Color.White));
        template = new SceneObject("enemy") { Tag = "Enemy" };
        template.AddComponent<Rigidbody2D>();
        template.AddComponent<CircleCollider2D>();
        var body = new SceneObject("body");
        body.Transform.SetParent(template.Transform);
        var bodySprite = body.AddComponent<SpriteRenderer>();
        bodySprite.Sprite = sprite;
        var bar = new SceneObject("hpbar");
        bar.Transform.SetParent(template.Transform);
        bar.AddComponent<SpriteRenderer>().Sprite = sprite;
        var enemy = template.AddComponent<EnemyLike>();
        enemy.Id = 2001;
        enemy.Hp = enemy.HpMax = 300;
        enemy.Speed = 1.5f;
        enemy.AttackRange = 0.8f;
        enemy.AttackCooldown = 1.2f;
        enemy.SpawnOffset = new Vector3(0, 0.5f, 0);
        enemy.Kind = "melee";
        enemy.HpBar = bar.Transform;
        enemy.Body = bodySprite;
        enemy.Muzzles.Add(body.Transform);
        enemy.DropIds = [1, 2, 3];
        cloner = new TemplateCloner();
        // Copiers compiled and the map grown before measuring.
        cloner.Clone(template);
        cloner.Reset();
        new ReflectionTemplateCloner().Clone(template);
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("clone")]
    public SceneObject ReflectionClone() => new ReflectionTemplateCloner().Clone(template);

    [Benchmark]
    [BenchmarkCategory("clone")]
    public SceneObject CompiledClone()
    {
        var copy = cloner.Clone(template);
        cloner.Reset();
        return copy;
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("frame")]
    public void FrameOf50SpawnsReflection() => Frame(() =>
    {
        var copy = new ReflectionTemplateCloner().Clone(template);
        SceneObject.SetWorld(copy, world);
        world.Attach(copy, null);
        return copy;
    });

    [Benchmark]
    [BenchmarkCategory("frame")]
    public void FrameOf50Spawns() => Frame(() => world.Instantiate(template));

    private void Frame(Func<SceneObject> make)
    {
        foreach (var obj in spawned)
        {
            obj.Destroy();
        }

        spawned.Clear();
        for (int i = 0; i < PerFrame; i++)
        {
            var copy = make();
            copy.Transform.Position = new Vector3(i % 10, i / 10, 0);
            spawned.Add(copy);
        }
        world.Step(1.0 / 60);
    }
}
