/*
 * Checks which balance figures BalanceFindings.Check reports as out of line. Each test feeds only
 * the input its rule reads, either win rates per stage and difficulty or figures per hero, and
 * leaves the other empty so that it adds no findings. Cases sit on both sides of a limit to pin
 * where reporting starts.
 */
namespace QZ.Balance.Tests;

public class BalanceFindingsTests
{
    private static readonly Dictionary<int, StageInfo> Stages = new() { [7001] = new StageInfo(7001, 3, 3) };

    /// <summary>
    /// Every combination has 20 runs, so one win is worth 5 points; medianWin fills both
    /// time-to-win figures.
    /// </summary>
    private static ComboFigure Combo(int difficulty, int hero, int wins, double? medianWin = null) =>
        new(7001, difficulty, hero, 20, wins, 0, 0, medianWin, medianWin, 0, 0, 0, 0);

    /// <summary>
    /// A harder difficulty may be won slightly more often: 25 % after 20 % passes, 35 % after 20 %
    /// is reported.
    /// </summary>
    public static TheoryData<double[], string?> Rates => new()
    {
        // Difficulty 1, 2, 3 win rates; the finding expected, or null when all is on target.
        { [85, 40, 10], null },
        { [100, 40, 10], "difficulty 1: win rate 100 %" },
        { [50, 40, 10], "difficulty 1: win rate 50 %" },
        { [85, 40, 30], "difficulty 3 (its hardest): win rate 30 %" },
        { [85, 20, 35], "difficulty 3 is won more often (35 %) than difficulty 2 (20 %)" },
        { [85, 20, 25], null },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void WinRatesOutOfLine(double[] rates, string? expected)
    {
        // The array index plus one is the difficulty, so { 85, 40, 10 } gives difficulty 3 a rate
        // of 10.
        var winRates = Enumerable.Range(0, rates.Length).ToDictionary(i => (7001, i + 1), i => rates[i]);
        var found = BalanceFindings.Check([], winRates, Stages);
        if (expected == null)
        {
            Assert.Empty(found);
        }
        else
        {
            Assert.Contains(found, f => f.Contains(expected, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The limit is 3 × 240 = 720 seconds, and a median exactly on it still passes.
    /// </summary>
    [Theory]
    [InlineData(720, false)]
    [InlineData(721, true)]
    public void SlowWinsAgainstThreePhasesOf240Seconds(double median, bool flagged)
    {
        var found = BalanceFindings.Check([Combo(1, 7001, 17, median)], new Dictionary<(int, int), double>(), Stages);
        Assert.Equal(flagged, found.Any(f => f.Contains("median win", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 16 and 12 wins of 20 are 80 % and 60 %, a gap of 20 points that passes; 11 wins make 55 %
    /// and a reported gap of 25.
    /// </summary>
    [Theory]
    [InlineData(16, 12, false)]
    [InlineData(16, 11, true)]
    public void HeroesApartByMoreThanTheSpread(int winsOf7001, int winsOf7002, bool flagged)
    {
        var found = BalanceFindings.Check([Combo(2, 7001, winsOf7001), Combo(2, 7002, winsOf7002)], new Dictionary<(int, int), double>(), Stages);
        Assert.Equal(flagged, found.Any(f => f.Contains("hero 7001 wins 80 %", StringComparison.Ordinal)));
    }
}
