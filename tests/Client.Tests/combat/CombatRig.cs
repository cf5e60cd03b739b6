using System.Numerics;
using QZ.Client.combat;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.hotfixmodule;
using QZ.Client.Tests.stage;
using QZ.Engine;
using QZ.Engine.Bundles;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Client.Tests.combat;

/// The stage rig with the shipped templates of heroes, enemies, treasures, projectiles and
/// skills, built from the content folder, and a seeded source for every combat roll.
public sealed class CombatRig : IDisposable
{
    public const string Prefabs = "Assets/GameMain/QZ/Res/AllPrefabs/";

    private static readonly Dictionary<string, SceneObject> built = new(StringComparer.Ordinal);

    public CombatRig(GameTableFixture tables, int seed = 11)
    {
        Stage = new StageRig(tables);
        ResetCombat();
        CombatMath.Source = new SeededRandom(seed);
        foreach (var (path, template) in Templates())
        {
            Stage.Objects.Templates[path] = template;
        }
    }

    public StageRig Stage { get; }
    public World World => Stage.World;
    public FakeObjects Objects => Stage.Objects;

    public void Run(double seconds) => Stage.Run(seconds);

    /// Steps until the condition holds, at most <paramref name="limit"/> seconds.
    public bool RunUntil(Func<bool> done, double limit = 30)
    {
        for (double t = 0; t < limit; t += StageRig.Frame)
        {
            if (done())
            {
                return true;
            }

            World.Step(StageRig.Frame);
        }
        return done();
    }

    /// The run hero of <paramref name="heroId"/> in the fighting state, with its record changed.
    public HeroMono Hero(int heroId = 7001, Vector3 at = default, Action<QZ.Client.data.tables.HeroRouGeData>? change = null)
    {
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroState(1);
        run.ServerSetPool("7001,7002,7003,7004,7005,7006,7007");
        run.SetHeroId(heroId);
        run.LoadHero(heroId, at);
        var hero = run.heroMonoCur!;
        if (hero.data != null)
        {
            change?.Invoke(hero.data);
        }

        return hero;
    }

    /// One enemy of the stage at a point, its record changed, not moving.
    public EnemyMono Enemy(int id, Vector3 at, Action<QZ.Client.data.tables.EnemyRouGeData>? change = null)
    {
        var obj = Stage.Stage.LoadEnemy(id, at, false, Vector3.One)!;
        var e = obj.GetComponent<EnemyMono>()!;
        e.SetSpeed(0);
        e.Transform.Position = at;
        if (e.data != null)
        {
            change?.Invoke(e.data);
        }

        return e;
    }

    /// Every component of a kind in the active scene, active or not.
    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        var scene = World.ActiveScene;
        for (int i = 0; i < scene.RootCount; i++)
        {
            scene.GetRoot(i).GetComponentsInChildren(list, includeInactive: true);
        }

        return list;
    }

    public T Treasure<T>(HeroMono hero) where T : FaBaoBaseMono =>
        hero.Fb().allFaBaoObjMap.Values.Select(o => o.GetComponent<T>()).First(t => t != null)!;

    public void Dispose()
    {
        Stage.Dispose();
        ResetCombat();
    }

    public static void ResetCombat()
    {
        CombatMath.Source = null;
        GFLoadFeiDanPool.Instance.allPools.Clear();
        GFLoadFeiDanPool.Instance.RetireAll();
        QZGongFaManager.Instance.objGongFaMap.Clear();
        QZHeroRouGeFaBaoManager.Instance.AcOnNewFaBaoAdd = null;
        QZHeroRouGeManager.Instance.OnFaBaoLengQu = null;
    }

    private static IEnumerable<(string Path, SceneObject Template)> Templates()
    {
        lock (built)
        {
            if (built.Count == 0)
            {
                var root = ModuleFiles.RepositoryRoot;
                var assets = new StubAssets();
                foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content", "game", "Assets", "GameMain", "QZ", "Res", "AllPrefabs"), "*.prefab"))
                {
                    built[Prefabs + Path.GetFileName(file)] = Build(file, assets);
                }

                foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "content", "Resources", "Res", "SpineObj"), "*.prefab"))
                {
                    built["Res/SpineObj/" + Path.GetFileNameWithoutExtension(file)] = Build(file, assets);
                }
            }
            // The stage rig's own hero and enemy stand-ins give way to the shipped ones.
            return built.Select(p => (p.Key, p.Value)).ToList();
        }
    }

    private static SceneObject Build(string file, IAssetSource assets) =>
        TemplateBuilder.Build(File.ReadAllBytes(file), Path.GetFileName(file), ComponentRegistry.Default, assets);

    /// Every sprite a one-pixel texture; the combat logic never looks at pixels.
    private sealed class StubAssets : IAssetSource
    {
        private static readonly Texture texture = new(1, 1, [255, 255, 255, 255]);

        public object? Load(string path, Type type) => type == typeof(Sprite) ? new Sprite(texture, name: path) : null;
    }
}

public static class CombatRigExtensions
{
    /// The hero's treasure component.
    public static HeroFaBaoMono Fb(this HeroMono hero) => (HeroFaBaoMono)hero.faBaoMono!;
}
