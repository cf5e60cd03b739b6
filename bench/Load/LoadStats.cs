/*
 * Gathers timings, counts and errors from many player tasks at once and turns them into the final
 * text. The concurrent collections and the interlocked counter let players record without a lock
 * of their own. Reset separates the join phase from the measured one, so call it while no player
 * is running.
 */
using System.Collections.Concurrent;
using System.Text;

namespace QZ.Load.Bench;

/// Round trips and errors of all simulated players.
internal sealed class LoadStats
{
    private ConcurrentQueue<double> roundTrips = new();
    private readonly ConcurrentDictionary<string, int> errors = new();
    private long sent;

    /// <summary>
    /// Adds up occurrences, not kinds: one kind seen three times gives 3.
    /// </summary>
    public int Errors => errors.Values.Sum();

    public void Sent() => Interlocked.Increment(ref sent);

    public long SentCount => Interlocked.Read(ref sent);

    public double[] SortedRoundTrips() => [.. roundTrips.OrderBy(x => x)];

    public void RoundTrip(double ms) => roundTrips.Enqueue(ms);

    /// <summary>
    /// The whole text is the key, so a varying part in it starts a new line in the report.
    /// </summary>
    public void Error(string kind) => errors.AddOrUpdate(kind, 1, (_, n) => n + 1);

    public void Reset()
    {
        roundTrips = new ConcurrentQueue<double>();
        errors.Clear();
        Interlocked.Exchange(ref sent, 0);
    }

    public string Report(double seconds, TimeSpan cpu, int alive)
    {
        double[] sorted = [.. roundTrips.OrderBy(x => x)];
        // With 250 samples, p99 takes index (int)247.5 = 247 of the sorted array; without samples
        // it is NaN.
        double P(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
        var text = new StringBuilder();
        text.AppendLine($"steady phase: {seconds:F1} s, {alive} players connected at the end");
        text.AppendLine($"messages sent: {sent} ({sent / seconds:F0}/s), answered round trips: {sorted.Length}");
        text.AppendLine($"round trip ms: p50 {P(0.50):F2}  p90 {P(0.90):F2}  p99 {P(0.99):F2}  max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2}");
        text.AppendLine($"server CPU: {cpu.TotalSeconds:F2} s in {seconds:F1} s = {100 * cpu.TotalSeconds / seconds:F1}% of one core");
        text.Append(ErrorReport());
        return text.ToString();
    }

    public string ErrorReport()
    {
        var text = new StringBuilder($"errors: {Errors}");
        foreach ((string kind, int n) in errors.OrderBy(e => e.Key))
        {
            text.Append($"\n  {kind}: {n}");
        }
        return text.ToString();
    }
}
