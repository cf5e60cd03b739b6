/*
 * Carries out one rooms measurement from joining to exit code, which is 0 without errors and 1
 * otherwise. The players share one LoadStats for heartbeats and errors and one RelayBook that
 * pairs received positions with sent ones. Room sizes can only be set once joining is over, and
 * the counters are cleared just before the clock starts. The server processes still belong to the
 * caller afterwards.
 */
using System.Diagnostics;
using System.Text;

namespace QZ.Load.Bench;

/// The rooms mode: every player joins a room (the server fills rooms of 20 in turn), then each
/// sends its position every 3 s and heartbeats at the same pace. Reports the relay latency
/// from a send to each room-mate's receipt beside the heartbeat round trip of the same run.
internal static class RoomsMode
{
    public static async Task<int> RunAsync(IReadOnlyList<ServerChild> servers, int clients, int seconds)
    {
        TimeSpan ServersCpu() => servers.Aggregate(TimeSpan.Zero, (sum, s) => sum + s.CpuTime);
        var stats = new LoadStats();
        var book = new RelayBook();
        var setup = Stopwatch.StartNew();
        var players = await Joining.AllAsync(clients, stats, i => RoomPlayer.JoinAsync(servers[i % servers.Count].Port, $"room{i:D5}", book, stats));
        var sizes = players.GroupBy(p => p.RoomId).ToDictionary(g => g.Key, g => g.Count());
        // Missing compares receipts with these sizes: in a room of 20, each position needs 19.
        book.SetRooms(sizes);
        Console.Out.WriteLine($"{players.Count} players in {sizes.Count} rooms (sizes {string.Join(", ", sizes.Values.GroupBy(n => n).OrderBy(g => g.Key).Select(g => $"{g.Count()}×{g.Key}"))}) "
            + $"after {setup.Elapsed.TotalSeconds:F1} s");

        // Clears join errors as well, so the exit code speaks for the steady phase only.
        stats.Reset();
        book.Reset();
        TimeSpan cpuStart = ServersCpu();
        var steady = Stopwatch.StartNew();
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds)))
        {
            await Task.WhenAll(players.Select(p => p.RunAsync(stop.Token)));
        }
        // Relays still on the way when the senders stopped.
        await Task.Delay(TimeSpan.FromSeconds(3));
        // The 3 s wait is part of the measured time, for the rates and the CPU share alike: 45 s
        // of sending is reported as about 48 s.
        double elapsed = steady.Elapsed.TotalSeconds;
        TimeSpan cpu = ServersCpu() - cpuStart;
        int missing = book.Missing();
        if (missing > 0)
        {
            // Adds one error however many positions are missing; the number is only in the text.
            stats.Error($"positions not relayed to every room-mate: {missing}");
        }

        // Alive turns false when a read loop ends, which disposing also causes, so count before
        // the players are disposed.
        int lost = players.Count(p => !p.Alive);
        if (lost > 0)
        {
            stats.Error($"connections closed by the server: {lost}");
        }

        Console.Out.WriteLine(Report(book.Latencies, stats, elapsed, cpu));
        foreach (RoomPlayer player in players)
        {
            await player.DisposeAsync();
        }

        return stats.Errors == 0 ? 0 : 1;
    }

    private static string Report(IReadOnlyCollection<double> relays, LoadStats stats, double seconds, TimeSpan cpu)
    {
        double[] relay = [.. relays.OrderBy(x => x)];
        double[] heart = stats.SortedRoundTrips();
        var text = new StringBuilder();
        text.AppendLine($"relayed positions received: {relay.Length} ({relay.Length / seconds:F0}/s) from {stats.SentCount} sent");
        text.AppendLine($"relay latency ms:        p50 {P(relay, 0.50):F2}  p90 {P(relay, 0.90):F2}  p99 {P(relay, 0.99):F2}  max {P(relay, 1):F2}");
        text.AppendLine($"heartbeat round trip ms: p50 {P(heart, 0.50):F2}  p90 {P(heart, 0.90):F2}  p99 {P(heart, 0.99):F2}  max {P(heart, 1):F2} (baseline)");
        text.AppendLine($"relay p99 / heartbeat p99 = {P(relay, 0.99) / P(heart, 0.99):F2}");
        text.AppendLine($"server CPU: {cpu.TotalSeconds:F2} s in {seconds:F1} s = {100 * cpu.TotalSeconds / seconds:F1}% of one core");
        text.Append(stats.ErrorReport());
        return text.ToString();
    }

    /// <summary>
    /// With 10 samples, q = 0.50 takes index 5; q = 1 gives index 10, which Min brings back to 9,
    /// the maximum.
    /// </summary>
    private static double P(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
