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
}
