/*
 * Checks the draw list a headless host builds in one frame: which renderers enter it, in what
 * order, and with what size and transform. The scene mixes sprites with different orders, one
 * inactive sprite and a UI text, and all checks read the list after that single frame.
 */
using System.Numerics;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class DrawListTests
{
    [Fact]
    public void TheDrawListHoldsEnabledRenderersSortedWorldBeforeUi()
    {
        var world = new World();
        var sprite = new Sprite(Texture.Solid(100, 50, Color.White), pivot: new Vector2(0, 0));
        SpriteRenderer AddSprite(string name, int order)
        {
            var r = world.Create(name).AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            r.SortingOrder = order;
            return r;
        }
        var back = AddSprite("back", 0);
        var front = AddSprite("front", 5);
        front.Transform.Position = new Vector3(1, 2, 0);
        var label = world.Create("label").AddComponent<TextElement>();
        // The tag ends before the number, so the text splits into two runs, one coloured and one
        // plain.
        label.Text = "<color=#FFFF00>经验</color> 12";
        label.Space = DrawSpace.Ui;
        // The lowest order in the scene, yet the text must still come last, because UI items
        // follow all world items whatever their order.
        label.SortingOrder = -100;
        AddSprite("hidden", 9).Owner.SetActive(false);
        // Created last but sorted between the other two, so creation order cannot produce the
        // expected result.
        var middle = AddSprite("middle", 1);
        var host = new HeadlessHost(world);

        host.RunFrames(1);

        var items = host.DrawList.Items.ToArray();
        Assert.Equal(4, items.Length);
        Assert.Equal(new[] { DrawItemKind.Sprite, DrawItemKind.Sprite, DrawItemKind.Sprite, DrawItemKind.Text }, items.Select(i => i.Kind));
        Assert.Equal(new[] { 0, 1, 5 }, items.Take(3).Select(i => i.SortingOrder));
        // 100 x 50 pixels become 1 x 0.5 world units, which is 100 pixels per unit.
        Assert.Equal(new Vector2(1, 0.5f), items[0].Size);
        Assert.Equal(new Vector2(1, 2), items[2].Transform.Translation);
        Assert.Equal(2, items[3].Runs!.Count);
        Assert.Equal(4, ((HeadlessRenderer)host.Renderer).LastItemCount);
        // The scene has no camera, so this is the scale the draw list falls back on.
        Assert.Equal(100f, host.DrawList.WorldCamera.PixelsPerUnit, 3);
        Assert.NotNull(middle);
    }
}
