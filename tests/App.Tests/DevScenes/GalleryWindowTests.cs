using System.Numerics;
using QZ.App.Scenes;
using QZ.Engine.Rendering;
using QZ.Tests.Shared;
using StbImageSharp;

namespace QZ.App.Tests.DevScenes;

/// Opens the gallery in a real window on the app's built content and reads a 1280x720
/// screenshot of each page: every cell the page should have is there, filled with drawn art,
/// and no cell more.
[Trait("Category", "Window")]
public sealed class GalleryWindowTests : IDisposable
{
    private const int Tolerance = 12;
    private readonly string dir = Directory.CreateTempSubdirectory("qz-gallery-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// The app built beside the repository's own content (its output has the bundles).
    private static string BuiltApp()
    {
        var bin = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = bin.Parent!.Name, framework = bin.Name;
        for (var d = bin; d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "QZ.sln")))
            {
                return Path.Combine(d.FullName, "src", "App", "bin", configuration, framework, "QZ.App.dll");
            }
        }

        throw new InvalidOperationException("no repository around the tests");
    }

    // Page, and the cells it must show: characters times their animations, effects, text
    // styles, particle and trail demonstrations, maps, icons and props, sounds.
    [Theory]
    [InlineData(0, 7 * 9)]
    [InlineData(1, 7 * 9)]
    [InlineData(2, 13 * 4)]
    [InlineData(3, 5 * 4)]
    [InlineData(4, 32 + 4 + 4)]
    [InlineData(5, 9)]
    [InlineData(6, 6 + 7 + 15 + 7 + 4 + 8 + 14)]
    [InlineData(7, 18)]
    public async Task EveryPageShowsItsCellsFilledWithArt(int pageIndex, int cells)
    {
        string shot = Path.Combine(dir, $"page{pageIndex}.png");
        // The screenshot run steps a fixed 1/60 s a frame: halfway through the page's turn.
        int frames = (int)((pageIndex + 0.5f) * GalleryLayout.PageSeconds * 60);
        string[] args = [BuiltApp(), "--dev-scene", "gallery", "--screenshot", shot, "--frames", frames.ToString(), "--data-dir", Path.Combine(dir, "data")];
        var run = await DotnetProcess.RunAsync(args, needsDisplay: true, TimeSpan.FromSeconds(90));
        // The virtual display is shared with every window test running at the same time and
        // now and then refuses a connection; that says nothing about the gallery, so such a
        // start is tried again (a few times at most).
        for (int attempt = 0; attempt < 3 && run.ExitCode != 0 && (run.Output + run.Error).Contains("Failed to open display", StringComparison.Ordinal); attempt++)
        {
            run = await DotnetProcess.RunAsync(args, needsDisplay: true, TimeSpan.FromSeconds(90));
        }

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error} {run.Output}");
        Assert.DoesNotContain("gallery:", run.Output + run.Error);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        Assert.True(DistinctColours(image) > 200, "the screenshot is nearly blank");

        var page = GalleryScene.Pages[pageIndex];
        var view = CameraView.Default(new Screen(image.Width, image.Height));
        int found = 0;
        var empty = new List<int>();
        for (int i = 0; i < page.Columns * page.Rows; i++)
        {
            var (center, size) = GalleryLayout.Cell(page, i);
            var topLeft = ToPixels(view, image, center + new Vector2(-size.X / 2, size.Y / 2));
            var bottomRight = ToPixels(view, image, center + new Vector2(size.X / 2, -size.Y / 2));
            if (!IsNear(At(image, topLeft + new Vector2(3, 3)), GalleryScene.Panel))
            {
                // An unused slot shows the background, not a panel.
                Assert.True(IsNear(At(image, topLeft + new Vector2(3, 3)), GalleryScene.Background), $"slot {i}: neither panel nor background");
                continue;
            }
            found++;
            // Above the label, something other than the panel is drawn.
            int drawn = 0;
            for (int y = (int)topLeft.Y + 4; y < (int)(topLeft.Y + (bottomRight.Y - topLeft.Y) * 0.7f); y++)
            {
                for (int x = (int)topLeft.X + 4; x < (int)bottomRight.X - 4; x++)
                {
                    drawn += IsNear(At(image, new Vector2(x, y)), GalleryScene.Panel) ? 0 : 1;
                }
            }

            if (drawn < 25)
            {
                empty.Add(i);
            }
        }
        Assert.Equal(cells, page.Cells);
        Assert.Equal(cells, found);
        Assert.Empty(empty);
    }

    private static Vector2 ToPixels(CameraView view, ImageResult image, Vector2 world)
    {
        var s = view.WorldToScreen(world);
        return new Vector2(s.X, image.Height - s.Y);
    }

    private static (byte R, byte G, byte B) At(ImageResult image, Vector2 p)
    {
        int x = Math.Clamp((int)p.X, 0, image.Width - 1), y = Math.Clamp((int)p.Y, 0, image.Height - 1);
        int i = (y * image.Width + x) * 3;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    private static bool IsNear((byte R, byte G, byte B) c, Color expected)
    {
        var (r, g, b, _) = expected.ToBytes();
        return Math.Abs(c.R - r) <= Tolerance && Math.Abs(c.G - g) <= Tolerance && Math.Abs(c.B - b) <= Tolerance;
    }

    private static int DistinctColours(ImageResult image)
    {
        var set = new HashSet<int>();
        for (int i = 0; i < image.Data.Length; i += 3 * 7)
        {
            set.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        }

        return set.Count;
    }
}
