using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class DrawTests
{
    private static List<UIDrawCommand> Draw(UITestScene scene)
    {
        var list = new List<UIDrawCommand>();
        UITree.Draw(scene.World, list);
        return list;
    }

    [Fact]
    public void DrawsParentsBeforeChildrenInSiblingOrderInWindowPixels()
    {
        var scene = new UITestScene(1280, 720);
        var back = scene.Box("back", 0, 0, 1920, 1080);
        scene.Box("child", 0, 0, 300, 150, back);
        scene.Box("front", 960, 540, 100, 100);
        List<UIDrawCommand> list = Draw(scene);
        Assert.Equal(3, list.Count);
        Assert.Equal(new ScreenRect(0, 0, 1280, 720), list[0].Dest);
        Assert.Equal(new ScreenRect(0, 620, 200, 100), list[1].Dest);   // lower-left, y flipped, scaled 2/3
        Assert.Equal(640, list[2].Dest.X, 3);
        Assert.Equal(720 - 360 - 66.667f, list[2].Dest.Y, 2);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 50, 100, 0, 0, 16, 32)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 150, 0, 50, 100, 48, 0, 16, 32)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 50, 200, 50, 0, 16, 64, 16)]   // from the bottom
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 0, 200, 50, 0, 0, 64, 16)]     // from the top
    public void LinearFillCutsDestinationAndSourceAlike(FillMethod method, int origin, float amount,
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh)
    {
        var scene = new UITestScene();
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
        Vector2[] p = c.Positions!;
        float area = 0;
        for (int i = 0; i < p.Length; i += 3)
            area += MathF.Abs((p[i + 1].X - p[i].X) * (p[i + 2].Y - p[i].Y) - (p[i + 2].X - p[i].X) * (p[i + 1].Y - p[i].Y)) / 2;
        // Sweeping from the bottom, equal angles cover equal areas only on a square, so compare
        // with the sector area measured on the rectangle: a quarter turn covers a quarter.
        if (amount is 0.25f or 1f)
            Assert.Equal(200 * 100 * amount, area, 0);
        else
            Assert.InRange(area, 200 * 100 * 0.5f, 200 * 100 * 0.75f);
        Assert.All(p, v => Assert.True(v.X >= -0.01f && v.X <= 200.01f && v.Y >= 979.99f && v.Y <= 1080.01f));
    }

    [Fact]
    public void TextDrawsColourRunsAlignedAndMaskedChildrenAreClipped()
    {
        var scene = new UITestScene();
        var label = scene.Box("label", 0, 0, 400, 100, image: false).AddComponent<Text>();
        label.FontSize = 20;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "获得<color=#00FF00>灵石</color>";
        var viewport = scene.Box("viewport", 500, 0, 100, 100, image: false);
        viewport.AddComponent<RectMask>();
        scene.Box("inside", 0, 0, 300, 100, viewport);
        List<UIDrawCommand> list = Draw(scene);
        Assert.Equal(["获得", "灵石"], list.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text));
        Assert.Equal(Color.FromBytes(0, 255, 0), list[1].Color);
        Assert.Equal(200 - 40, list[0].Dest.X, 3);            // 80 wide line centred in 400
        Assert.Equal(new ScreenRect(500, 980, 100, 100), list[2].Clip);
    }
}
