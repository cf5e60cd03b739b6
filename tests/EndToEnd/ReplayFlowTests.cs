using System.Text.Json;
using System.Text.RegularExpressions;
using QZ.Tests.Shared;

namespace QZ.EndToEnd.Tests;

/// A stage a player plays in the window (keys held, a pause, cards taken, a debug win) writes a
/// replay that the app plays headless to the very same run: same end, ticks, phase, level,
/// stones, and a recording identical to the byte.
[Trait("Category", "Window")]
public sealed partial class ReplayFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-e2e-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task AStagePlayedInTheWindowReplaysHeadlessToTheSameRun()
    {
        var played = await DriverProcess.RunAsync("RecordedStage", ["replayer" + Environment.ProcessId, "secret88"],
            ["--data-dir", Path.Combine(dir, "data"), "--frames", "1000000", "--seconds", "110"], window: true);
        Assert.True(played.ExitCode == 0, played.ToString());
        Match named = ReplayNamed().Match(played.Output);
        Assert.True(named.Success, played.ToString());
        Match ran = WindowRun().Match(played.Output);
        Assert.True(ran.Success, played.ToString());
        Assert.Contains("E2E: paused and resumed", played.Output);

        var replayed = await DotnetProcess.RunAsync([Path.Combine(DriverProcess.AppDir, "QZ.App.dll"), "--replay", named.Groups[1].Value,
            "--headless", "--fast", "--data-dir", Path.Combine(dir, "replay")], false, TimeSpan.FromSeconds(120));
        Assert.True(replayed.ExitCode == 0, replayed.Output + replayed.Error);
        string line = Assert.Single(replayed.Output.Split('\n'), l => l.StartsWith('{')).Trim();
        using var doc = JsonDocument.Parse(line);
        JsonElement s = doc.RootElement;
        Assert.Equal(
            (ran.Groups["result"].Value, int.Parse(ran.Groups["ticks"].Value), int.Parse(ran.Groups["phase"].Value), int.Parse(ran.Groups["level"].Value),
                int.Parse(ran.Groups["green"].Value), int.Parse(ran.Groups["gold"].Value)),
            (s.GetProperty("result").GetString()!, s.GetProperty("ticks").GetInt32(), s.GetProperty("phase").GetInt32(), s.GetProperty("level").GetInt32(),
                s.GetProperty("greenStones").GetInt32(), s.GetProperty("goldStones").GetInt32()));
        Assert.Equal(named.Groups[2].Value, s.GetProperty("replay").GetString());
    }

    [GeneratedRegex(@"E2E: replay (\S+\.qzrp) ([0-9a-f]{64})")]
    private static partial Regex ReplayNamed();

    [GeneratedRegex(@"replay of stage 7001 difficulty 1 hero \d+ seed \d+: (?<result>win|loss), (?<ticks>\d+) ticks, phase (?<phase>\d+), level (?<level>\d+), stones (?<green>\d+)/(?<gold>\d+) written to")]
    private static partial Regex WindowRun();
}
