/*
 * Checks how a balance matrix expands into autoplay jobs: which jobs exist, in what order they
 * come and which are traced. A fresh matrix is built for every call, so the tests share no state.
 * The literal counts below follow from its stages, heroes and seeds and must change with them.
 */
namespace QZ.Balance.Tests;

public class BalanceMatrixTests
{
    private static BalanceMatrix Matrix() => new()
    {
        Stages = [new StageInfo(7001, 3, 3), new StageInfo(7002, 5, 2)], Heroes = [7001, 7002], Seeds = 4, TraceSeeds = 1,
        TraceDifficulties = [1], MaxSeconds = 1800, Parallel = 2,
    };

    [Fact]
    public void EveryStageDifficultyHeroAndSeedOnce()
    {
        var jobs = Matrix().MainJobs();
        Assert.Equal((3 + 2) * 2 * 4, jobs.Count);
        Assert.Equal(jobs.Count, jobs.Select(j => (j.Stage, j.Difficulty, j.Hero, j.Seed)).Distinct().Count());
        Assert.DoesNotContain(jobs, j => j is { Stage: 7002, Difficulty: > 2 });
    }

    [Fact]
    public void TracedSeedsComeFirstThenEachHeroWhole()
    {
        var jobs = Matrix().MainJobs();
        // Five stage-difficulty pairs times two heroes make 10 jobs with seed 1. The other 30 are
        // five pairs times three further seeds, 15 for each hero.
        Assert.All(jobs.Take(10), j => Assert.Equal(1, j.Seed));
        var rest = jobs.Skip(10).ToList();
        // A run stopped after the first hero's seeds holds all of them and none of the next.
        Assert.All(rest.Take(15), j => Assert.Equal(7001, j.Hero));
        Assert.All(rest.Skip(15), j => Assert.Equal(7002, j.Hero));
    }

    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    [InlineData(2, 1, false)]
    public void TracesOnlyTheFirstSeedsOfTheTracedDifficulties(int seed, int difficulty, bool traced) =>
        Assert.Equal(traced, Matrix().Traced(new AutoplayJob(7001, difficulty, 7001, seed, 1800)));
}
