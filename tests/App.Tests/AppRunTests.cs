/*
 * Checks the app from outside, through its exit code, error output and the files it leaves behind.
 * Each test starts a child process with `AppProcess.RunAsync`, waits for it to end, then inspects
 * the results. Successful runs must exit with 0, refused settings with 2 and a message naming the
 * culprit.
 */
namespace QZ.App.Tests;

/// The real app as a process: headless runs and refused settings.
public sealed class AppRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so no two cases share this folder.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("qz-app-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task HeadlessFastRunStepsTheSceneAndExits()
    {
        string data = Path.Combine(dir, "data");

        var run = await AppProcess.RunAsync(["--dev-scene", "title", "--headless", "--fast", "--seconds", "2", "--data-dir", data]);

        // Passing `run.Error` as the message puts the app's own error text in the test report when
        // the exit code is wrong.
        Assert.True(run.ExitCode == 0, run.Error);
        // The log goes to the overridden persistent folder, and the start-up object has started.
        string log = await File.ReadAllTextAsync(Path.Combine(data, QZ.Engine.Logging.Log.FileName));
        Assert.Contains("start-up object ready", log);
    }

    [Fact]
    public async Task PerfLogHasAHeaderAndOneLinePerFrame()
    {
        string data = Path.Combine(dir, "data");
        string csv = Path.Combine(dir, "frames.csv");

        var run = await AppProcess.RunAsync(["--dev-scene", "title", "--headless", "--fast", "--frames", "30", "--data-dir", data, "--perf-log", csv]);

        Assert.True(run.ExitCode == 0, run.Error);
        string[] lines = await File.ReadAllLinesAsync(csv);
        Assert.Equal(QZ.Engine.Platform.FrameFigures.CsvHeader, lines[0]);
        // One header plus 30 frames.
        Assert.Equal(31, lines.Length);
        string[] last = lines[^1].Split(',');
        Assert.Equal(lines[0].Split(',').Length, last.Length);
        // The first column numbers the frames, and the last of 30 reads 30.
        Assert.Equal("30", last[0]);
        // Objects: the title scene has some.
        Assert.True(int.Parse(last[^1], System.Globalization.CultureInfo.InvariantCulture) > 0, lines[^1]);
    }

    [Fact]
    public async Task DataFolderThatCannotBeMadeIsNamed()
    {
        // An ordinary file stands where a parent folder is needed, so creating "blocker/data" must
        // fail.
        string blocker = Path.Combine(dir, "blocker");
        await File.WriteAllTextAsync(blocker, "");

        var run = await AppProcess.RunAsync(["--headless", "--fast", "--frames", "1", "--data-dir", Path.Combine(blocker, "data")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--data-dir", run.Error);
    }

    /// <summary>
    /// Covers an unknown option, a value that is not a number and a scene that does not exist; the
    /// last must be named by its value, not its option.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seconds=soon", "--seconds")]
    [InlineData("--dev-scene=nowhere", "nowhere")]
    public async Task BadSettingStopsWithExitCode2AndNamesIt(string arg, string named)
    {
        var run = await AppProcess.RunAsync([arg, "--headless", "--data-dir", Path.Combine(dir, "data")]);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(named, run.Error);
    }
}
