using System.Text.Json;
using System.Text.RegularExpressions;
using QZ.App.Tests.LoginWindow;
using QZ.Tests.Shared;

namespace QZ.App.Tests;

/// Autoplay, record and replay as processes of the built app: a seed plays the same stage
/// every time and another seed another one, a recording replays to the same summary, and a
/// damaged recording is refused with its reason.
public sealed class AutoplayRunTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-autoplay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private async Task<AppProcess.Result> RunAsync(params string[] args)
    {
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        string app = Path.Combine(LoginScene.RepositoryRoot, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
        string[] data = args.Contains("--data-dir") ? [] : ["--data-dir", Path.Combine(dir, "data-" + Guid.NewGuid().ToString("N"))];
        // Long stages are cut at five minutes of game time; the summary is printed all the same.
        var run = await DotnetProcess.RunAsync([app, .. args, "--headless", "--fast", "--seconds", "300", .. data], false, TimeSpan.FromSeconds(120));
        return new AppProcess.Result(run.ExitCode, run.Output, run.Error);
    }

    // The summary without the two tick times, which are measured on the machine.
    private static string Summary(AppProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, run.Error);
        string line = Assert.Single(run.Output.Split('\n'), l => l.StartsWith('{')).Trim();
        using var doc = JsonDocument.Parse(line);
        Assert.Contains(doc.RootElement.GetProperty("result").GetString(), new[] { "win", "loss" });
        Assert.True(doc.RootElement.GetProperty("ticks").GetInt64() > 0);
        Assert.True(doc.RootElement.GetProperty("tickMaxMs").GetDouble() >= 0);
        return string.Join(",", doc.RootElement.EnumerateObject().Where(p => !p.Name.StartsWith("tick", StringComparison.Ordinal) || p.Name == "ticks").Select(p => p.ToString()));
    }

    [Fact]
    public async Task TheSameSeedPlaysTheSameStageAndAnotherSeedAnother()
    {
        string[] args = ["--autoplay", "--stage", "7001", "--difficulty", "1", "--hero", "7001"];
        string first = Summary(await RunAsync([.. args, "--seed", "4"]));
        string again = Summary(await RunAsync([.. args, "--seed", "4"]));
        string other = Summary(await RunAsync([.. args, "--seed", "5"]));

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        Assert.Contains("\"stage\":7001", first);
    }

    [Fact]
    public async Task ARecordingReplaysToTheSameSummary()
    {
        string file = Path.Combine(dir, "run.qzreplay");
        string played = Summary(await RunAsync("--autoplay", "--stage", "7001", "--difficulty", "2", "--seed", "9", "--record", file));
        string replayed = Summary(await RunAsync("--replay", file));

        Assert.Equal(played, replayed);
    }

    /// The player run goes through the update and the login on a fresh data folder, settles with
    /// the embedded server, and logs in with the kept account the next time; its recording,
    /// started late in the whole game, replays on its own to the same summary.
    [Fact]
    public async Task APlayerRunStartsFromAFreshFolderAndReplaysAlikeOnItsOwn()
    {
        string data = Path.Combine(dir, "player");
        string file = Path.Combine(dir, "player.qzreplay");
        string[] args = ["--autoplay", "--player", "--seed", "6", "--data-dir", data];
        var first = await RunAsync([.. args, "--record", file]);
        var second = await RunAsync(args);
        var replayed = await RunAsync("--replay", file);

        // The server settles the run: granted (4), or refused by its time rule (6) when a run
        // stepped faster than real time earned stones; neither replay is kept below the threshold.
        var settled = new Regex(",\"settlement\":[46],\"replayAnswer\":0");
        string played = Summary(first);
        Assert.Matches(settled, played);
        Assert.Contains("autoplay: accepting the download", first.Output);
        Assert.Contains("autoplay: registering", first.Output);
        Assert.Contains("autoplay: logging in", second.Output);
        Assert.DoesNotContain("autoplay: registering", second.Output);
        Assert.Matches(settled, Summary(second));
        Assert.Equal(settled.Replace(played, ""), Summary(replayed));
    }

    [Theory]
    [InlineData("cut", "checksum does not match")]
    [InlineData("flipped", "checksum does not match")]
    [InlineData("junk", "not a replay file")]
    [InlineData("missing", "no such file")]
    public async Task ADamagedRecordingIsRefusedWithExitCode2(string damage, string reason)
    {
        string file = Path.Combine(dir, "run.qzreplay");
        Summary(await RunAsync("--autoplay", "--stage", "7001", "--seed", "1", "--record", file));
        byte[] bytes = await File.ReadAllBytesAsync(file);
        switch (damage)
        {
            case "cut": await File.WriteAllBytesAsync(file, bytes[..^10]); break;
            case "flipped": bytes[80] ^= 1; await File.WriteAllBytesAsync(file, bytes); break;
            case "junk": await File.WriteAllTextAsync(file, "<ServerInfo/>"); break;
            default: File.Delete(file); break;
        }

        var run = await RunAsync("--replay", file);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Error);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith('{'));
    }
}
