using QZ.Fuzz;

namespace QZ.Protocol.Tests.Nrbf;

/// A short seeded sample of the reader's fuzz (bench/Fuzz runs the long one).
public class FuzzSampleTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(20261224)]
    public void MutatedStreamsAreReadOrRefusedWithinBounds(int seed)
    {
        FuzzReport report = FuzzRunner.Run(seed, cases: 20_000);

        Assert.True(report.Failures.Count == 0, string.Join("\n", report.Failures));
        Assert.True(report.Accepted > 0, "no mutation was accepted: the seeds or the mutator are broken");
    }
}
