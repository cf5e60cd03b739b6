using System.Reflection;
using QZ.Soak.Fault;

namespace QZ.Soak.Tests.Fault;

/// A short fault soak: the real server killed and restarted three times under the app's
/// autoplay and the ledger.
[Trait("Category", "Server")]
public sealed class FaultSoakTests
{
    [Fact]
    public async Task TheClientReconnectsAndNoAcknowledgedChangeIsLost()
    {
        string appDir = typeof(FaultSoak).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QZAppDir").Value!;
        var options = new FaultOptions { AppDir = appDir, Restarts = 3, Seed = 3, MinUpSeconds = 1, MaxUpSeconds = 6, MaxDownSeconds = 1, SampleSeconds = 2 };

        var report = await new FaultSoak(options, TextWriter.Null).RunAsync();

        Assert.True(report.Passed, report.Format());
        Assert.Equal(3, report.Restarts);
        Assert.Equal(0, report.Lost);
        Assert.True(report.Acknowledged > 0, report.Format());
        // A reconnect that falls into an outage fails and is tried again, so there may be more.
        Assert.True(report.ClientReconnects >= 1, report.Format());
        Assert.True(report.StageKeptPlaying, report.Format());
        Assert.NotEmpty(report.ClientMemory.Samples);
    }

    /// Stages cut to a few seconds end while the server dies and comes back; each next one
    /// starts in the same process as a new app would (the last run's managers forgotten).
    [Fact]
    public async Task StagesThatEndAreFollowedByTheNextInTheSameProcess()
    {
        string appDir = typeof(FaultSoak).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QZAppDir").Value!;
        var options = new FaultOptions { AppDir = appDir, Restarts = 3, Seed = 5, MinUpSeconds = 3, MaxUpSeconds = 6, MaxDownSeconds = 1, SampleSeconds = 2, StageSeconds = 4 };

        var report = await new FaultSoak(options, TextWriter.Null).RunAsync();

        // With stages this short, logging in again takes more time than playing, so the soak's
        // own verdict (the stage kept playing, served again at the end) is not the point here.
        Assert.True(report.Failure == null && report.Findings.Count == 0, report.Format());
        Assert.True(report.StageRuns >= 3, report.Format());
        Assert.Equal(0, report.Lost);
        Assert.All(report.Outcomes, o => Assert.Equal("loss", o));
    }
}
