using System.Diagnostics;

namespace QZ.Load.Bench;

/// The capacity mode: the joined players run the request mix in steps of a fixed length, each
/// step with a shorter interval than the one before, until the p99 round trip passes the limit
/// (or errors appear). Reports every step and the last load that stayed under the limit, in
/// messages per second, with the servers' CPU at that load.
internal static class CapacityMode
{
    public const double P99LimitMs = 5;
    private const double StepFactor = 1.5;
    private static readonly TimeSpan FirstInterval = TimeSpan.FromMilliseconds(1500);
    private static readonly TimeSpan ShortestInterval = TimeSpan.FromMilliseconds(2);

    public static async Task<int> RunAsync(IReadOnlyList<SimulatedPlayer> players, LoadStats stats, Func<TimeSpan> serversCpu, int stepSeconds)
    {
        // One step at the first load warms the server up (JIT, caches, database pages) unmeasured.
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(stepSeconds)))
            await Task.WhenAll(players.Select(p => p.RunAsync(FirstInterval, warm.Token)));
        Step? last = null;
        Step? over = null;
        for (TimeSpan interval = FirstInterval; interval >= ShortestInterval; interval /= StepFactor)
        {
            stats.Reset();
            TimeSpan cpuStart = serversCpu();
            var clock = Stopwatch.StartNew();
            using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(stepSeconds)))
                await Task.WhenAll(players.Select(p => p.RunAsync(interval, stop.Token)));
            // Replies still on the way belong to this step.
            await Task.Delay(TimeSpan.FromSeconds(1));
            double seconds = clock.Elapsed.TotalSeconds;
            double cpu = (serversCpu() - cpuStart).TotalSeconds;
            double[] sorted = stats.SortedRoundTrips();
            double p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))];
            var step = new Step(interval, stats.SentCount / seconds, p99, 100 * cpu / seconds, stats.Errors);
            Console.Out.WriteLine($"interval {interval.TotalMilliseconds,7:F1} ms: {step.MessagesPerSecond,8:F0} msgs/s, "
                + $"p99 {step.P99Ms,6:F2} ms, server CPU {step.CpuPercent,6:F1}% of one core, errors {step.Errors}");
            if (!(p99 <= P99LimitMs) || step.Errors > 0)
            {
                over = step;
                if (step.Errors > 0)
                    Console.Out.WriteLine(stats.ErrorReport());
                break;
            }
            last = step;
        }
        if (last == null)
        {
            Console.Out.WriteLine($"capacity: even the first load passed p99 {P99LimitMs} ms");
            return 1;
        }
        string end = over == null ? $"; the shortest interval ({ShortestInterval.TotalMilliseconds} ms) stayed under the limit" : $"; next step {over.MessagesPerSecond:F0} msgs/s had p99 {over.P99Ms:F2} ms";
        Console.Out.WriteLine($"capacity: {last.MessagesPerSecond:F0} msgs/s from {players.Count} players with p99 {last.P99Ms:F2} ms "
            + $"(limit {P99LimitMs} ms) at server CPU {last.CpuPercent:F1}% of one core{end}");
        return 0;
    }

    private sealed record Step(TimeSpan Interval, double MessagesPerSecond, double P99Ms, double CpuPercent, int Errors);
}
