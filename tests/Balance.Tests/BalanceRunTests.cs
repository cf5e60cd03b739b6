/*
 * Covers the parsing of one autoplay summary line into a BalanceRun: the accepted form, the
 * refused forms, finding the line inside log output, and storing a trace cut. Bad input gives null
 * and does not throw, so callers have to test the result.
 */
namespace QZ.Balance.Tests;

public class BalanceRunTests
{
    [Fact]
    public void ReadsTheAppsLine()
    {
        var run = Lines.Parse(Lines.Run(7002, 3, 7001, 9, "win", 1234.5, 6, 31, 870, kills: 640));
        // Record equality compares all values at once. The 100, 0, 0, 3 and 0 are constants
        // written by Lines.Run.
        Assert.Equal(new BalanceRun(7002, 3, 7001, 9, true, 1234.5, 6, 31, 640, 100, 870, 0, 0, 3, 0), run);
    }

    /// <summary>
    /// In order: empty text, no JSON, missing fields, an unknown result, a number given as a
    /// string, a missing closing brace, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"stage\":7001}")]
    [InlineData("{\"stage\":7001,\"difficulty\":1,\"hero\":7001,\"seed\":1,\"result\":\"draw\",\"seconds\":1,\"phase\":1,\"level\":1,\"kills\":0,\"damageTaken\":0}")]
    [InlineData("{\"stage\":\"7001\",\"difficulty\":1,\"hero\":7001,\"seed\":1,\"result\":\"win\",\"seconds\":1,\"phase\":1,\"level\":1,\"kills\":0,\"damageTaken\":0}")]
    [InlineData("{\"stage\":7001,\"difficulty\":1,\"hero\":7001,\"seed\":1,\"result\":\"win\",\"seconds\":1,\"phase\":1,\"level\":1,\"kills\":0,\"damageTaken\":0")]
    [InlineData("[1,2,3]")]
    public void RefusesWhatIsNotASummary(string line) => Assert.Null(BalanceRun.FromLine(line));

    [Fact]
    public void RefusesAnOverlongLineBeforeParsingIt()
    {
        // Only the replay text grows, so the line stays well-formed JSON and its length is the one
        // reason left to refuse it.
        string padded = Lines.Run(7001, 1, 7001, 1, "win", 600, 4, 20, 100).Replace("\"ab\"", "\"" + new string('a', BalanceRun.MaxLineLength) + "\"");
        Assert.Null(BalanceRun.FromLine(padded));
    }

    [Fact]
    public void TakesTheSummaryAmongLogLines()
    {
        string output = "2026-12-24 10:46:49.853 [INFO] autoplay: stage 7001\n" + Lines.Run(7001, 2, 7002, 4, "loss", 99, 1, 3, 250) + "\n2026-12-24 [INFO] done\n";
        Assert.Equal(2, BalanceRun.FromOutput(output)?.Difficulty);
    }

    [Fact]
    public void ACutRoundTripsThroughItsStoredLine()
    {
        string line = Lines.Run(7003, 1, 7001, 2, "loss", 240, 2, 11, 300);
        var point = new TracePoint(240, Lines.Parse(line));
        Assert.Equal(point, TracePoint.FromLine(point.ToLine(line)));
    }
}
