/*
 * Starts the stage scene once for each treasure, stopping at a frame chosen for that treasure, and
 * ties the picture to the volley through the log. The regex takes the treasure id and the time of
 * the first logged volley, and that time must lie before the moment of the picture. The frame
 * numbers therefore depend on each treasure's timing and have to follow it when it changes.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using QZ.App.Tests.LoginWindow;
using QZ.Tests.Shared;
using StbImageSharp;

namespace QZ.App.Tests;

/// A window picture of a volley of each treasure kind: the stage scene with only that treasure
/// among a ring of enemies, captured shortly after its first volley.
[Trait("Category", "Window")]
public sealed partial class TreasureVolleyWindowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-volley-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Group 1 is the treasure id, group 2 the time in seconds with a point as decimal separator,
    /// hence the invariant culture when it is parsed.
    /// </summary>
    [GeneratedRegex(@"stage scene: treasure (\d+) volley at ([0-9.]+) s")]
    private static partial Regex Volley();

    [Theory]
    // treasure, frame of the picture (60 a second): a little after the first volley starts
    [InlineData(8001, 290)]
    [InlineData(8002, 234)]
    [InlineData(8003, 253)]
    [InlineData(8004, 294)]
    [InlineData(8005, 528)]
    [InlineData(8006, 196)]
    [InlineData(8007, 324)]
    public async Task AVolleyIsOnThePicture(int treasure, int frames)
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string app = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
        string shot = Path.Combine(dir, "volley" + treasure.ToString(CultureInfo.InvariantCulture) + ".png");
        string data = Path.Combine(dir, "data");

        var run = await DotnetProcess.RunAsync(
            new[] { app, "--dev-scene", "stage", "--treasure", treasure.ToString(CultureInfo.InvariantCulture), "--screenshot", shot,
                "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data },
            true, TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == 0, run.Error);
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        string log = await File.ReadAllTextAsync(Path.Combine(data, QZ.Engine.Logging.Log.FileName));
        var m = Volley().Match(log);
        Assert.True(m.Success, log);
        // The first volley in the log must belong to the requested treasure, which shows that the
        // option reached the scene.
        Assert.Equal(treasure.ToString(CultureInfo.InvariantCulture), m.Groups[1].Value);
        // Frames become seconds at 60 a second: 290 frames are about 4.83 s, so a volley at 4.7 s
        // passes and one at 4.9 s fails. Dividing by 60.0 keeps the fraction that integer division
        // would drop.
        Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) < frames / 60.0, m.Value);
        Assert.DoesNotContain(" failed: ", log);
    }
}
