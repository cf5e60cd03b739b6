using QZ.App.Scenes;
using QZ.Engine.Rendering;
using StbImageSharp;

namespace QZ.App.Tests.DevScenes;

/// Runs `--dev-scene swarm` in a real window and reads its screenshot: walking skeletons,
/// particles around the target and the overlay's text.
[Trait("Category", "Window")]
public sealed class SwarmSceneWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-swarm-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task ShowsSkeletonsParticlesAndTheOverlay()
    {
        string shot = Path.Combine(dir, "swarm.png");

        var run = await AppProcess.RunAsync(
            ["--dev-scene", "swarm", "--screenshot", shot, "--frames", "300", "--data-dir", Path.Combine(dir, "data")], needsDisplay: true);

        Assert.True(run.ExitCode == 0, run.Error);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Each skeleton's body is a disc of about 20 pixels across.
        int bodies = Count(image, 0, 0, 1280, 720, p => Near(p, SwarmSimulation.BodyColor, 12));
        Assert.True(bodies > 20_000, $"body pixels: {bodies}");

        // The aura's particles are the only magenta; they fade, so allow blends towards the ground.
        int particles = Count(image, 0, 0, 1280, 720, p => p.R > 120 && p.B > 140 && p.G < p.R - 40 && p.G < p.B - 40);
        Assert.True(particles > 300, $"particle pixels: {particles}");

        // The overlay's five lines of white text in the top-left corner.
        int overlay = Count(image, 0, 0, 420, 150, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(overlay > 400, $"overlay pixels: {overlay}");
    }

    private static bool Near((byte R, byte G, byte B) p, Color c, int tolerance)
    {
        var (r, g, b, _) = c.ToBytes();
        return Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;
    }

    private static int Count(ImageResult image, int x0, int y0, int w, int h, Func<(byte R, byte G, byte B), bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                int i = (y * image.Width + x) * 3;
                if (match((image.Data[i], image.Data[i + 1], image.Data[i + 2])))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
