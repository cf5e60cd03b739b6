/*
 * Drives the app from outside on a private virtual display and follows it through its log. Every
 * key press is answered by a log line, and the test waits for that line before it presses the next
 * key, so a screenshot is taken only after the switch before it has been logged. The display must
 * be up before the app starts, and the app must be gone before the display is taken down.
 */
using System.Diagnostics;
using QZ.Tests.Shared;
using StbImageSharp;

namespace QZ.App.Tests;

/// Real key presses (XTEST through xdotool, held like a player's) reach the running game: F11
/// and Alt+Enter switch full screen, F12 writes a screenshot. Runs on a display of its own that
/// is larger than the window, so full screen shows in the screenshot's size.
[Trait("Category", "Window")]
public sealed class FunctionKeyTests : IAsyncLifetime
{
    private const int ScreenWidth = 1600;
    private const int ScreenHeight = 900;
    /// <summary>
    /// Applies to each wait separately, not to the whole test.
    /// </summary>
    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(60);

    private readonly string dir = Directory.CreateTempSubdirectory("qz-keys-").FullName;
    private XvfbServer? xvfb;
    private Process? app;

    private string DataDir => Path.Combine(dir, "data");

    public async Task InitializeAsync() => xvfb = await XvfbServer.StartAsync($"-screen 0 {ScreenWidth}x{ScreenHeight}x24", deadline);

    public async Task DisposeAsync()
    {
        // Either field may still be null when setup or launch failed. Kill only requests the end,
        // so the exit is awaited before the display and the folder the app writes to are removed.
        if (app != null)
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
            }

            await app.WaitForExitAsync();
            app.Dispose();
        }
        if (xvfb != null)
        {
            await xvfb.DisposeAsync();
        }

        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task F11AndAltEnterSwitchFullScreenAndF12WritesAScreenshot()
    {
        app = AppProcess.StartOnDisplay(["--data-dir", DataDir], xvfb!.Display);
        var log = new LogFile(Path.Combine(DataDir, QZ.Engine.Logging.Log.FileName));
        // Keys sent before the app is running would be lost, so the first press waits for this
        // start-up message.
        await log.WaitFor("进入了资源热更检查阶段...", deadline, Ended);
        await XDoTool("mousemove", "640", "360");

        await Press("F11");
        await log.WaitFor("full screen on", deadline, Ended);
        await Press("F12");
        // Full screen takes the display's size, 1600x900, while the windowed picture below must
        // have the app's own window size.
        Assert.Equal((ScreenWidth, ScreenHeight), await ScreenshotSize(log));

        await Press("Alt_L+Return");
        await log.WaitFor("full screen off", deadline, Ended);
        await Press("F12");
        Assert.Equal((AppMain.WindowWidth, AppMain.WindowHeight), await ScreenshotSize(log));
        Assert.False(app.HasExited, "the app ended early");
    }

    /// <summary>
    /// Handed to each wait as a check for an early end: null while the app runs, otherwise a reason
    /// that carries the exit code.
    /// </summary>
    private string? Ended() => app is { HasExited: true } ? $"the app ended with exit code {app.ExitCode}" : null;

    // Held for 300 ms, as a player's press: the game reads keys once per frame.
    private Task Press(string key) => XDoTool("keydown", key, "sleep", "0.3", "keyup", key);

    private async Task XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Set for this child only, so the keys go to the test's own display and not to the one the
        // tests run under.
        start.Environment["DISPLAY"] = xvfb!.Display;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // Standard error is drained before waiting for the exit; the other way round, a full pipe
        // could block both processes.
        string error = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)}: {error}");
    }

    /// <summary>
    /// Takes the file's path from the log line, as the app picks the name. The second call depends
    /// on getting the line of the second F12: the first picture has the full-screen size.
    /// </summary>
    private async Task<(int Width, int Height)> ScreenshotSize(LogFile log)
    {
        string line = await log.WaitFor("screenshot written to ", deadline, Ended);
        // Everything after the marker is the path, so spaces inside it survive.
        string path = line[(line.IndexOf("screenshot written to ", StringComparison.Ordinal) + "screenshot written to ".Length)..].Trim();
        using var file = File.OpenRead(path);
        var info = ImageInfo.FromStream(file) ?? throw new InvalidDataException("not an image: " + path);
        return (info.Width, info.Height);
    }
}
