/*
 * Checks how a world fills a DrawList: the sort order, stable ties, culling against the camera,
 * and that repeated builds neither sort needlessly nor allocate. Add creates a sprite whose
 * texture carries the object's name, and Names builds the list and reads those names back in
 * drawing order. Later checks on the same list, such as its last item, depend on that build having
 * run.
 */
using System.Numerics;
using QZ.Engine.Physics;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class DrawOrderTests
{
    private static SpriteRenderer Add(World world, string name, float y, int layer = 0, int order = 0, float x = 0)
    {
        var r = world.Create(name).AddComponent<SpriteRenderer>();
        // The name goes to the texture because a draw item is identified in these tests by its
        // texture's name.
        r.Sprite = new Sprite(Texture.Solid(10, 10, Color.White, name));
        r.SortingLayer = layer;
        r.SortingOrder = order;
        r.Transform.Position = new Vector3(x, y, 0);
        return r;
    }

    private static string[] Names(World world, DrawList list)
    {
        world.BuildDrawList(list);
        var names = new List<string>();
        foreach (var item in list.Items)
        {
            // Text items are skipped, so a UI label has to be checked on the list itself.
            if (item.Kind == DrawItemKind.Sprite)
            {
                names.Add(item.Texture!.Name);
            }
        }
        return names.ToArray();
    }

    [Fact]
    public void WorldItemsSortByLayerThenOrderThenHeightWithUiOnTop()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        Add(world, "low", -2);
        Add(world, "high", 2);
        Add(world, "front layer", 3, layer: 1);
        // At y = 4 this is the highest sprite and would come first by height alone. Its order of 1
        // puts it after the order 0 sprites, and "front layer" follows because layer outranks
        // order.
        Add(world, "later order", 4, order: 1);
        Add(world, "middle", 0);
        var label = world.Create("ui").AddComponent<TextElement>();
        label.Text = "x";
        label.Space = DrawSpace.Ui;
        // A layer below all the others must not pull UI behind the world.
        label.SortingLayer = -5;
        var list = new DrawList();

        Assert.Equal(new[] { "high", "middle", "low", "later order", "front layer" }, Names(world, list));
        Assert.Equal(DrawSpace.Ui, list.Items[^1].Space);
    }

    /// Draws three parts stacked upwards, like the slots of a skeleton.
    private sealed class Stack : Renderer
    {
        public override void Collect(DrawList list)
        {
            for (int i = 0; i < 3; i++)
            {
                var item = ItemAt(DrawItemKind.Sprite, DrawSpace.World, Color.White);
                item.Texture = Texture.Solid(1, 1, Color.White, Name + i);
                // Multiplied on the right, the shift applies after the object's own transform, so
                // each part's drawn height differs from the height of its object.
                item.Transform *= System.Numerics.Matrix3x2.CreateTranslation(0, i * 0.5f);
                item.Size = Vector2.One;
                list.Add(item);
            }
        }
    }

    [Fact]
    public void ThePartsOfOneObjectKeepTheirOrderWhateverTheirHeight()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        // The parts stand at 1, 1.5 and 2 for back and at 0.9, 1.4 and 1.9 for front. Sorted by
        // their own heights they would interleave as back2, front2, back1; the object's height has
        // to decide.
        world.Create("back").AddComponent<Stack>().Transform.Position = new Vector3(0, 1, 0);
        world.Create("front").AddComponent<Stack>().Transform.Position = new Vector3(0.2f, 0.9f, 0);
        var list = new DrawList();

        Assert.Equal(new[] { "back0", "back1", "back2", "front0", "front1", "front2" }, Names(world, list));
    }

    [Fact]
    public void EqualKeysKeepTheOrderRenderersWereEnabledInAfterRemovals()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        var names = new[] { "a", "b", "c", "d", "e" };
        var renderers = names.Select(n => Add(world, n, 0)).ToList();
        var list = new DrawList();

        // Disabling and enabling again moves "b" to the end of the ties, and the inactive "c"
        // drops out. The rest keep their order, so removal may not swap the last entry into the
        // gap.
        renderers[1].Enabled = false;
        renderers[1].Enabled = true;
        renderers[2].Owner.SetActive(false);

        Assert.Equal(new[] { "a", "d", "e", "b" }, Names(world, list));
    }

    [Fact]
    public void AnUnchangedSceneIsNotSortedAgain()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        // 7919 leaves 19 when divided by 50, which shares no factor with 50, so i * 7919 % 50
        // yields each value from 0 to 49 once. The sprites get 50 distinct heights in shuffled
        // order, and the first build has to reorder them.
        var rs = Enumerable.Range(0, 50).Select(i => Add(world, "s" + i, (i * 7919 % 50) * 0.1f - 2.5f)).ToList();
        var list = new DrawList();
        world.BuildDrawList(list);
        Assert.True(list.LastSortReordered);

        world.BuildDrawList(list);
        Assert.False(list.LastSortReordered);

        rs[3].Transform.Position = new Vector3(0, 4, 0);
        world.BuildDrawList(list);
        Assert.True(list.LastSortReordered);
        // M32 is the y of the item's translation. The raised sprite is now the highest and so
        // comes first.
        Assert.Equal(4f, list.Items[0].Transform.M32);
    }

    /// <summary>
    /// With the margin, the view reaches 10.1 in x and 5.9 in y. A sprite at 9.9 is therefore kept,
    /// while one at y = -6.1 lies 0.2 beyond the limit, more than its whole size.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9.9f, 0f, true)]
    [InlineData(10.6f, 0f, true)]
    [InlineData(11.5f, 0f, false)]
    [InlineData(0f, -6.1f, false)]
    [InlineData(-3f, 5.9f, true)]
    public void WorldItemsOutsideTheCameraAreCulled(float x, float y, bool drawn)
    {
        // 1920 x 1080 at size 5.4 shows x in [-9.6, 9.6] and y in [-5.4, 5.4]; sprites are 0.1 wide,
        // and the margin is 0.5; a long text at x = 10.6 still reaches into the view.
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        // Picks out the 10.6 row, the one case that uses a text; a small sprite there would be
        // culled.
        if (x > 10 && x < 11)
        {
            var t = world.Create("t").AddComponent<TextElement>();
            t.Text = "a long world label";
            t.Transform.Position = new Vector3(x, y, 0);
        }
        else
        {
            Add(world, "s", y, x: x);
        }
        var list = new DrawList();

        world.BuildDrawList(list);

        Assert.Equal(drawn ? 1 : 0, list.Count);
        // An item left out must be counted as culled, which tells culling apart from an item that
        // was never collected.
        Assert.Equal(drawn ? 0 : 1, list.CulledCount);
    }

    [Fact]
    public void BuildingTheDrawListAndTogglingObjectsAllocateNothingOnceWarm()
    {
        var world = new World();
        world.Create("cam").AddComponent<Camera>();
        var rs = Enumerable.Range(0, 300).Select(i => Add(world, "s" + i, i % 17 * 0.3f - 2.5f, x: i % 23 * 0.4f - 4.6f)).ToList();
        foreach (var r in rs.Take(40))
        {
            // Toggling these 40 objects also takes colliders out of physics and puts them back, so
            // that path is measured too.
            r.Owner.AddComponent<CircleCollider2D>();
        }

        var list = new DrawList();
        void Frame(int f)
        {
            var o = rs[f % rs.Count].Owner;
            // The object is inactive during the step and active again before the build, so each
            // frame runs both the removal and the return.
            o.SetActive(false);
            world.Step(1.0 / 60);
            o.SetActive(true);
            // A small rise changes the sort keys, so the list cannot rely on an unchanged scene.
            rs[(f * 7) % rs.Count].Transform.Position += new Vector3(0, 0.01f, 0);
            world.BuildDrawList(list);
        }
        // 300 frames over 300 sprites toggle each one once, and since 7 and 300 share no factor
        // each is also moved once. The measured pass repeats the same pattern.
        for (int f = 0; f < 300; f++)
        {
            Frame(f);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 300; f++)
        {
            Frame(f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
