using System.Numerics;
using QZ.App.Scenes;
using QZ.Engine.Rendering;
using StbImageSharp;

namespace QZ.App.Tests;

/// Runs the app in a real window (a virtual display under the test script) and reads the
/// screenshot it writes.
[Trait("Category", "Window")]
public sealed class WindowTests : IDisposable
{
    private const int Tolerance = 10;
    private readonly string dir = Directory.CreateTempSubdirectory("qz-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task TitleSceneShowsTheSpriteAndTheCjkAndLatinTitle()
    {
        string shot = Path.Combine(dir, "shot.png");

        var run = await AppProcess.RunAsync(
            ["--dev-scene", "title", "--screenshot", shot, "--frames", "30", "--data-dir", Path.Combine(dir, "data")], needsDisplay: true);

        Assert.True(run.ExitCode == 0, run.Error);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        var png = new Picture(image);

        // The sprite: its body at the centre and its rim one body-radius out, where the camera puts it.
        var view = CameraView.Default(new Screen(image.Width, image.Height));
        var center = png.FromWorld(view, TitleScene.StonePosition);
        float radius = TitleScene.StoneTextureSize / 2f / 100f * view.PixelsPerUnit;
        Assert.True(png.IsNear(center, TitleScene.StoneBody), png.Describe(center));
        var rim = center + new Vector2(radius * 0.91f, 0);
        Assert.True(png.IsNear(rim, TitleScene.StoneRim), png.Describe(rim));
        var empty = new Vector2(image.Width - 20, image.Height / 2f);
        Assert.True(png.IsNear(empty, TitleScene.Background), png.Describe(empty));

        // The title line: text-coloured pixels over the first two (CJK) glyphs and over the whole
        // line, none just to its right. Two CJK glyphs fill about 1,550 pixels here; the font's
        // fallback marks that show for missing glyphs fill about 950, so they do not pass.
        var top = TitleScene.TitleTopLeft;
        float size = TitleScene.TitleFontSize;
        int cjk = png.Count(top, new Vector2(size * 2, size * 1.2f), TitleScene.TitleColor);
        int line = png.Count(top, new Vector2(size * 6, size * 1.2f), TitleScene.TitleColor);
        int after = png.Count(top + new Vector2(size * 7, 0), new Vector2(size * 3, size * 1.2f), TitleScene.TitleColor);
        Assert.True(cjk > 1200, $"CJK glyph pixels: {cjk}");
        Assert.True(line > cjk + 1200, $"line pixels: {line}, CJK: {cjk}");
        Assert.Equal(0, after);
    }

    [Fact]
    public async Task ScreenshotThatCannotBeWrittenFailsTheRun()
    {
        // A folder cannot be made where a file already stands.
        string blocker = Path.Combine(dir, "blocker");
        await File.WriteAllTextAsync(blocker, "");

        var run = await AppProcess.RunAsync(
            ["--screenshot", Path.Combine(blocker, "shot.png"), "--frames", "2", "--data-dir", Path.Combine(dir, "data")], needsDisplay: true);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("screenshot could not be written", run.Output + run.Error);
    }

    /// An RGB screenshot with pixel lookups in Raylib's orientation (origin top-left).
    private sealed class Picture(ImageResult image)
    {
        public Vector2 FromWorld(CameraView view, Vector3 world)
        {
            var s = view.WorldToScreen(new Vector2(world.X, world.Y));
            return new Vector2(s.X, image.Height - s.Y);
        }

        public (byte R, byte G, byte B) At(Vector2 p)
        {
            int i = ((int)p.Y * image.Width + (int)p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public bool IsNear(Vector2 p, Color expected) => Near(At(p), expected);

        public string Describe(Vector2 p) => $"pixel at {p} is {At(p)}";

        /// Pixels in the rectangle (top-left, size) whose colour is the expected one.
        public int Count(Vector2 topLeft, Vector2 size, Color expected)
        {
            int n = 0;
            for (int y = (int)topLeft.Y; y < (int)(topLeft.Y + size.Y) && y < image.Height; y++)
            {
                for (int x = (int)topLeft.X; x < (int)(topLeft.X + size.X) && x < image.Width; x++)
                {
                    if (Near(At(new Vector2(x, y)), expected))
                    {
                        n++;
                    }
                }
            }
            return n;
        }

        private static bool Near((byte R, byte G, byte B) actual, Color expected)
        {
            var (r, g, b, _) = expected.ToBytes();
            return Math.Abs(actual.R - r) <= Tolerance && Math.Abs(actual.G - g) <= Tolerance && Math.Abs(actual.B - b) <= Tolerance;
        }
    }
}
