/*
 * Checks how rectangles are resolved from anchors, pivot, size and offset, and how the canvas is
 * scaled to the window. The first two tests call the static calculations RectLayout.Resolve and
 * CanvasScale directly with tables of numbers. The other two go through RectTransform in a
 * UITestScene, where parents, local scale and the canvas size also take part. Coordinates have y
 * pointing up, and a rectangle's x and y are its lower-left corner.
 */
using System.Numerics;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class RectLayoutTests
{
    /// <summary>
    /// Position and size differ on each axis, so swapping x with y or forgetting the parent's
    /// offset shows up in the results.
    /// </summary>
    private static readonly UIRect parent = new(100, 50, 400, 200);

    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot is then placed at
    /// the matching point between the anchors, moved by anchoredPos. For the margins row: 400 - 20
    /// = 380 wide, centred on 300, gives x = 300 - 190 = 110.
    /// </summary>
    public static TheoryData<float[], float[]> Cases => new()
    {
        // anchorMin xy, anchorMax xy, pivot xy, sizeDelta xy, anchoredPos xy  ->  x, y, w, h
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 40, 0, 0], [250, 130, 100, 40] },       // centred
        { [0, 0, 0, 0, 0, 0, 100, 40, 10, 20], [110, 70, 100, 40] },                        // lower-left corner
        { [1, 1, 1, 1, 1, 1, 100, 40, -10, -20], [390, 190, 100, 40] },                     // upper-right corner, inset
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, 0, 0], [100, 50, 400, 200] },                      // stretch fills parent
        { [0, 0, 1, 1, 0.5f, 0.5f, -20, -40, 0, 0], [110, 70, 380, 160] },                  // stretch with margins
        { [0, 0, 1, 0, 0.5f, 0, 0, 30, 0, 0], [100, 50, 400, 30] },                          // bottom bar, full width
        { [0, 1, 0, 1, 0, 1, 80, 80, 0, 0], [100, 170, 80, 80] },                            // top-left, pivot top-left
        { [0.5f, 0.5f, 0.5f, 0.5f, 1, 0, 100, 40, 0, 0], [200, 150, 100, 40] },             // pivot lower-right at centre
        { [0.25f, 0, 0.75f, 1, 0, 0, 0, 0, 5, 0], [205, 50, 200, 200] },                     // anchors span the middle half
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesAnchorsPivotSizeAndPosition(float[] a, float[] expected)
    {
        UIRect r = RectLayout.Resolve(parent, new(a[0], a[1]), new(a[2], a[3]), new(a[4], a[5]), new(a[6], a[7]), new(a[8], a[9]));
        Assert.Equal(new UIRect(expected[0], expected[1], expected[2], expected[3]), r);
    }

    [Theory]
    [InlineData(1920, 1080, 1, 1920, 1080)]
    [InlineData(1280, 720, 0.6666667f, 1920, 1080)]
    [InlineData(2560, 1080, 1, 2560, 1080)]   // wider: extra width, anchors spread the layout
    [InlineData(1080, 1080, 0.5625f, 1920, 1920)] // taller: extra height
    public void CanvasKeepsTheReferenceAreaVisible(int w, int h, float factor, float canvasW, float canvasH)
    {
        // The smaller of the two window-to-reference ratios wins. For 1080x1080 they are 0.5625
        // and 1, so the canvas becomes 1080 / 0.5625 = 1920 on both sides and the reference area
        // still fits.
        Assert.Equal(factor, CanvasScale.Factor(new(w, h), CanvasScale.Reference), 4);
        Vector2 size = CanvasScale.CanvasSize(new(w, h), CanvasScale.Reference);
        Assert.Equal(canvasW, size.X, 1);
        Assert.Equal(canvasH, size.Y, 1);
    }

    [Fact]
    public void NestedRectsFollowParentsAndScaleAroundThePivot()
    {
        // The height matches the reference, so the factor is 1 and the canvas is 2560x1080 units.
        var scene = new UITestScene(2560, 1080);
        var panel = scene.Box("panel", 0, 0, 0, 0, image: false);
        RectTransform panelRect = panel.GetComponent<RectTransform>()!.Stretch();
        var corner = scene.Box("corner", 0, 0, 100, 100, panel);
        // Anchored and pivoted at the upper right: the corner's far edge is at 2560 - 10 and 1080
        // - 10, so its origin is 2450, 970.
        corner.GetComponent<RectTransform>()!.Set(Vector2.One, Vector2.One, Vector2.One, new(100, 100), new(-10, -10));
        Assert.Equal(new UIRect(2450, 970, 100, 100), corner.GetComponent<RectTransform>()!.Rect);

        // Halving the panel around its centre moves the corner child with it and halves it.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new UIRect(640, 270, 1280, 540), panelRect.Rect);
        // Distances from the panel's centre at 1280, 540 are halved: 1280 + (2450 - 1280) / 2 =
        // 1865 and 540 + (970 - 540) / 2 = 755.
        Assert.Equal(new UIRect(1865, 755, 50, 50), corner.GetComponent<RectTransform>()!.Rect);
    }

    [Fact]
    public void SetSizeWithCurrentAnchorsAccountsForStretch()
    {
        var scene = new UITestScene();
        var box = scene.Box("box", 0, 0, 0, 0, image: false);
        RectTransform rt = box.GetComponent<RectTransform>()!;
        rt.Set(new(0, 0.5f), new(1, 0.5f), new(0.5f), Vector2.Zero, Vector2.Zero);
        rt.SetSizeWithCurrentAnchors(new Vector2(1000, 300));
        // The anchors already span the canvas width of 1920, so sizeDelta holds the difference,
        // 1000 - 1920 = -920. They span no height, so 300 is stored as it is.
        Assert.Equal(new Vector2(-920, 300), rt.SizeDelta);
        Assert.Equal(new Vector2(1000, 300), rt.Rect.Size);
    }
}
