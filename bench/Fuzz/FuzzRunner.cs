using System.Diagnostics;

namespace QZ.Fuzz;

/// One input that broke a rule, with what is needed to reproduce it.
public sealed record FuzzFailure(string Shape, string Rule, string Detail, byte[] Input)
{
    public override string ToString() =>
        $"{Shape}: {Rule}: {Detail}\n  input ({Input.Length} bytes): {Convert.ToHexString(Input)}";
}

/// Figures of one run.
public sealed class FuzzReport
{
    public long Cases { get; set; }

    public long Accepted { get; set; }

    public double SlowestMilliseconds { get; set; }

    public int SlowestInputLength { get; set; }

    public long MaxAllocatedBytes { get; set; }

    public int MaxAllocatedInputLength { get; set; }

    /// Largest allocation per input byte over all cases.
    public double MaxBytesPerInputByte { get; set; }

    public List<FuzzFailure> Failures { get; } = new();

    public void Merge(FuzzReport other)
    {
        Cases += other.Cases;
        Accepted += other.Accepted;
        if (other.SlowestMilliseconds > SlowestMilliseconds)
        {
            SlowestMilliseconds = other.SlowestMilliseconds;
            SlowestInputLength = other.SlowestInputLength;
        }
        if (other.MaxAllocatedBytes > MaxAllocatedBytes)
        {
            MaxAllocatedBytes = other.MaxAllocatedBytes;
            MaxAllocatedInputLength = other.MaxAllocatedInputLength;
        }
        MaxBytesPerInputByte = Math.Max(MaxBytesPerInputByte, other.MaxBytesPerInputByte);
        Failures.AddRange(other.Failures);
    }
}

/// Feeds mutated valid inputs to a parser and checks three rules per input: every refusal
/// is the parser's own exception, no input takes a second, and what the parser allocates stays
/// within the target's fixed amount plus a fixed multiple of the input's length.
public static class FuzzRunner
{
    public const double MaxMilliseconds = 1000;

    /// The object-graph reader's bounds, kept for callers that name them.
    public const long BaseAllocationBytes = 1 << 20;

    public const long AllocationBytesPerInputByte = 1024;

    public static long AllocationLimit(int inputLength) => BaseAllocationBytes + AllocationBytesPerInputByte * inputLength;

    /// Runs `cases` mutations of the object-graph reader's seeds drawn with `seed` on one thread.
    public static FuzzReport Run(int seed, long cases, int maxFailures = 20, FuzzWatch? watch = null) =>
        Run(new Targets.NrbfTarget(seed), seed, cases, maxFailures, watch);

    /// Runs `cases` mutations drawn with `seed` on one thread. `watch`, when given, is told
    /// of each input before it is read, so a hang can be reported with its input.
    public static FuzzReport Run(FuzzTarget target, int seed, long cases, int maxFailures = 20, FuzzWatch? watch = null)
    {
        var random = new Random(seed);
        var report = new FuzzReport();
        IReadOnlyList<byte[]> seeds = target.Seeds;
        CheckSeedsRead(target, report);
        for (long i = 0; i < cases && report.Failures.Count < maxFailures; i++)
        {
            int index = random.Next(seeds.Count);
            byte[] input = target.Mutate(random, index);
            watch?.Starting(input);
            RunOne(target, index, input, report);
        }
        return report;
    }

    /// Runs `cases` of parser `name` spread over `threads` threads, each with its own target
    /// and its own seed drawn from `seed`.
    public static FuzzReport RunParallel(string name, int seed, long cases, int threads, int maxFailures, FuzzWatch[] watches)
    {
        var reports = new FuzzReport[threads];
        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, t =>
        {
            long share = cases / threads + (t < cases % threads ? 1 : 0);
            int threadSeed = seed * 7919 + t;
            reports[t] = Run(FuzzTargets.Create(name, threadSeed), threadSeed, share, maxFailures, watches[t]);
        });
        var total = new FuzzReport();
        foreach (FuzzReport r in reports)
        {
            total.Merge(r);
        }
        return total;
    }

    /// The seeds themselves must read back: a parser that refuses everything passes the rest.
    private static void CheckSeedsRead(FuzzTarget target, FuzzReport report)
    {
        for (int i = 0; i < target.Seeds.Count; i++)
        {
            try
            {
                target.Read(i, target.Seeds[i]);
            }
            catch (Exception e)
            {
                report.Failures.Add(new FuzzFailure(target.Name, "valid input refused", e.GetType().Name + ": " + e.Message, target.Seeds[i]));
            }
        }
    }

    public static void RunOne(FuzzTarget target, int seedIndex, byte[] input, FuzzReport report)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        Exception? failure = null;
        try
        {
            target.Read(seedIndex, input);
            report.Accepted++;
        }
        catch (Exception e) when (target.IsRefusal(e))
        {
        }
        catch (Exception e)
        {
            failure = e;
        }
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Cases++;
        if (failure != null)
        {
            string where = failure.StackTrace?.Split('\n').FirstOrDefault()?.Trim() ?? "";
            report.Failures.Add(new FuzzFailure(target.Name, "foreign exception", failure.GetType().Name + ": " + failure.Message + " " + where, input));
        }
        if (ms > report.SlowestMilliseconds)
        {
            report.SlowestMilliseconds = ms;
            report.SlowestInputLength = input.Length;
        }
        if (ms > MaxMilliseconds)
        {
            report.Failures.Add(new FuzzFailure(target.Name, "slow input", $"{ms:F0} ms", input));
        }
        if (allocated > report.MaxAllocatedBytes)
        {
            report.MaxAllocatedBytes = allocated;
            report.MaxAllocatedInputLength = input.Length;
        }
        report.MaxBytesPerInputByte = Math.Max(report.MaxBytesPerInputByte, (double)allocated / Math.Max(1, input.Length));
        if (allocated > target.AllocationLimit(input.Length))
        {
            report.Failures.Add(new FuzzFailure(target.Name, "allocation beyond the bound", $"{allocated} bytes for {input.Length}", input));
        }
    }
}

/// The input a worker is reading now and since when, for a watchdog on another thread.
public sealed class FuzzWatch
{
    private byte[] input = [];
    private long startedAt;

    public void Starting(byte[] next)
    {
        Volatile.Write(ref input, next);
        Volatile.Write(ref startedAt, Stopwatch.GetTimestamp());
    }

    /// The input when it has been read for longer than `limit`, else null.
    public byte[]? StuckLongerThan(TimeSpan limit)
    {
        byte[] current = Volatile.Read(ref input);
        long since = Volatile.Read(ref startedAt);
        return since != 0 && Stopwatch.GetElapsedTime(since) > limit ? current : null;
    }
}
