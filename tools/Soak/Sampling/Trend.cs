namespace QZ.Soak.Sampling;

/// A least-squares line through samples over time, and whether it rises by more than noise.
public readonly record struct Trend(double SlopePerMinute, double Mean, double Rise, bool Grows)
{
    /// `floor` is the smallest rise over the span that counts as growth, in the values' unit;
    /// besides it the rise must be over a tenth of the mean.
    public static Trend Fit(IReadOnlyList<(double Seconds, double Value)> samples, double floor)
    {
        if (samples.Count < 2)
        {
            return new Trend(0, samples.Count == 1 ? samples[0].Value : 0, 0, false);
        }

        double meanT = samples.Average(s => s.Seconds);
        double mean = samples.Average(s => s.Value);
        double cov = samples.Sum(s => (s.Seconds - meanT) * (s.Value - mean));
        double varT = samples.Sum(s => (s.Seconds - meanT) * (s.Seconds - meanT));
        double slope = varT == 0 ? 0 : cov / varT;
        double rise = slope * (samples[^1].Seconds - samples[0].Seconds);
        return new Trend(slope * 60, mean, rise, rise > floor && rise > 0.1 * Math.Abs(mean));
    }
}
