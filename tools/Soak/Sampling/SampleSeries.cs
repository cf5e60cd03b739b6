/*
 * Collects readings of one process and fits a line through each figure to tell steady growth from
 * noise. The trend properties keep no result: each read goes through Fit, which chooses the points
 * under the same lock as Add and leaves the arithmetic and the verdict to Trend.
 */
using System.Globalization;
using System.Text;

namespace QZ.Soak.Sampling;

/// Samples of one process and their trends, written as a table of figures. The trends leave
/// out the warm-up (first requests, JIT, pools filling) when enough samples come after it.
public sealed class SampleSeries(string name, double warmUpSeconds = 60)
{
    private const double MiB = 1024 * 1024;

    private readonly List<ProcessSample> samples = [];

    public string Name { get; } = name;

    public double WarmUpSeconds { get; } = warmUpSeconds;

    public IReadOnlyList<ProcessSample> Samples => samples;

    public void Add(ProcessSample sample)
    {
        lock (samples)
        {
            samples.Add(sample);
        }
    }

    /// <summary>
    /// The 8 is the least rise in MiB that counts as growth. A tenth of the mean must be passed
    /// too, so at a mean of 200 MiB a rise of 15 is still noise.
    /// </summary>
    public Trend WorkingSet => Fit(s => s.WorkingSet / MiB, 8);

    /// <summary>
    /// An unread heap becomes NaN, which Fit drops, so the -1 cannot bend the line.
    /// </summary>
    public Trend GcHeap => Fit(s => s.GcHeap < 0 ? double.NaN : s.GcHeap / MiB, 8);

    public Trend Handles => Fit(s => s.Handles, 10);

    public Trend Threads => Fit(s => s.Threads, 5);

    public bool AnyGrowth => WorkingSet.Grows || GcHeap.Grows || Handles.Grows || Threads.Grows;

    public string Report()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"{Name}: {samples.Count} samples; trends from {WarmUpSeconds:F0} s on");
        text.AppendLine("  s       working set MiB  GC heap MiB  handles  threads");
        foreach (var s in samples)
        {
            string heap = s.GcHeap < 0 ? "-" : (s.GcHeap / MiB).ToString("F1", CultureInfo.InvariantCulture);
            text.AppendLine(CultureInfo.InvariantCulture, $"  {s.Seconds,6:F0}  {s.WorkingSet / MiB,15:F1}  {heap,11}  {s.Handles,7}  {s.Threads,7}");
        }
        Line(text, "working set", WorkingSet, "MiB");
        Line(text, "GC heap", GcHeap, "MiB");
        Line(text, "handles", Handles, "");
        Line(text, "threads", Threads, "");
        return text.ToString();
    }

    private static void Line(StringBuilder text, string what, Trend t, string unit) =>
        text.AppendLine(CultureInfo.InvariantCulture,
            $"  trend {what}: mean {t.Mean:F1}{unit}, slope {t.SlopePerMinute:+0.000;-0.000}{unit}/min, rise over the run {t.Rise:+0.0;-0.0}{unit}{(t.Grows ? "  GROWS" : "")}");

    private Trend Fit(Func<ProcessSample, double> value, double floor)
    {
        lock (samples)
        {
            // Keeps the order of adding, because Trend takes the time span from the first and last
            // points.
            var points = samples.Select(s => (s.Seconds, Value: value(s))).Where(p => !double.IsNaN(p.Value)).ToList();
            var settled = points.Where(p => p.Seconds >= WarmUpSeconds).ToList();
            // Samples at 30, 60 and 90 s leave two past a 60 s warm-up, so all three are fitted.
            return Trend.Fit(settled.Count >= 3 ? settled : points, floor);
        }
    }
}
