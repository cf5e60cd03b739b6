using QZ.Soak.Load;

namespace QZ.Soak.Tests.Load;

/// A short load soak: 50 players for 20 s, the server process sampled every 5 s.
[Trait("Category", "Server")]
public sealed class LoadSoakTests
{
    [Fact]
    public async Task EveryPlayerIsServedAndTheServerIsSampled()
    {
        var report = await new LoadSoak(clients: 50, seconds: 20, sampleSeconds: 5, TextWriter.Null).RunAsync();

        Assert.Equal(50, report.Joined);
        Assert.Equal(50, report.Alive);
        Assert.True(report.Errors == 0, report.Format());
        Assert.InRange(report.Server.Samples.Count, 4, 6);
        Assert.All(report.Server.Samples, s => Assert.True(s.WorkingSet > 0 && s.Handles > 0 && s.Threads > 0));
        Assert.True(report.CountersUnavailable == null, report.CountersUnavailable);
        // The runtime counters come one interval after the session starts.
        Assert.Contains(report.Server.Samples, s => s.GcHeap > 0);
    }
}
