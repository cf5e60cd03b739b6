/*
 * Runs the built app through one helper and checks each outcome where it shows up: in the log
 * file, on standard error with the exit code, or in the pixels of a screenshot. Each test gives
 * the app a data folder inside a temporary directory, so its log and picture come from its own run
 * and go away in Dispose. The helper returns only once the process has finished, which is why logs
 * and pictures can be read straight after it.
 */
using QZ.App.Tests.LoginWindow;
using QZ.Tests.Shared;

namespace QZ.App.Tests;

/// The stage developer scene as a process, from the app's own output folder where the content
/// build left the bundles: a whole stage headless, and a stage that cannot start.
public sealed class StageSceneTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-stage-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Prepends the app's path to the caller's arguments, so callers pass only the app's own
    /// options, and repackages the outcome as the result type the tests read.
    /// </summary>
    private static async Task<AppProcess.Result> RunBuiltAppAsync(string[] args, bool needsDisplay = false)
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string app = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
        // Checked before the launch so that a missing content build is reported by name, with the
        // build command, instead of as some later failure of the scene.
        if (!File.Exists(Path.Combine(Path.GetDirectoryName(app)!, "StreamingAssets", "GameData", "assetbundleconfig")))
        {
            throw new FileNotFoundException($"the app's content is not built beside {app}; build src/App (-c {configuration}) first");
        }

        var run = await DotnetProcess.RunAsync(args.Prepend(app), needsDisplay, TimeSpan.FromSeconds(120));
        return new AppProcess.Result(run.ExitCode, run.Output, run.Error);
    }

    /// <summary>
    /// The win is expected at 395 s of a 400 s run, so changing the run length or the stage timing
    /// means changing the expected log line as well.
    /// </summary>
    [Fact]
    public async Task AHeadlessStageRunsItsPhasesAndEndsWithTheForcedWin()
    {
        string data = Path.Combine(dir, "data");

        var run = await RunBuiltAppAsync(["--dev-scene", "stage", "--stage", "7001", "--difficulty", "1", "--headless", "--fast", "--seconds", "400", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Error);
        string log = await File.ReadAllTextAsync(Path.Combine(data, QZ.Engine.Logging.Log.FileName));
        Assert.Contains("stage scene: stage 7001 difficulty 1 started", log);
        Assert.Contains("stage scene: boss of phase 1", log);
        Assert.Contains("stage scene: phase 2/3", log);
        Assert.Contains("stage scene: game over, win after 395 s", log);
        Assert.Contains("stage scene: stage disposed (win)", log);
        Assert.DoesNotContain(" failed: ", log);
        // The Contains checks above make sure neither index is -1; a missing phase line would
        // otherwise pass this comparison, as -1 is less than any position found.
        Assert.True(log.IndexOf("phase 2/3", StringComparison.Ordinal) < log.IndexOf("game over", StringComparison.Ordinal));
    }

    /// <summary>
    /// An unknown stage id is well formed, so it is not a usage error: the app exits with 0, and
    /// only the log tells that the stage did not start and was still disposed.
    /// </summary>
    [Theory]
    [InlineData("9999", "关卡数据加载错误：9999")]
    public async Task AStageThatCannotStartIsLoggedAndTheSceneEndsCleanly(string stage, string line)
    {
        string data = Path.Combine(dir, "data");

        var run = await RunBuiltAppAsync(["--dev-scene", "stage", "--stage", stage, "--headless", "--fast", "--seconds", "30", "--data-dir", data]);

        Assert.True(run.ExitCode == 0, run.Error);
        string log = await File.ReadAllTextAsync(Path.Combine(data, QZ.Engine.Logging.Log.FileName));
        Assert.Contains(line, log);
        Assert.Contains("stage scene: stage " + stage + " did not start", log);
        Assert.Contains("stage scene: stage disposed (not started)", log);
    }

    /// <summary>
    /// One value is not a number and the other is a number outside the accepted range. Both must
    /// end in exit code 2, with the option's name on standard error so the user knows which setting
    /// to correct.
    /// </summary>
    [Theory]
    [InlineData("--stage=first", "--stage")]
    [InlineData("--difficulty=0", "--difficulty")]
    public async Task AMalformedStageSettingStopsWithExitCode2(string arg, string named)
    {
        var run = await RunBuiltAppAsync(["--dev-scene", "stage", arg, "--headless", "--data-dir", Path.Combine(dir, "data")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.Error);
    }

    [Fact]
    [Trait("Category", "Window")]
    public async Task TheWindowShowsTheHeroAndTheDisplay()
    {
        string shot = Path.Combine(dir, "stage.png");

        string[] args = ["--dev-scene", "stage", "--screenshot", shot, "--frames", "240", "--data-dir", Path.Combine(dir, "data")];
        var run = await RunBuiltAppAsync(args, needsDisplay: true);
        // The virtual display shared by every window test now and then refuses a connection;
        // that says nothing about the stage, so such a start is tried again a few times at most.
        for (int attempt = 0; attempt < 3 && run.ExitCode != 0 && (run.Output + run.Error).Contains("Failed to open display", StringComparison.Ordinal); attempt++)
        {
            run = await RunBuiltAppAsync(args, needsDisplay: true);
        }

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Error} {run.Output}");
        var image = StbImageSharp.ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        // The size is settled first because the rectangles below are fixed pixel positions, and
        // Count does no bounds check.
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The display's white letters at the top left; the hero's blue robe near the centre, where
        // the camera follows the hero. Its bar shows only after a hit, which comes later.
        Assert.True(Count(image, 0, 0, 600, 50, (r, g, b) => r > 220 && g > 220 && b > 220) > 300, "no display text");
        // Blue must exceed red by more than 60, so white or grey pixels do not count: (80, 100,
        // 160) matches, (230, 230, 230) does not. The rectangle spans x 560 to 719, centred on the
        // 1280 pixel width.
        Assert.True(Count(image, 560, 230, 160, 200, (r, g, b) => b > 150 && b > r + 60) > 30, "no hero");
    }

    /// <summary>
    /// Counts the pixels of a rectangle that satisfy the predicate; the caller keeps the rectangle
    /// inside the image.
    /// </summary>
    private static int Count(StbImageSharp.ImageResult image, int x0, int y0, int w, int h, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                // Three bytes a pixel, rows from the top: in a 1280 wide image, pixel (560, 230)
                // starts at (230 * 1280 + 560) * 3 = 884880.
                int i = (y * image.Width + x) * 3;
                if (match(image.Data[i], image.Data[i + 1], image.Data[i + 2]))
                {
                    n++;
                }
            }
        }
        return n;
    }
}
