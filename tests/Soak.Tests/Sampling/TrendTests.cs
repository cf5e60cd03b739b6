/*
 * Feeds computed series to Trend.Fit and SampleSeries, so that the slope, the growth verdict and
 * the mean are known beforehand.
 */
using QZ.Soak.Sampling;

namespace QZ.Soak.Tests.Sampling;

public sealed class TrendTests
{
    // Ten minutes sampled every 10 s: value(t) = start + perMinute * t / 60, with a sawtooth of
    // `wobble` on top, as a GC heap shows between collections.
    [Theory]
    [InlineData(100, 0, 20, false)]
    [InlineData(100, 5, 20, true)]
    [InlineData(100, 0.5, 20, false)]
    [InlineData(100, -5, 20, false)]
    [InlineData(2, 0.5, 0, false)]
    public void FlagsOnlyARiseAboveNoiseAndFloor(double start, double perMinute, double wobble, bool grows)
    {
        // The wobble factor runs through -1, -1/3, 1/3 and 1. A slope of 0.5 adds only 5 in ten
        // minutes, less than the floor of 8, while a slope of 5 adds 50.
        var samples = Enumerable.Range(0, 61)
            .Select(i => (Seconds: i * 10.0, Value: start + perMinute * i / 6.0 + (i % 4 - 1.5) / 1.5 * wobble))
            .ToList();

        var trend = Trend.Fit(samples, floor: 8);

        Assert.Equal(grows, trend.Grows);
        Assert.Equal(perMinute, trend.SlopePerMinute, 0.5);
    }

    [Fact]
    public void TheWarmUpDoesNotCountAsGrowth()
    {
        var series = new SampleSeries("server", warmUpSeconds: 60);
        for (int i = 0; i <= 30; i++)
        {
            double s = i * 10;
            // Climbs from 40 to 90 MiB during the warm-up and stays at 100 from 60 s on, so a mean
            // of 100 shows that the early samples are left out.
            long mib = s < 60 ? 40 + (long)s : 100;
            series.Add(new ProcessSample(s, mib << 20, mib << 19, 140, 20));
        }

        Assert.False(series.WorkingSet.Grows);
        Assert.False(series.AnyGrowth);
        Assert.Equal(100, series.WorkingSet.Mean, 1);
    }
}
