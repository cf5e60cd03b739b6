/*
 * Checks that SeededRandom draws integers and floats within closed ranges and repeats its sequence
 * for a given seed. Each test works from fixed seeds, so a failure comes back the same on the next
 * run. One test reaches the generator through World, whose Random is seeded from WorldOptions.
 */
namespace QZ.Engine.Tests;

public class SeededRandomTests
{
    [Theory]
    [InlineData(1, 100)]
    [InlineData(0, 1)]
    [InlineData(5, 5)]
    [InlineData(3, -3)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void IntegerDrawsCoverTheClosedRange(int a, int b)
    {
        var random = new SeededRandom(7);
        int lo = Math.Min(a, b), hi = Math.Max(a, b);
        bool sawLo = false, sawHi = false;
        for (int i = 0; i < 20_000; i++)
        {
            int v = random.Range(a, b);
            Assert.InRange(v, lo, hi);
            sawLo |= v == lo;
            sawHi |= v == hi;
        }
        // Subtracted as int, the full int range would wrap to -1, pass this test and demand both
        // extremes from 20,000 draws.
        if ((long)hi - lo < 1000)
        {
            Assert.True(sawLo && sawHi);
        }
    }

    [Fact]
    public void TheSameSeedGivesTheSameSequenceAndWorldsAreSeeded()
    {
        var a = new World(new WorldOptions { Seed = 42 }).Random;
        var b = new World(new WorldOptions { Seed = 42 }).Random;
        var c = new World(new WorldOptions { Seed = 43 }).Random;

        // ToArray draws once; left lazy, the second comparison would pull ten new numbers from a.
        var first = Enumerable.Range(0, 10).Select(_ => a.Range(1, 100)).ToArray();
        Assert.Equal(first, Enumerable.Range(0, 10).Select(_ => b.Range(1, 100)));
        Assert.NotEqual(first, Enumerable.Range(0, 10).Select(_ => c.Range(1, 100)));
    }

    [Fact]
    public void FloatDrawsStayInsideTheRange()
    {
        var random = new SeededRandom(1);
        for (int i = 0; i < 10_000; i++)
        {
            Assert.InRange(random.Range(-2.5f, 4f), -2.5f, 4f);
        }

        Assert.Equal(0.75f, random.Range(0.75f, 0.75f));
    }
}
