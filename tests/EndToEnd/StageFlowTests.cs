using System.Diagnostics;
using System.Text.RegularExpressions;

namespace QZ.EndToEnd.Tests;

/// The whole game loop in the real app, in a window on a virtual display of each size: register,
/// choose a hero, start stage 7001 at difficulty 1, take a level-up card with real key events,
/// win with the debug key F (the embedded server asks no phase time), accept the settlement and
/// see the new stones at home; F12 takes a screenshot of every screen on the way.
[Trait("Category", "Window")]
public sealed partial class StageFlowTests : IDisposable
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(130);
    private static readonly string[] screens = ["home", "heroes", "stages", "fight", "cards", "pause", "attributes", "result", "home-after"];
    private readonly string dir = Directory.CreateTempSubdirectory("qz-e2e-stage-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task AStageIsPlayedFromHomeToHomeWithKeysAndClicks(int width, int height)
    {
        var (exit, output) = await RunOnDisplay(width, height);
        List<string> lines = output.Split('\n').Where(l => l.Contains("E2E: ", StringComparison.Ordinal)).ToList();
        string log = string.Join("\n", lines);
        Assert.True(exit == 0, "exit " + exit + "\n" + output[^Math.Min(output.Length, 4000)..]);

        int At(string text) => lines.FindIndex(l => l.Contains(text, StringComparison.Ordinal));
        string[] order =
        [
            "E2E: registered", $"E2E: window {width}x{height}", "E2E: hero chosen 7002",
            "E2E: stage 7001 difficulty 1 fighting True", "E2E: level-up cards shown", "E2E: card chosen by keyboard 9",
            "E2E: attributes shown", "E2E: result shown", "E2E: settlement reply ", "E2E: back home stones ", "E2E: done",
        ];
        for (int i = 0; i < order.Length; i++)
        {
            Assert.True(At(order[i]) >= 0 && (i == 0 || At(order[i]) > At(order[i - 1])), order[i] + " missing or out of order:\n" + log);
        }
        // The run lowers the server's phase time, so the forced win is accepted and the home
        // panel shows the stones from before plus the stage's gold, as the server holds them.
        Assert.True(At("E2E: settlement reply 奖励的金灵石已发放。") >= 0, log);
        Match before = Number().Match(lines[At("E2E: home stones ")]);
        Match gold = Number().Match(lines[At("E2E: result shown gold ")]);
        Match home = HomeStones().Match(lines[lines.FindLastIndex(l => l.Contains("E2E: back home stones ", StringComparison.Ordinal))]);
        Assert.True(home.Success && home.Groups[1].Value == home.Groups[2].Value, log);
        Assert.True(long.Parse(gold.Value) > 0, log);
        Assert.Equal(long.Parse(before.Value) + long.Parse(gold.Value), long.Parse(home.Groups[1].Value));

        string shots = Path.Combine(dir, "data", "Screenshots");
        for (int i = 0; i < screens.Length; i++)
        {
            string shot = Path.Combine(shots, $"shot{i + 1}-{screens[i]}.png");
            Assert.True(File.Exists(shot), shot + " missing:\n" + log);
            Assert.Equal((width, height), PngSize(shot));
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"e2e-stage-{width}x{height}-{screens[i]}.png"), overwrite: true);
        }
        Assert.NotEqual(await File.ReadAllBytesAsync(Path.Combine(shots, "shot4-fight.png")), await File.ReadAllBytesAsync(Path.Combine(shots, "shot5-cards.png")));
    }

    [GeneratedRegex(@"back home stones (\S+) shown 金灵石 (\S+)")]
    private static partial Regex HomeStones();

    [GeneratedRegex(@"\d+$")]
    private static partial Regex Number();

    private static (int, int) PngSize(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20));
    }

    /// The pilot and the app under a virtual display of their own, so the window has the size asked for.
    private async Task<(int, string)> RunOnDisplay(int width, int height)
    {
        var (exit, output) = await RunOnDisplayOnce(width, height);
        // A virtual display that died while the window opened (the app never got to its pilot)
        // says nothing about the game; that one start is made again.
        if (exit != 0 && !output.Contains("E2E: ", StringComparison.Ordinal))
        {
            (exit, output) = await RunOnDisplayOnce(width, height);
        }

        return (exit, output);
    }

    /// A display number no other server holds, so parallel runs never share one.
    private static string FreeDisplay()
    {
        for (int n = 200 + Environment.ProcessId % 300; ; n++)
        {
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                return n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
    }

    private async Task<(int, string)> RunOnDisplayOnce(int width, int height)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        string[] args =
        [
            "-n", FreeDisplay(), "-s", $"-screen 0 {width}x{height}x24", "dotnet", DriverProcess.DriverDll, DriverProcess.AppDir, "WholeStage",
            "daoyou" + Environment.ProcessId, "secret88", $"{width}x{height}", "--",
            "--data-dir", Path.Combine(dir, "data"), "--screenshot", Path.Combine(dir, "last.png"), "--frames", "1000000", "--seconds", "80",
            "--Settlement:MinPhaseSeconds=0",
        ];
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        // The run gets a display of its own; the auth file setting stays, xvfb-run needs it nested.
        foreach (string name in start.Environment.Keys.Where(k => k.StartsWith("QZ_", StringComparison.OrdinalIgnoreCase) || k == "DISPLAY").ToList())
        {
            start.Environment.Remove(name);
        }

        using var process = Process.Start(start)!;
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> error = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        return (process.HasExited ? process.ExitCode : -1, await output + "\n" + await error);
    }
}
