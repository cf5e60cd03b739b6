/*
 * Starts the built release tool in its own process, lets it draw 30 frames and save a screenshot,
 * then checks that picture pixel by pixel. Positions and colours come from OssDevScene's own
 * constants, and ToScreen turns its canvas positions into pixels. Single points prove the
 * background and the buttons, while text is proved by counting pixels of its colour in a box,
 * which does not depend on exact glyph shapes.
 */
using System.Numerics;
using QZ.Engine.Rendering;
using QZ.Engine.UI;
using QZ.Release.dev;
using QZ.Tests.Shared;
using StbImageSharp;

namespace QZ.Release.Tests.dev;

/// Runs the release tool's `window` command in a real window without storage settings and reads its screenshot.
[Trait("Category", "Window")]
public sealed class OssDevSceneWindowTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Largest difference allowed in each colour channel, on the 0 to 255 scale.
    /// </summary>
    private const int Tolerance = 10;
    private readonly string dir = Directory.CreateTempSubdirectory("qz-oss-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task ShowsButtonsOnDarkBackgroundAndTheMissingSettingsLine()
    {
        string shot = Path.Combine(dir, "oss.png");

        var run = await DotnetProcess.RunAsync(
            [Path.Combine(AppContext.BaseDirectory, "QZ.Release.dll"), "window", "--screenshot", shot, "--frames", "30"], needsDisplay: true, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == 0, run.Error);
        // Forces three bytes per pixel whatever the PNG holds; At relies on that layout.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((Width, Height), (image.Width, image.Height));

        var corner = new Vector2(20, Height - 20);
        Assert.True(Near(image, corner, OssDevScene.Background), Describe(image, corner));

        // Inside each button, clear of its centred label.
        float inset = OssDevScene.ButtonSize.X / 2 - 20;
        foreach (var at in new[] { OssDevScene.ServerInfoButtonAt, OssDevScene.UploadButtonAt, OssDevScene.DownloadButtonAt })
        {
            // Moves left from the centre by half the button's width less 20, so the point lies 20
            // canvas units inside the left edge.
            var p = ToScreen(at - new Vector2(inset, 0));
            Assert.True(Near(image, p, OssDevScene.ButtonColor), Describe(image, p));
        }

        // The upload label: dark glyph pixels at the button's centre, on the button colour.
        var label = ToScreen(OssDevScene.UploadButtonAt) - new Vector2(40, 15);
        // The box is 80 by 30 pixels around the button's centre.
        int labelPixels = Count(image, label, new Vector2(80, 30), OssDevScene.LabelColor);
        Assert.True(labelPixels > 60, $"label pixels: {labelPixels}");

        // The missing storage settings as a line of text, across most of its width.
        var status = ToScreen(OssDevScene.StatusAt);
        // A band 40 pixels high around the line and as wide as the picture.
        int statusPixels = Count(image, new Vector2(0, status.Y - 20), new Vector2(Width, 40), OssDevScene.StatusColor);
        int leftHalf = Count(image, new Vector2(0, status.Y - 20), new Vector2(Width / 2f, 40), OssDevScene.StatusColor);
        Assert.True(statusPixels > 800, $"status pixels: {statusPixels}");
        // A centred line has about half its pixels on the left. With 1000 pixels in all, 250 to
        // 750 may lie there, so text pushed to one side fails.
        Assert.InRange(leftHalf, statusPixels / 4, statusPixels * 3 / 4);
    }

    /// Canvas units from the canvas centre (y up) to screenshot pixels (origin top-left).
    private static Vector2 ToScreen(Vector2 canvas)
    {
        float scale = CanvasScale.Factor(new Vector2(Width, Height), CanvasScale.Reference);
        // Y is subtracted because the canvas counts up and the picture counts down: at scale 1,
        // (0, 100) becomes (640, 260).
        return new Vector2(Width / 2f + canvas.X * scale, Height / 2f - canvas.Y * scale);
    }

    private static (byte R, byte G, byte B) At(ImageResult image, int x, int y)
    {
        // Rows follow each other without padding: in a picture 1280 wide, (20, 700) starts at byte
        // (700 * 1280 + 20) * 3 = 2688060. The point must lie inside the picture.
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool Near(ImageResult image, Vector2 p, Color expected) => Near(At(image, (int)p.X, (int)p.Y), expected);

    private static bool Near((byte R, byte G, byte B) actual, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(actual.R - r) <= Tolerance && Math.Abs(actual.G - g) <= Tolerance && Math.Abs(actual.B - b) <= Tolerance;
    }

    /// <summary>
    /// The message is built even when the assertion passes, so p must be a valid point in either
    /// case.
    /// </summary>
    private static string Describe(ImageResult image, Vector2 p) => $"pixel at {p} is {At(image, (int)p.X, (int)p.Y)}";

    private static int Count(ImageResult image, Vector2 topLeft, Vector2 size, Color expected)
    {
        int n = 0;
        // The box is cut to the picture, and its right and bottom edges are not counted, so a box
        // that sticks out gives a lower count and no index error.
        for (int y = Math.Max(0, (int)topLeft.Y); y < (int)(topLeft.Y + size.Y) && y < image.Height; y++)
        {
            for (int x = Math.Max(0, (int)topLeft.X); x < (int)(topLeft.X + size.X) && x < image.Width; x++)
            {
                if (Near(At(image, x, y), expected))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
