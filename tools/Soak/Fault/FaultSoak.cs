/*
 * Drives a kill-and-restart loop from RunAsync: start the server, log a client in, let the ledger
 * and the memory sampler run beside it, then wait, kill, check the store, wait and start again.
 * Restarts reuse the first port and database path, so client and ledger find the server again. The
 * methods gather results in the shared report, while playStart, fixedAtStart and the two finished
 * totals carry the stage figures from one client run to the next. The finally block completes the
 * report and shuts down, whether the loop ended or failed.
 */
using System.Diagnostics;
using QZ.Load.Bench;
using QZ.Soak.Sampling;

namespace QZ.Soak.Fault;

/// The server as its own process on a temporary data folder, killed with SIGKILL and started
/// again at seeded random moments, while the app's autoplay plays a stage against it in this
/// process and a ledger registers accounts and exchanges stones. After every kill the store
/// must hold every change the server acknowledged, none of them half applied.
public sealed class FaultSoak(FaultOptions options, TextWriter progress)
{
    private static readonly TimeSpan LoginDeadline = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan RecoveryDeadline = TimeSpan.FromSeconds(40);

    private readonly FaultReport report = new();
    private readonly Stopwatch clock = new();
    /// <summary>
    /// Drawn from in a fixed order, up time then down time for each kill, so a further draw in
    /// between would change the schedule a seed gives.
    /// </summary>
    private readonly Random random = new(options.Seed);
    private string folder = "";
    private double finishedStageSeconds;
    private double finishedRealSeconds;
    private long playStart;
    private double fixedAtStart;
    /// <summary>
    /// Names the client's data folder as well as seeding its run, so it must go up with each start:
    /// seed 1 gives client-1, then client-2.
    /// </summary>
    private int nextSeed;

    public async Task<FaultReport> RunAsync()
    {
        folder = Directory.CreateTempSubdirectory("qz-soak-fault-").FullName;
        string database = Path.Combine(folder, "server.db");
        ServerChild? server = null;
        ClientRun? client = null;
        using var stop = new CancellationTokenSource();
        Task ledgerRun = Task.CompletedTask;
        Task sampling = Task.CompletedTask;
        Ledger? ledger = null;
        try
        {
            clock.Start();
            server = await ServerChild.StartAsync(database);
            int port = server.Port;
            nextSeed = options.Seed;
            client = await StartClientAsync(port);
            ledger = new Ledger(port, "ledger", TimeSpan.FromSeconds(options.LedgerSeconds));
            ledgerRun = Task.Run(() => ledger.RunAsync(stop.Token));
            sampling = SampleAsync(stop.Token);
            progress.WriteLine($"fault soak: server on port {port}, client logged in after {clock.Elapsed.TotalSeconds:F1} s; {options.Restarts} restarts ahead");
            double lastStage = StageSeconds(client);
            // No restart has happened yet; NoteRecovery ignores this value while report.Restarts
            // is 0.
            long restartedAt = Stopwatch.GetTimestamp();
            for (int i = 1; i <= options.Restarts; i++)
            {
                await Task.Delay(Seconds(options.MinUpSeconds, options.MaxUpSeconds));
                // Has to come before the kill, because a replacement client needs a running server
                // to log in.
                client = await KeepPlayingAsync(client, port);
                NoteRecovery(client, restartedAt);
                await server.DisposeAsync();
                CheckStore(database, ledger);
                double stage = StageSeconds(client);
                // Both values are totals over the client runs, so a new stage does not set them
                // back; 41.2 s at two kills in a row is a stall.
                if (stage <= lastStage)
                {
                    report.StageStalls++;
                }

                lastStage = stage;
                await Task.Delay(Seconds(0, options.MaxDownSeconds));
                server = await RestartAsync(database, port);
                // Taken once the server has started, so the recovery time leaves out the outage
                // and the start itself.
                restartedAt = Stopwatch.GetTimestamp();
                report.Restarts = i;
                if (i % 10 == 0 || i == options.Restarts)
                {
                    progress.WriteLine($"  {i} restarts, {clock.Elapsed.TotalSeconds:F0} s: client reconnects {client.Stats.Reconnects}, acknowledged {ledger.Acknowledged().Count} accounts and {ledger.AcknowledgedExchanges()} exchanges, lost {report.Lost}");
                }
            }

            // The loop judges a restart just before the next kill, which leaves the last one open:
            // of 100 restarts, 99 are noted there and the last one below.
            report.RecoveredAtEnd = await WaitForAnswerAsync(client, restartedAt, RecoveryDeadline);
            NoteRecovery(client, restartedAt);
            client = await KeepPlayingAsync(client, port);
            // The ledger stops first, so nothing commits between its count and the look at the store.
            await stop.CancelAsync();
            await ledgerRun;
            CheckStore(database, ledger);
        }
        catch (Exception e) when (e is TimeoutException or InvalidOperationException or IOException)
        {
            report.Failure = e.Message;
        }
        finally
        {
            report.Seconds = clock.Elapsed.TotalSeconds;
            // Must come before the two awaits, since both tasks loop until cancelled. After a full
            // run this is a second cancel, which does nothing.
            await stop.CancelAsync();
            await ledgerRun;
            await sampling;
            if (client != null)
            {
                Collect(client);
                report.StageSeconds = StageSeconds(client);
                report.PlayedSeconds = finishedRealSeconds + (playStart == 0 ? 0 : Stopwatch.GetElapsedTime(playStart).TotalSeconds);
                await client.StopAsync(TimeSpan.FromSeconds(10));
            }

            if (ledger != null)
            {
                report.Acknowledged = ledger.Acknowledged().Count;
                report.AcknowledgedExchanges = ledger.AcknowledgedExchanges();
                report.LedgerSent = ledger.Sent;
                report.LedgerRefused = ledger.Refused;
                report.LedgerConnects = ledger.Connects;
            }

            if (server != null)
            {
                // When RestartAsync gave up, this is still the instance the loop disposed, so
                // DisposeAsync has to accept a second call.
                await server.DisposeAsync();
            }

            // Passed is computed from the stage and ledger figures set above, so it must not be
            // read earlier.
            if (report.Passed)
            {
                TryDelete(folder);
            }
            else
            {
                report.KeptFolder = folder;
            }
        }

        return report;
    }

    private async Task<ClientRun> StartClientAsync(int port)
    {
        string data = Path.Combine(folder, "client-" + nextSeed);
        // Each run starts as in a new process, whatever ran in this one before (another soak too).
        QZ.Client.net.NetMsgCenter.Instance.Dispose();
        ClientRun.ForgetLastRun();
        var client = ClientRun.Start(options.AppDir, data, port, nextSeed, options.Stage, options.Difficulty, options.Hero, options.StageSeconds);
        nextSeed++;
        report.StageRuns++;
        // Stopwatch timestamps count in units of Stopwatch.Frequency, not TimeSpan ticks; at
        // 1,000,000,000 per second the deadline lies 60,000,000,000 units ahead.
        var until = Stopwatch.GetTimestamp() + (long)(LoginDeadline.TotalSeconds * Stopwatch.Frequency);
        while (!client.Stats.LoggedIn)
        {
            // A client that has already exited fails at once instead of using up the deadline.
            if (Stopwatch.GetTimestamp() > until || !client.Running)
            {
                throw new TimeoutException("the client did not log in: " + (client.Stats.Failure ?? "exit code " + client.ExitCode));
            }
            await Task.Delay(100);
        }

        // The stage is measured from here: loading the content and logging in come before.
        playStart = Stopwatch.GetTimestamp();
        // Set together with playStart, so game seconds and real seconds cover the same span when
        // the report compares them.
        fixedAtStart = client.Stats.FixedSeconds;
        return client;
    }

    // A stage that ended (won or lost) is followed by another, so the client stays in play.
    private async Task<ClientRun> KeepPlayingAsync(ClientRun client, int port)
    {
        if (client.Running)
        {
            return client;
        }

        Collect(client);
        // Assigned, not added, because StageSeconds already includes the earlier runs; the real
        // seconds below add this run alone. Both must be read before StartClientAsync overwrites
        // the start marks.
        finishedStageSeconds = StageSeconds(client);
        finishedRealSeconds += Stopwatch.GetElapsedTime(playStart).TotalSeconds;
        report.Outcomes.Add(client.Stats.Outcome.Length > 0 ? client.Stats.Outcome : "exit " + client.ExitCode);
        return await StartClientAsync(port);
    }

    private void Collect(ClientRun client)
    {
        report.ClientReconnects += client.Stats.Reconnects;
        report.ClientHeartbeatAnswers += client.Stats.HeartbeatAnswers;
        report.ProbesSent += client.Stats.ProbesSent;
        report.ProbesAnswered += client.Stats.ProbesAnswered;
        report.ClientErrorLines += client.Stats.Errors;
    }

    // Called once per restart, before the next kill or at the end: was the client served again?
    private void NoteRecovery(ClientRun client, long restartedAt)
    {
        // Without an answer since the restart nothing is recorded, so ServedAgain stays equal to
        // the number of recovery times.
        if (report.Restarts > 0 && client.Stats.FirstAnswerAfter(restartedAt) is long answer)
        {
            report.ServedAgain++;
            report.RecoverySeconds.Add(Stopwatch.GetElapsedTime(restartedAt, answer).TotalSeconds);
        }
    }

    // Taken after the process is gone: every acknowledgement the ledger holds left before the kill.
    private void CheckStore(string database, Ledger ledger)
    {
        foreach (var finding in StoreCheck.Check(database, ledger))
        {
            // A fault left in the store turns up again after later kills; keying by kind and
            // account counts it once and keeps the first detail.
            if (report.Findings.TryAdd((finding.Kind, finding.Account), finding.Detail))
            {
                progress.WriteLine($"  after kill {report.Restarts + 1}: {finding.Kind} {finding.Account}: {finding.Detail}");
            }
        }
    }

    private async Task<ServerChild> RestartAsync(string database, int port)
    {
        // The loop ends by return or throw: two timeouts are retried, the third leaves and becomes
        // the report's failure.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await ServerChild.StartAsync(database, null, port);
            }
            catch (TimeoutException) when (attempt < 3)
            {
                progress.WriteLine($"  the server did not come up on port {port}; again");
            }
        }
    }

    /// <summary>
    /// Returns false at the deadline instead of throwing, so the final store check still runs and
    /// the soak fails through RecoveredAtEnd.
    /// </summary>
    private static async Task<bool> WaitForAnswerAsync(ClientRun client, long after, TimeSpan deadline)
    {
        var until = Stopwatch.GetTimestamp() + (long)(deadline.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (client.Stats.LastAnswer > after)
            {
                return true;
            }
            await Task.Delay(100);
        }
        return false;
    }

    /// <summary>
    /// Measures this process, which holds the client, the ledger and the soak itself. Cancellation
    /// is swallowed so that awaiting the task in the finally block does not throw.
    /// </summary>
    private async Task SampleAsync(CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                report.ClientMemory.Add(ProcessProbe.Self(clock.Elapsed.TotalSeconds));
                await Task.Delay(TimeSpan.FromSeconds(options.SampleSeconds), stop);
            }
        }
        catch (OperationCanceledException)
        {
            // The soak is over.
        }
    }

    /// <summary>
    /// With 60 s from finished runs, a clock that stood at 4 s at login and shows 34 s now gives 60
    /// + 34 - 4 = 90 s.
    /// </summary>
    private double StageSeconds(ClientRun client) => finishedStageSeconds + client.Stats.FixedSeconds - fixedAtStart;

    /// <summary>
    /// NextDouble stays below 1, so max itself is not reached; a draw of 0.5 between 1 and 20 gives
    /// 10.5 s.
    /// </summary>
    private TimeSpan Seconds(double min, double max) => TimeSpan.FromSeconds(min + random.NextDouble() * (max - min));

    /// <summary>
    /// Failing to clean up must not turn a passed soak into an exception.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open stays behind in the temporary folder.
        }
    }
}
