using QZ.Tests.Shared;

namespace QZ.App.Tests;

/// A window that cannot open is an error the app reports and ends on, never a crash: Raylib
/// itself dies with SIGSEGV when its window fails to start, so the app must find out first.
[Trait("Category", "Window")]
public sealed class WindowStartTests : IDisposable
{
    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(60);
    private readonly string dir = Directory.CreateTempSubdirectory("qz-nowindow-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    public static TheoryData<string, string[]> Launches => new()
    {
        { "no such display", [] },
        { "no such display", ["--dev-scene", "title"] },
        { "display without GLX", [] },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public async Task AppLogsThatTheWindowCouldNotStartAndExitsWithItsFailureCode(string display, string[] args)
    {
        await using var server = display == "display without GLX" ? await XvfbServer.StartAsync("-extension GLX -screen 0 640x480x24", deadline) : null;
        string data = Path.Combine(dir, "data");

        using var app = AppProcess.StartOnDisplay([.. args, "--data-dir", data, "--frames", "5"], server?.Display ?? UnusedDisplay());
        using var cts = new CancellationTokenSource(deadline);
        await app.WaitForExitAsync(cts.Token);

        string log = new LogFile(Path.Combine(data, QZ.Engine.Logging.Log.FileName)).Read();
        Assert.True(app.ExitCode == AppMain.ExitFailure, $"exit code {app.ExitCode}:\n{log}");
        Assert.Contains("the window could not start", log);
    }

    // A display number no X server has its socket for.
    private static string UnusedDisplay()
    {
        int n = 900;
        while (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
        {
            n++;
        }

        return ":" + n;
    }
}
