using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Engine.Bench;

/// Taking 200 of 2,000 enemies out and putting them back, as a stage does when it pools and
/// spawns. Baselines: the linear List.Remove the engine used for renderers and children. The
/// new paths run through the public API (disabling a renderer, re-parenting a child), so they
/// also pay for the hooks and bookkeeping around the removal.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class RemovalBenchmarks
{
    private const int Count = 2_000;
    private const int Taken = 200;

    private World world = null!;
    private SceneObject root = null!;
    private readonly List<SpriteRenderer> renderers = new();
    private readonly List<Renderer> oldRenderers = new();
    private readonly List<Transform> oldChildren = new();
    private SceneObject[] others = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        root = world.Create("enemies");
        var sprite = new Sprite(Texture.Solid(4, 4, Color.White));
        for (int i = 0; i < Count; i++)
        {
            var r = world.Create("e", root.Transform).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            renderers.Add(r);
            oldRenderers.Add(r);
            oldChildren.Add(r.Transform);
        }
        others = new SceneObject[Taken];
        for (int i = 0; i < Taken; i++)
        {
            others[i] = world.Create("holder");
        }
    }

    // Spread over the list the way deaths are spread over a wave.
    private static int Pick(int i) => (i * 9973) % Count;

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("renderers")]
    public void OldRendererRemove()
    {
        for (int i = 0; i < Taken; i++)
        {
            oldRenderers.Remove(renderers[Pick(i)]);
        }

        for (int i = 0; i < Taken; i++)
        {
            oldRenderers.Add(renderers[Pick(i)]);
        }
    }

    [Benchmark]
    [BenchmarkCategory("renderers")]
    public void RendererDisableEnable()
    {
        for (int i = 0; i < Taken; i++)
        {
            renderers[Pick(i)].Enabled = false;
        }

        for (int i = 0; i < Taken; i++)
        {
            renderers[Pick(i)].Enabled = true;
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("children")]
    public void OldChildRemove()
    {
        for (int i = 0; i < Taken; i++)
        {
            oldChildren.Remove(renderers[Pick(i)].Transform);
        }

        for (int i = 0; i < Taken; i++)
        {
            oldChildren.Add(renderers[Pick(i)].Transform);
        }
    }

    [Benchmark]
    [BenchmarkCategory("children")]
    public void ChildReparentAndBack()
    {
        for (int i = 0; i < Taken; i++)
        {
            renderers[Pick(i)].Transform.SetParent(others[i].Transform, keepWorldPosition: false);
        }

        for (int i = 0; i < Taken; i++)
        {
            renderers[Pick(i)].Transform.SetParent(root.Transform, keepWorldPosition: false);
        }
    }
}
