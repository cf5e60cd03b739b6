using System.Text.Json;
using System.Text.RegularExpressions;
using QZ.Tests.Shared;

namespace QZ.EndToEnd.Tests;

/// Stages a player plays in the window (keys held, a pause, a resized window, cards taken, a
/// debug win), one after the other, write replays that the app plays headless to the very same
/// runs: same end, ticks, phase, level, stones, and recordings identical to the byte.
[Trait("Category", "Window")]
public sealed partial class ReplayFlowTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("qz-e2e-replay-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task StagesPlayedInTheWindowReplayHeadlessToTheSameRuns()
    {
        var played = await DriverProcess.RunAsync("RecordedStage", ["replayer" + Environment.ProcessId, "secret88"],
            ["--data-dir", Path.Combine(dir, "data"), "--frames", "1000000", "--seconds", "200", "--Settlement:MinPhaseSeconds=0"], window: true,
            limit: TimeSpan.FromSeconds(240));
        Assert.True(played.ExitCode == 0, played.ToString());
        Match[] named = ReplayNamed().Matches(played.Output).ToArray();
        Match[] ran = WindowRun().Matches(played.Output).ToArray();
        Assert.True(named.Length == 2 && ran.Length == 2, played.ToString());
        Assert.Contains("E2E: paused and resumed", played.Output);
        Assert.Contains("E2E: window resized", played.Output);
        // Half a minute brings the first level-up: at least one card was taken while the stage stood still.
        Assert.Matches(@"E2E: cards taken [1-9]", played.Output);

        for (int i = 0; i < named.Length; i++)
        {
            var replayed = await DotnetProcess.RunAsync([Path.Combine(DriverProcess.AppDir, "QZ.App.dll"), "--replay", named[i].Groups[1].Value,
                "--headless", "--fast", "--data-dir", Path.Combine(dir, "replay" + i)], false, TimeSpan.FromSeconds(120));
            Assert.True(replayed.ExitCode == 0, replayed.Output + replayed.Error);
            string line = Assert.Single(replayed.Output.Split('\n'), l => l.StartsWith('{')).Trim();
            using var doc = JsonDocument.Parse(line);
            JsonElement s = doc.RootElement;
            Match r = ran[i];
            Assert.Equal(
                (r.Groups["result"].Value, int.Parse(r.Groups["ticks"].Value), int.Parse(r.Groups["phase"].Value), int.Parse(r.Groups["level"].Value),
                    int.Parse(r.Groups["green"].Value), int.Parse(r.Groups["gold"].Value), true),
                (s.GetProperty("result").GetString()!, s.GetProperty("ticks").GetInt32(), s.GetProperty("phase").GetInt32(), s.GetProperty("level").GetInt32(),
                    s.GetProperty("greenStones").GetInt32(), s.GetProperty("goldStones").GetInt32(), s.GetProperty("forcedEnd").GetBoolean()));
            // The replay records itself again as it plays: the same bytes, so the same digest.
            Assert.Equal(named[i].Groups[2].Value, s.GetProperty("replay").GetString());
        }
    }

    [GeneratedRegex(@"E2E: replay (\S+\.qzrp) ([0-9a-f]{64})")]
    private static partial Regex ReplayNamed();

    [GeneratedRegex(@"replay of stage 7001 difficulty 1 hero \d+ seed \d+: (?<result>win|loss), (?<ticks>\d+) ticks, phase (?<phase>\d+), level (?<level>\d+), stones (?<green>\d+)/(?<gold>\d+) written to")]
    private static partial Regex WindowRun();
}
