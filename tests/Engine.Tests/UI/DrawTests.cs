/*
 * Checks the draw commands a UI tree produces: their order, their window rectangles, fills,
 * slices, text runs, clips, and whether unchanged commands are reused. Each test builds its own
 * UITestScene, sets properties on the components, then collects commands through the Draw helper;
 * the canvas test reads World.BuildDrawList instead. Layout coordinates have y pointing up from
 * the lower-left corner, while command rectangles have y pointing down from the top, so the
 * expected numbers are flipped. At the default 1920x1080 size one canvas unit is one pixel; at
 * 1280x720 it is two thirds of one.
 */
using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class DrawTests
{
    private static List<UIDrawCommand> Draw(UITestScene scene)
    {
        // A fresh list per call lets a test hold two frames side by side; the command objects
        // inside may still be shared between them.
        var list = new List<UIDrawCommand>();
        UITree.Draw(scene.World, list);
        return list;
    }

    /// <summary>
    /// Each row names one change and applies it to the text, its parent image or the canvas. A row
    /// should alter a single input of drawing, so that a failure points at the input whose change
    /// went unnoticed.
    /// </summary>
    public static TheoryData<string, Action<Text, Image, Canvas>> Changes() => new()
    {
        { "text", (t, _, _) => t.Value = "登录!" },
        { "font size", (t, _, _) => t.FontSize = 40 },
        { "alignment", (t, _, _) => t.Alignment = TextAlignment.LowerRight },
        { "wrap", (t, _, _) => t.Wrap = false },
        { "text colour", (t, _, _) => t.Color = Color.FromBytes(255, 0, 0) },
        { "measure", (t, _, _) => TextMeasure.Use(t.World!, (text, size) => text.Length * size) },
        { "image colour", (_, i, _) => i.Color = Color.FromBytes(0, 255, 0) },
        { "sprite", (_, i, _) => i.Sprite = new Sprite(Texture.Solid(8, 8, Color.White)) },
        { "fill", (_, i, _) => { i.Type = ImageType.Filled; i.FillMethod = FillMethod.Horizontal; i.FillAmount = 0.5f; } },
        { "moved", (_, i, _) => i.RectTransform!.AnchoredPosition += new Vector2(10, 0) },
        { "screen", (_, _, c) => c.ScreenSize = new Vector2(1280, 720) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AnyChangeIsDrawnAnewAndNothingElseIs(string name, Action<Text, Image, Canvas> change)
    {
        var scene = new UITestScene();
        var image = scene.Box("button", 100, 100, 300, 80).GetComponent<Image>()!;
        // The label is a child of the button and has no image of its own, so moving the button in
        // the "moved" row carries the text along.
        var text = scene.Box("label", 0, 0, 300, 80, image.Owner, image: false).AddComponent<Text>();
        text.Value = "登录 and a longer line that wraps";
        List<UIDrawCommand> first = Draw(scene);
        // A text keeps its command and updates it when it only moves or fades, so the first
        // frame is kept as copies of what it drew.
        List<UIDrawCommand> drawn = first.Select(c => c with { }).ToList();
        List<UIDrawCommand> again = Draw(scene);
        Assert.Equal(first.Count, again.Count);
        // Reference equality, not value equality: a second draw with nothing changed must hand
        // back the very same command objects.
        Assert.All(first.Zip(again), p => Assert.Same(p.First, p.Second));

        change(text, image, scene.Canvas);
        List<UIDrawCommand> changed = Draw(scene);
        // Compares by value against the copies. Comparing with the first list would miss a command
        // updated in place, because both lists would then hold the same object. The row's name is
        // the failure message.
        Assert.False(drawn.SequenceEqual(changed), name);
    }

    [Fact]
    public void AFloatingTextThatMovesAndFadesKeepsItsLayoutAndMarkupColours()
    {
        var scene = new UITestScene();
        var label = scene.Box("number", 0, 0, 300, 80, image: false);
        var text = label.AddComponent<Text>();
        text.Value = "暴击 <color=#FF0000>-128</color>";
        UIDrawCommand first = Draw(scene).Single();
        // The run list and the rectangle are read before the change because the command is
        // expected to be updated in place; afterwards first.Dest would already show the new
        // position.
        IReadOnlyList<TextRun> runs = first.Runs!;
        ScreenRect before = first.Dest;

        label.GetComponent<RectTransform>()!.AnchoredPosition = new System.Numerics.Vector2(0, 40);
        text.Color = new Color(1, 1, 1, 0.5f);
        UIDrawCommand moved = Draw(scene).Single();

        Assert.Same(first, moved);
        Assert.Same(runs, moved.Runs);
        Assert.Equal(new Color(1, 1, 1, 0.5f), moved.Color);
        // The run list is the same object, but its plain run has taken the new half-transparent
        // white. The run coloured by markup stays opaque red, so the fade reaches only text
        // without its own colour.
        Assert.Equal([new Color(1, 1, 1, 0.5f), Color.FromBytes(255, 0, 0)], moved.Runs!.Select(r => r.Color));
        Assert.NotEqual(before, moved.Dest);
    }

    [Fact]
    public void DrawsParentsBeforeChildrenInSiblingOrderInWindowPixels()
    {
        // 1280 / 1920 and 720 / 1080 are both 2/3, so the whole 1920x1080 back box lands exactly
        // on the window.
        var scene = new UITestScene(1280, 720);
        var back = scene.Box("back", 0, 0, 1920, 1080);
        scene.Box("child", 0, 0, 300, 150, back);
        // Created after the child but as a sibling of back, so it comes last: back's subtree is
        // finished before the next sibling starts.
        scene.Box("front", 960, 540, 100, 100);
        List<UIDrawCommand> list = Draw(scene);
        Assert.Equal(3, list.Count);
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), list[0].Dest);
        Assert.Equal(new ScreenRect(0, 620, 200, 100), list[1].Dest);   // lower-left, y flipped, scaled 2/3
        Assert.Equal(640, list[2].Dest.X, 3);
        // The lower edge is 540 * 2/3 = 360 pixels up and the height is 100 * 2/3 = 66.667, which
        // puts the top at 720 - 360 - 66.667 = 293.333 from the window's top.
        Assert.Equal(720 - 360 - 66.667f, list[2].Dest.Y, 2);
    }

    /// <summary>
    /// Columns are method, origin, amount, then destination and source as x, y, width, height.
    /// Second row: a quarter of 200 is 50, kept at the right end, so x is 200 - 50 = 150; the
    /// source keeps 16 of 64 texels from x = 48. Cutting both by the same share keeps the picture
    /// from being squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100, 0, 0, 16, 32)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100, 48, 0, 16, 32)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 50, 200, 50, 0, 16, 64, 16)]   // from the bottom
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 200, 50, 0, 0, 64, 16)]     // from the top
    public void LinearFillCutsDestinationAndSourceAlike(FillMethod method, int origin, float amount,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        var scene = new UITestScene();
        // With y = 980 and height 100 the bar touches the top of the 1080-high canvas, so its
        // window rectangle starts at 0, 0 and the expected values need no offset.
        var image = scene.Box("bar", 0, 980, 200, 100).GetComponent<Image>()!;
        image.Sprite = new Sprite(Texture.Solid(64, 32, Color.White));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        UIDrawCommand c = Assert.Single(Draw(scene));
        Assert.Equal(UIDrawKind.Sprite, c.Kind);
        Assert.Equal(new ScreenRect(dx, dy, dw, dh), c.Dest);
        Assert.Equal(new ScreenRect(sx, sy, sw, sh), c.Source);
    }

    [Theory]
    [InlineData(0.25f, true)]
    [InlineData(0.6f, false)]
    [InlineData(1f, true)]
    public void RadialFillCoversItsShareOfTheRectangle(float amount, bool clockwise)
    {
        var scene = new UITestScene();
        var image = scene.Box("cd", 0, 0, 200, 100).GetComponent<Image>()!;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial360;
        image.FillClockwise = clockwise;
        image.FillAmount = amount;
        UIDrawCommand c = Assert.Single(Draw(scene));
        // The fill arrives as a plain triangle list, three positions per triangle with no indices.
        Vector2[] p = c.Positions!;
        float area = 0;
        for (int i = 0; i < p.Length; i += 3)
        {
            // Half the absolute cross product of two edges is the triangle's area. Taking the
            // absolute value makes winding irrelevant, so both sweep directions can be summed;
            // overlapping triangles would be counted twice and fail the check.
            area += MathF.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 2].X - p[i].X) * (p[i + 1].Y - p[i].Y)) / 2;
        }
        // Sweeping from the bottom, equal angles cover equal areas only on a square, so compare
        // with the sector area measured on the rectangle: a quarter turn covers a quarter.
        if (amount is 0.25f or 1f)
        {
            Assert.Equal(200 * 100 * amount, area, 0);
        }
        else
        {
            // At 0.6 the exact area depends on the angle inside a 2:1 rectangle, so the test just
            // demands more than a half turn (10000) and less than three quarters (15000).
            Assert.InRange(area, 200 * 100 * 0.5f, 200 * 100 * 0.75f);
        }

        // The box sits at the canvas bottom, which is 980 to 1080 in window pixels; 0.01 allows
        // for rounding in the computed corner points.
        Assert.All(p, v => Assert.True(v.X >= -0.01f && v.X <= 200.01f && v.Y >= 979.99f && v.Y <= 1080.01f));
    }

    [Fact]
    public void TextDrawsColourRunsAlignedAndMaskedChildrenAreClipped()
    {
        var scene = new UITestScene();
        var label = scene.Box("label", 0, 0, 400, 100, image: false).AddComponent<Text>();
        label.FontSize = 20;
        label.Alignment = TextAlignment.MiddleCenter;
        label.Value = "获得<color=#00FF00>灵石</color>";
        // The viewport has no image and so adds no command itself; its mask shows up solely as the
        // clip of the child drawn inside it.
        var viewport = scene.Box("viewport", 500, 0, 100, 100, image: false);
        viewport.AddComponent<RectMask>();
        scene.Box("inside", 0, 0, 300, 100, viewport);
        label.Value = "获得<color=#00FF00>灵石</color>，修为大增";
        // Five characters of size 20 fill the width of 100, so the comma still fits on the first
        // line and the break falls after it.
        label.Owner.GetComponent<RectTransform>()!.SizeDelta = new Vector2(100, 100);   // five characters a line
        List<UIDrawCommand> list = Draw(scene);
        UIDrawCommand text = list[0];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal("获得灵石，\n修为大增", text.Text);
        // The line break is a run of its own, so joining the runs gives exactly the text above.
        // The comma is split from the green run because its colour differs.
        Assert.Equal(["获得", "灵石", "，", "\n", "修为大增"], text.Runs!.Select(r => r.Text));
        Assert.Equal(Color.FromBytes(0, 255, 0), text.Runs![1].Color);
        Assert.Equal(TextAlignment.MiddleCenter, text.Alignment);
        Assert.Equal(new ScreenRect(0, 980, 100, 100), text.Dest);
        Assert.Null(text.Clip);
        // The clip is the viewport's 100x100 rectangle, although the child is 300 wide.
        Assert.Equal(new ScreenRect(500, 980, 100, 100), list[1].Clip);
    }

    [Fact]
    public void CanvasesAddTheirUiToTheWorldDrawListInUiCameraSpace()
    {
        var scene = new UITestScene(1280, 720);
        var box = scene.Box("box", 0, 0, 300, 150).GetComponent<Image>()!;
        box.Color = Color.Red;
        SceneObject top = scene.World.Create("top");
        top.AddComponent<RectTransform>().Stretch();
        // The second canvas has the higher sort order, and its label is expected after the first
        // canvas's box.
        top.AddComponent<Canvas>().SortOrder = 5;
        scene.Box("label", 0, 0, 1920, 1080, top, image: false).AddComponent<Text>().Value = "开始游戏";

        var list = new DrawList();
        scene.World.BuildDrawList(list);
        DrawItem[] items = list.Items.ToArray();
        Assert.Equal(2, items.Length);
        Assert.All(items, i => Assert.Equal(DrawSpace.Ui, i.Space));
        Assert.Equal(DrawItemKind.Shape, items[0].Kind);                 // no camera: UI units are pixels, y up
        // The translation is the centre of the shape: the 300x150 box scales to 200x100 from the
        // lower-left corner, so its middle is at 100, 50.
        Assert.Equal(new Vector2(100, 50), items[0].Transform.Translation);
        Assert.Equal(new Vector2(200, 100), items[0].Size);
        Assert.Equal(Color.Red, items[0].Color);
        Assert.Equal(DrawItemKind.Text, items[1].Kind);
        Assert.Equal("开始游戏", items[1].Text);
        Assert.Equal(new Vector2(1280, 720), items[1].Size);
        // No font size was set, so this also pins the default of 28, scaled by 2/3 to about
        // 18.667.
        Assert.Equal(28 * 2 / 3f, items[1].FontSize, 3);
    }

    [Fact]
    public void SlicedImageKeepsItsBordersAndStretchesTheMiddle()
    {
        var scene = new UITestScene();
        var image = scene.Box("panel", 0, 780, 400, 300).GetComponent<Image>()!;
        // The border takes 16 from the left and right and 8 from the top and bottom. That leaves
        // 48 - 32 = 16 by 48 - 16 = 32 texels for the middle, drawn at 400 - 32 = 368 by 300 - 16
        // = 284.
        image.Sprite = new Sprite(Texture.Solid(48, 48, Color.White)) { Border = new Vector4(16, 8, 16, 8) };
        image.Type = ImageType.Sliced;
        List<UIDrawCommand> list = Draw(scene);
        // Nine patches come row by row from the top left, which is why index 4 is the centre and 8
        // the bottom-right corner.
        Assert.Equal(9, list.Count);
        Assert.Equal(new ScreenRect(0, 0, 16, 8), list[0].Dest);          // top-left corner, natural size
        Assert.Equal(new ScreenRect(0, 0, 16, 8), list[0].Source);
        Assert.Equal(new ScreenRect(16, 8, 368, 284), list[4].Dest);      // centre stretched
        Assert.Equal(new ScreenRect(16, 8, 16, 32), list[4].Source);
        Assert.Equal(new ScreenRect(384, 292, 16, 8), list[8].Dest);      // bottom-right corner
        Assert.Equal(new ScreenRect(32, 40, 16, 8), list[8].Source);
    }
}
