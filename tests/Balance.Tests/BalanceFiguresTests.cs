namespace QZ.Balance.Tests;

public class BalanceFiguresTests
{
    private static readonly Dictionary<int, StageInfo> Stages = new() { [7001] = new StageInfo(7001, 3, 3), [7002] = new StageInfo(7002, 5, 5) };

    // Stage 7001 difficulty 1, hero 7001: three wins and one death in phase 2 and one run cut
    // at the 3000-second limit in phase 3.
    private static readonly List<BalanceRun> Runs =
    [
        .. new[]
        {
            Lines.Run(7001, 1, 7001, 1, "win", 900, 4, 30, 400),
            Lines.Run(7001, 1, 7001, 2, "win", 1100, 4, 32, 500),
            Lines.Run(7001, 1, 7001, 3, "win", 1000, 4, 31, 600),
            Lines.Run(7001, 1, 7001, 4, "loss", 400, 2, 12, 300),
            Lines.Run(7001, 1, 7001, 5, "loss", 2999, 3, 40, 700),
            Lines.Run(7002, 5, 7001, 1, "loss", 50, 1, 2, 200),
            Lines.Run(7002, 5, 7002, 1, "loss", 70, 1, 3, 170),
        }.Select(Lines.Parse),
    ];

    [Fact]
    public void SumsUpEachStageDifficultyAndHero()
    {
        var combos = BalanceFigures.Combos(Runs, [new AutoplayJob(7002, 4, 7001, 1, 3000)], Stages, maxSeconds: 3000);
        var easy = combos.Single(c => c is { Stage: 7001, Difficulty: 1 });
        Assert.Equal((5, 3, 1), (easy.Runs, easy.Wins, easy.Cut));
        Assert.Equal(60, easy.WinRate);
        Assert.Equal(1000, easy.MeanSecondsToWin);
        Assert.Equal(1000, easy.MedianSecondsToWin);
        // Wins clear all three phases, not the four the summary's phase counter shows.
        Assert.Equal((3 + 3 + 3 + 1 + 2) / 5.0, easy.MeanPhasesCleared);
        Assert.Equal(500, easy.MeanDamageTaken);
        Assert.Null(combos.Single(c => c is { Stage: 7002, Hero: 7002 }).MedianSecondsToWin);
        // A stage and difficulty whose only run stalled still has its row, unwon.
        Assert.Equal((1, 0, 1), combos.Single(c => c is { Stage: 7002, Difficulty: 4 }) is var s ? (s.Runs, s.Wins, s.Stalled) : default);
    }

    [Fact]
    public void WinRatesCountEveryHeroOfAStageAndDifficultyAndStalledRunsAsNotWon()
    {
        var rates = BalanceFigures.WinRates(Runs, [new AutoplayJob(7001, 1, 7002, 1, 3000)]);
        Assert.Equal(50, rates[(7001, 1)]);
        Assert.Equal(0, rates[(7002, 5)]);
    }

    [Theory]
    [InlineData(new double[] { }, null)]
    [InlineData(new double[] { 5 }, 5.0)]
    [InlineData(new double[] { 1, 2, 9 }, 2.0)]
    [InlineData(new double[] { 1, 2, 4, 9 }, 3.0)]
    public void MedianOfSortedValues(double[] values, double? median) => Assert.Equal(median, BalanceFigures.Median(values));

    [Fact]
    public void LevelCurveAveragesTheSeedsStillPlaying()
    {
        var finals = new[] { Lines.Run(7001, 1, 7001, 1, "win", 900, 4, 30, 400), Lines.Run(7001, 1, 7001, 2, "loss", 150, 1, 6, 200) }.Select(Lines.Parse);
        TracePoint[] cuts = [Lines.Cut(60, 1, 1, 4, 50), Lines.Cut(60, 2, 1, 2, 90), Lines.Cut(120, 1, 1, 8, 80), Lines.Cut(120, 2, 1, 5, 150), Lines.Cut(180, 1, 2, 12, 120)];
        var curve = BalanceFigures.LevelCurve(cuts, finals);
        Assert.Equal([new LevelPoint(60, 3, 2), new LevelPoint(120, 6.5, 2), new LevelPoint(180, 12, 1)], curve);
    }

    [Fact]
    public void DamageCountsToThePhaseOfTheLaterSampleAndAWinStaysInTheLastPhase()
    {
        // Seed 1 wins a three-phase stage: 100 taken by 60 s in phase 1, 150 more by 240 s
        // (phase 2 by then), 50 more by 600 s in phase 3, 25 more up to the win (phase 4 in
        // the summary, counted to phase 3). Seed 2 dies in phase 1 with 180 taken.
        var finals = new[] { Lines.Run(7001, 1, 7001, 1, "win", 700, 4, 30, 325), Lines.Run(7001, 1, 7001, 2, "loss", 100, 1, 3, 180) }.Select(Lines.Parse);
        TracePoint[] cuts = [Lines.Cut(60, 1, 1, 4, 100), Lines.Cut(240, 1, 2, 10, 250), Lines.Cut(600, 1, 3, 20, 300), Lines.Cut(60, 2, 1, 2, 120)];
        var damage = BalanceFigures.DamagePerPhase(cuts, finals, phases: 3);
        Assert.Equal([new PhaseDamage(1, (100 + 180) / 2.0, 2), new PhaseDamage(2, 150, 1), new PhaseDamage(3, 75, 1)], damage);
    }

    [Fact]
    public void CutsFallOnlyInsideTheRun()
    {
        Assert.Equal([60, 120], CutSchedule.Below(150));
        Assert.Empty(CutSchedule.Below(60.5));
    }
}
