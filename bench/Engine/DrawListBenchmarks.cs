/*
 * Times two ways of producing a sorted draw list from the same world. Setup fills the world and
 * keeps its sprites and texts in one list, which Move uses to shift a share of them. Old collects
 * into its own list, copies the items with their sequence numbers and sorts the copy; New hands
 * the whole job to the world. Both call Move first, so its cost is in both results.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Engine.Rendering;

namespace QZ.Engine.Bench;

/// Building the frame's draw list for 1,000 sprites and 200 world texts, some of them moving.
/// The baseline is the algorithm this engine had before: collect every renderer, then sort with a
/// comparer that compares the draw space through Enum.CompareTo (which boxes) and always sorts.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByParams)]
public class DrawListBenchmarks
{
    private World world = null!;
    private readonly DrawList list = new();
    private readonly DrawList oldList = new() { CullWorld = false };
    private readonly List<Renderer> renderers = new();
    /// <summary>
    /// Reused between calls to keep the sort buffer out of the per-frame allocations; only the
    /// first items.Length entries belong to the current frame.
    /// </summary>
    private OldItem[] oldItems = new OldItem[2048];
    private int frame;

    /// Share of sprites that move each frame (0: a still scene).
    [Params(0, 10)]
    public int MovingPercent { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 2, ScreenWidth = 1280, ScreenHeight = 720 });
        world.Create("cam").AddComponent<Camera>().OrthographicSize = 8;
        var random = new Random(2);
        var textures = Enumerable.Range(0, 4).Select(i => new Sprite(Texture.Solid(32, 32, Color.White, "t" + i))).ToArray();
        for (int i = 0; i < 1000; i++)
        {
            var r = world.Create("s").AddComponent<SpriteRenderer>();
            r.Sprite = textures[i % 4];
            r.SortingOrder = i % 3;
            r.Transform.Position = new Vector3(random.NextSingle() * 28 - 14, random.NextSingle() * 16 - 8, 0);
            renderers.Add(r);
        }
        for (int i = 0; i < 200; i++)
        {
            var t = world.Create("t").AddComponent<TextElement>();
            t.Text = "-" + (i * 37 % 999);
            t.RichText = false;
            // Within one sorting layer, 10 puts the texts after the sprites, whose orders run from
            // 0 to 2.
            t.SortingOrder = 10;
            t.Transform.Position = new Vector3(random.NextSingle() * 28 - 14, random.NextSingle() * 16 - 8, 0);
            renderers.Add(t);
        }
        world.RunFrames(2);
        // Runs both paths before measuring, so buffers such as oldItems have already grown to the
        // size this scene needs.
        for (int i = 0; i < 10; i++)
        {
            New();
            Old();
        }
    }

    private void Move()
    {
        frame++;
        // With 1,200 renderers, 10 percent moves 120 of them; 0 percent leaves the loop without a
        // pass and the scene still.
        int moving = renderers.Count * MovingPercent / 100;
        for (int i = 0; i < moving; i++)
        {
            // The step of 7 spreads the picks over the list, and adding the frame shifts them each
            // time. For 120 picks the largest offset is 833, below 1,200, so no renderer is picked
            // twice in a frame.
            var t = renderers[(i * 7 + frame) % renderers.Count].Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X, p.Y + ((frame & 1) == 0 ? 0.05f : -0.05f), 0);
        }
    }

    [Benchmark(Baseline = true)]
    public int Old()
    {
        Move();
        oldList.Clear();
        var rs = world.Renderers;
        for (int i = 0; i < rs.Count; i++)
        {
            rs[i].Collect(oldList);
        }

        var items = oldList.Items;
        if (oldItems.Length < items.Length)
        {
            // The old contents can be dropped, because the loop below rewrites every entry that
            // the sort will read.
            oldItems = new OldItem[items.Length * 2];
        }

        for (int i = 0; i < items.Length; i++)
        {
            // The index records the order of collection, which Array.Sort would not keep for equal
            // items, as it is not a stable sort.
            oldItems[i] = new OldItem(items[i], i);
        }

        // The length limits the sort to this frame's items; entries past it are leftovers or
        // defaults and must not mix in.
        Array.Sort(oldItems, 0, items.Length, OldOrder.Instance);
        return items.Length;
    }

    [Benchmark]
    public int New()
    {
        Move();
        world.BuildDrawList(list);
        return list.Count;
    }

    public readonly record struct OldItem(DrawItem Item, int Sequence);

    /// The comparison the engine used before: world before UI, layer, order, then added order.
    private sealed class OldOrder : IComparer<OldItem>
    {
        public static readonly OldOrder Instance = new();

        public int Compare(OldItem a, OldItem b)
        {
            int c = a.Item.Space.CompareTo(b.Item.Space);
            if (c != 0)
            {
                return c;
            }

            c = a.Item.SortingLayer.CompareTo(b.Item.SortingLayer);
            if (c != 0)
            {
                return c;
            }

            c = a.Item.SortingOrder.CompareTo(b.Item.SortingOrder);
            // Items equal in space, layer and order fall back to sequence, so number 3 stays ahead
            // of number 7 and the result is the same every time.
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
