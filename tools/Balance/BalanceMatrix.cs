using System.Diagnostics;
using System.Threading.Channels;

namespace QZ.Balance;

/// Runs every stage x difficulty x hero for seeds 1..N in parallel processes, and samples the
/// first <see cref="TraceSeeds"/> seeds of the traced difficulties at the cuts of
/// <see cref="CutSchedule"/> (the same seed run again, cut earlier).
public sealed class BalanceMatrix
{
    public required IReadOnlyList<StageInfo> Stages { get; init; }
    public required List<int> Heroes { get; init; }
    public required int Seeds { get; init; }
    public required int TraceSeeds { get; init; }
    public required IReadOnlyList<int> TraceDifficulties { get; init; }
    public required double MaxSeconds { get; init; }
    public required int Parallel { get; init; }

    /// Plays the stalled runs of these stages again (under the present processor limit).
    public bool RetryStalled { get; init; }

    /// Processor seconds after which a run counts as stalled (see <see cref="AutoplayRunner"/>).
    public double CpuLimit { get; init; }

    /// Progress lines, one per finished process.
    public Action<string>? Progress { get; init; }

    /// The traced seeds first, so their cut runs start while the others still run; then every
    /// seed of the first hero, then of the next, so a run stopped early still holds whole
    /// seeds of the heroes listed first.
    public List<AutoplayJob> MainJobs() =>
        [.. from seed in Enumerable.Range(1, Seeds)
            from s in Stages
            from d in Enumerable.Range(1, s.Difficulties)
            from h in Heroes
            orderby seed > TraceSeeds, seed > TraceSeeds ? Heroes.IndexOf(h) : 0, seed, s.Id, d, h
            select new AutoplayJob(s.Id, d, h, seed, MaxSeconds)];

    public bool Traced(AutoplayJob job) => job.Seed <= TraceSeeds && TraceDifficulties.Contains(job.Difficulty);

    /// Runs what `files` does not hold yet and appends each result as it comes. Cancelling
    /// `token` stops the processes under way and returns what was done.
    public async Task<RunMeta> RunAsync(AutoplayRunner runner, ReportFiles files, CancellationToken token)
    {
        var haveRuns = files.ReadRuns().ToDictionary(r => (r.Stage, r.Difficulty, r.Hero, r.Seed));
        var stalled = RetryStalled ? [] : files.ReadStalled().Select(j => (j.Stage, j.Difficulty, j.Hero, j.Seed)).ToHashSet();
        var haveCuts = files.ReadCuts().Select(p => (p.Run.Stage, p.Run.Difficulty, p.Run.Hero, p.Run.Seed, p.Cut)).ToHashSet();
        var queue = Channel.CreateUnbounded<(AutoplayJob Job, int Cut)>();
        int pending = 0;
        var failures = new List<string>();
        var times = new List<double>();

        void Enqueue(AutoplayJob job, int cut)
        {
            Interlocked.Increment(ref pending);
            queue.Writer.TryWrite((job, cut));
        }
        void EnqueueCuts(AutoplayJob job, BalanceRun run)
        {
            foreach (int cut in CutSchedule.Below(run.Seconds).Where(c => !haveCuts.Contains((job.Stage, job.Difficulty, job.Hero, job.Seed, c))))
            {
                Enqueue(job with { MaxSeconds = cut }, cut);
            }
        }

        Interlocked.Increment(ref pending);
        foreach (var job in MainJobs())
        {
            if (haveRuns.TryGetValue((job.Stage, job.Difficulty, job.Hero, job.Seed), out var done))
            {
                if (Traced(job))
                {
                    EnqueueCuts(job, done);
                }
            }
            else if (!stalled.Contains((job.Stage, job.Difficulty, job.Hero, job.Seed)))
            {
                Enqueue(job, 0);
            }
        }
        if (Interlocked.Decrement(ref pending) == 0)
        {
            queue.Writer.Complete();
        }

        var clock = Stopwatch.StartNew();
        int finished = 0;
        var workers = Enumerable.Range(0, Parallel).Select(_ => Task.Run(async () =>
        {
            await foreach (var (job, cut) in queue.Reader.ReadAllAsync(CancellationToken.None))
            {
                // A stop ends the runs under way unrecorded; the next pass plays them again.
                if (token.IsCancellationRequested)
                {
                    break;
                }

                var outcome = await runner.RunAsync(job, token);
                if (token.IsCancellationRequested)
                {
                    break;
                }

                if (outcome.Stalled && cut == 0)
                {
                    files.AppendStalled(job);
                }
                else if (RetryStalled && cut == 0 && outcome.Run != null)
                {
                    files.RemoveStalled(job);
                }

                lock (times)
                {
                    times.Add(outcome.WallSeconds);
                    if (outcome.Failure != null && !(outcome.Stalled && cut == 0))
                    {
                        failures.Add((cut > 0 ? $"cut {cut} of " : "") + job + ": " + outcome.Failure);
                    }
                }
                if (outcome.Run is { } run && outcome.Line is { } line)
                {
                    if (cut > 0)
                    {
                        files.AppendCut(new TracePoint(cut, run), line);
                    }
                    else
                    {
                        files.AppendRun(line);
                        if (Traced(job))
                        {
                            EnqueueCuts(job, run);
                        }
                    }
                }
                int n = Interlocked.Increment(ref finished);
                Progress?.Invoke($"{n} done, {Volatile.Read(ref pending) - 1} waiting, {clock.Elapsed.TotalMinutes:F1} min: {(cut > 0 ? $"cut {cut} of " : "")}{job} in {outcome.WallSeconds:F1} s{(outcome.Failure != null ? " FAILED " + outcome.Failure : "")}");
                if (Interlocked.Decrement(ref pending) == 0)
                {
                    queue.Writer.Complete();
                }
            }
        }, CancellationToken.None)).ToList();
        await Task.WhenAll(workers);

        return new RunMeta(
            string.Join(",", Stages.Select(s => s.Id)), string.Join(",", Heroes), Seeds, TraceSeeds, string.Join(",", TraceDifficulties),
            MaxSeconds, Parallel, times.Count, Math.Round(clock.Elapsed.TotalSeconds), times.Count == 0 ? 0 : Math.Round(times.Average(), 1),
            times.Count == 0 ? 0 : Math.Round(times.Max(), 1), [.. failures.Order(StringComparer.Ordinal)], CpuLimit);
    }
}
