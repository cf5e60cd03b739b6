/*
 * Joins the players first, then lets them play while SampleAsync probes the server process, both
 * ended by the same timed token. The players write to one shared LoadStats, from which RunAsync
 * fills the LoadReport after a short wait for late replies. LoadReport then turns those figures
 * and the sample series into a verdict and a text. An exception reaches the caller after the
 * cleanup, so a report exists just for runs that got to their end.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using QZ.Load.Bench;
using QZ.Soak.Sampling;

namespace QZ.Soak.Load;

/// The server under many simulated players (the load tool's) for a long steady phase, its
/// process sampled from outside at a fixed interval: memory, GC heap, handles and threads.
public sealed class LoadSoak(int clients, double seconds, int sampleSeconds, TextWriter progress)
{
    public async Task<LoadReport> RunAsync()
    {
        string folder = Directory.CreateTempSubdirectory("qz-soak-load-").FullName;
        var stats = new LoadStats();
        var report = new LoadReport(clients);
        ServerChild? server = null;
        List<SimulatedPlayer> players = [];
        try
        {
            server = await ServerChild.StartAsync(Path.Combine(folder, "load.db"));
            var join = Stopwatch.StartNew();
            players = await Joining.AllAsync(clients, stats, i => SimulatedPlayer.JoinAsync(server.Port, $"soak{i:D5}", stats));
            report.Joined = players.Count;
            progress.WriteLine($"load soak: {players.Count} of {clients} players joined in {join.Elapsed.TotalSeconds:F1} s; {seconds:F0} s steady, a sample every {sampleSeconds} s");
            // Keeps the joining out of the steady figures; players who did not join still fail the
            // soak through Joined.
            stats.Reset();
            using var probe = new ProcessProbe(server.Pid, sampleSeconds);
            report.CountersUnavailable = probe.CountersUnavailable;
            using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
            var steady = Stopwatch.StartNew();
            // WhenAll goes through the lazy Select at once, which is what starts the players
            // before the sampling below is awaited.
            var run = Task.WhenAll(players.Select(p => p.RunAsync(stop.Token)));
            await SampleAsync(probe, report.Server, steady, stop.Token);
            await run;
            // Read before the wait below, so the idle seconds do not thin out the traffic rates.
            report.Seconds = steady.Elapsed.TotalSeconds;
            // Replies to the last requests may still be on their way.
            await Task.Delay(TimeSpan.FromSeconds(6));
            foreach (SimulatedPlayer player in players)
            {
                // Done before Alive, Errors and Traffic are read, so that what it records is still
                // in them.
                player.FinishAndCountLost();
            }

            report.Alive = players.Count(p => p.Alive);
            report.Errors = stats.Errors;
            report.Traffic = stats.Report(report.Seconds, server.CpuTime, report.Alive);
        }
        finally
        {
            // Players go before the server, and the server before its folder is deleted. If
            // joining threw, the list is still empty.
            foreach (SimulatedPlayer player in players)
            {
                await player.DisposeAsync();
            }

            if (server != null)
            {
                await server.DisposeAsync();
            }

            Directory.Delete(folder, recursive: true);
        }

        return report;
    }

    private async Task SampleAsync(ProcessProbe probe, SampleSeries series, Stopwatch steady, CancellationToken stop)
    {
        // The first runtime counters arrive one interval after the session starts.
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (probe.Take(steady.Elapsed.TotalSeconds) is { } sample)
                {
                    series.Add(sample);
                }
                await Task.Delay(TimeSpan.FromSeconds(sampleSeconds), stop);
            }
        }
        catch (OperationCanceledException)
        {
            // The steady phase is over.
        }

        // Catches the state at the end, which the interval would miss: 95 s sampled every 10 s
        // gives about 0 to 90 in the loop and 95 here.
        if (probe.Take(steady.Elapsed.TotalSeconds) is { } last)
        {
            series.Add(last);
        }
    }
}

/// What a load soak found.
public sealed class LoadReport(int clients)
{
    public int Clients { get; } = clients;

    public int Joined { get; set; }

    public int Alive { get; set; }

    public int Errors { get; set; }

    public double Seconds { get; set; }

    public string Traffic { get; set; } = "";

    /// <summary>
    /// Null when the counters could be read; otherwise Format prints the reason, but Passed does
    /// not depend on it.
    /// </summary>
    public string? CountersUnavailable { get; set; }

    public SampleSeries Server { get; } = new("server process");

    /// <summary>
    /// Alive is compared with Joined, so 500 joined and 498 alive fails even without a counted
    /// error.
    /// </summary>
    public bool Passed => Joined == Clients && Alive == Joined && Errors == 0 && !Server.AnyGrowth;

    public string Format()
    {
        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"load soak: {Clients} clients, {Seconds:F0} s steady");
        text.AppendLine(Traffic);
        if (CountersUnavailable != null)
        {
            text.AppendLine("GC heap not read: " + CountersUnavailable);
        }

        text.Append(Server.Report());
        // The growth suffix belongs to the FAILED branch alone, as + binds tighter than the
        // conditional; other causes have to be read from the figures.
        text.AppendLine(Passed ? "load soak passed" : "load soak FAILED" + (Server.AnyGrowth ? ": growth flagged" : ""));
        return text.ToString();
    }
}
