using System.Diagnostics;

namespace QZ.Load.Bench;

/// The capacity mode: the players run the request mix in steps of a fixed length, each step
/// offering more than the one before, until the p99 round trip passes the limit (or errors
/// appear). The interval between a player's requests shrinks first; once a player would come
/// near the server's per-connection rate limit, more players join instead. Reports every step
/// and the last load that stayed under the limit, in messages per second, with the servers' CPU.
internal static class CapacityMode
{
    public const double P99LimitMs = 5;
    public const int MaxPlayers = 20000;
    private const double StepFactor = 1.5;
    private static readonly TimeSpan FirstInterval = TimeSpan.FromMilliseconds(1500);

    // 1.5 messages per interval (a request and every second time a heartbeat): 30 a second,
    // under the server's 40 a second per connection.
    private static readonly TimeSpan ShortestInterval = TimeSpan.FromMilliseconds(50);

    public static async Task<int> RunAsync(List<SimulatedPlayer> players, LoadStats stats, Func<int, Task<List<SimulatedPlayer>>> joinMore, Func<TimeSpan> serversCpu, int stepSeconds)
    {
        // One step at the first load warms the server up (JIT, caches, database pages) unmeasured.
        using (var warm = new CancellationTokenSource(TimeSpan.FromSeconds(stepSeconds)))
        {
            await Task.WhenAll(players.Select(p => p.RunAsync(FirstInterval, warm.Token)));
        }

        Step? last = null;
        Step? over = null;
        TimeSpan interval = FirstInterval;
        bool repeated = false;
        while (true)
        {
            stats.Reset();
            TimeSpan cpuStart = serversCpu();
            var clock = Stopwatch.StartNew();
            using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(stepSeconds)))
            {
                await Task.WhenAll(players.Select(p => p.RunAsync(interval, stop.Token)));
            }
            // Replies still on the way belong to this step.
            await Task.Delay(TimeSpan.FromSeconds(1));
            double seconds = clock.Elapsed.TotalSeconds;
            double cpu = (serversCpu() - cpuStart).TotalSeconds;
            double[] sorted = stats.SortedRoundTrips();
            double p99 = sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(0.99 * sorted.Length))];
            var step = new Step(players.Count, interval, stats.SentCount / seconds, p99, 100 * cpu / seconds, stats.Errors);
            Console.Out.WriteLine($"{step.Players,6} players, interval {interval.TotalMilliseconds,7:F1} ms: {step.MessagesPerSecond,8:F0} msgs/s, "
                + $"p99 {step.P99Ms,6:F2} ms, server CPU {step.CpuPercent,6:F1}% of one core, errors {step.Errors}");
            // A single hiccup of a busy machine (a collection, a disk flush) can lift one
            // step's p99: a step over the limit is run once more before it counts.
            if (!(p99 <= P99LimitMs) && step.Errors == 0 && !repeated)
            {
                repeated = true;
                continue;
            }
            repeated = false;
            if (!(p99 <= P99LimitMs) || step.Errors > 0)
            {
                over = step;
                if (step.Errors > 0)
                {
                    Console.Out.WriteLine(stats.ErrorReport());
                }

                break;
            }
            last = step;
            if (interval / StepFactor >= ShortestInterval)
            {
                interval /= StepFactor;
                continue;
            }
            int more = (int)(players.Count * (StepFactor - 1));
            if (players.Count + more > MaxPlayers)
            {
                break;
            }

            stats.Reset();
            players.AddRange(await joinMore(more));
            if (stats.Errors > 0)
            {
                Console.Out.WriteLine("joining more players failed; " + stats.ErrorReport());
                break;
            }
        }
        if (last == null)
        {
            Console.Out.WriteLine($"capacity: even the first load passed p99 {P99LimitMs} ms");
            return 1;
        }
        string end = over == null ? "; the load could not be raised further" : $"; the next step, {over.MessagesPerSecond:F0} msgs/s from {over.Players} players, had p99 {over.P99Ms:F2} ms";
        Console.Out.WriteLine($"capacity: {last.MessagesPerSecond:F0} msgs/s from {last.Players} players every {last.Interval.TotalMilliseconds:F1} ms with p99 {last.P99Ms:F2} ms "
            + $"(limit {P99LimitMs} ms) at server CPU {last.CpuPercent:F1}% of one core{end}");
        return 0;
    }

    private sealed record Step(int Players, TimeSpan Interval, double MessagesPerSecond, double P99Ms, double CpuPercent, int Errors);
}
