/*
 * Takes options as name and value pairs, checks the parser names, then fuzzes the chosen parsers
 * one after another, each spread over worker threads by FuzzRunner.RunParallel. Workers record the
 * input they are reading in their own FuzzWatch, which a background thread polls while the main
 * thread waits. The exit code is 0 when no rule was broken, 1 when some were, 2 for an unknown
 * option or parser name and 3 for a stuck input.
 */
using System.Diagnostics;
using System.Globalization;
using QZ.Fuzz;

// dotnet run -c Release --project bench/Fuzz -- [--parser NAME|all] [--cases N] [--seed S] [--threads T]
long cases = 1_000_000;
int seed = 1;
int threads = Math.Max(1, Environment.ProcessorCount / 2);
// Counts per worker and is checked between cases, so 4 threads at 20 can together report 80
// failures or slightly more.
int maxFailures = 20;
var parsers = new List<string>();
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--parser": parsers.AddRange(args[i + 1] == "all" ? FuzzTargets.Names : args[i + 1].Split(',')); break;
        case "--cases": cases = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--max-failures": maxFailures = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Fuzz [--parser NAME|all] [--cases N] [--seed S] [--threads T] [--max-failures F]");
            Console.Error.WriteLine("parsers: " + string.Join(", ", FuzzTargets.Names));
            return 2;
    }
}
if (parsers.Count == 0)
{
    parsers.AddRange(FuzzTargets.Names);
}
// Checked before any work starts, because FuzzTargets.Create would otherwise throw inside the
// parallel loop.
foreach (string unknown in parsers.Where(p => !FuzzTargets.Names.Contains(p)))
{
    Console.Error.WriteLine("unknown parser " + unknown + "; known: " + string.Join(", ", FuzzTargets.Names));
    return 2;
}

// RunParallel indexes this array by thread number, so it needs one watch per thread.
var watches = Enumerable.Range(0, threads).Select(_ => new FuzzWatch()).ToArray();
string current = "";
// An input that never returns cannot be timed after the fact: report it from here and stop.
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(500);
        byte[]? stuck = watches.Select(w => w.StuckLongerThan(TimeSpan.FromSeconds(10))).FirstOrDefault(i => i != null);
        if (stuck != null)
        {
            Console.WriteLine($"{Volatile.Read(ref current)}: an input has been read for over 10 s ({stuck.Length} bytes): {Convert.ToHexString(stuck)}");
            // Ends the process from here, since the main thread stays blocked in RunParallel until
            // the stuck read returns.
            Environment.Exit(3);
        }
    }
}) { IsBackground = true };
watchdog.Start();

int failed = 0;
foreach (string parser in parsers)
{
    Volatile.Write(ref current, parser);
    var clock = Stopwatch.StartNew();
    FuzzReport report = FuzzRunner.RunParallel(parser, seed, cases, threads, maxFailures, watches);
    // Made only to print its allocation bounds; the workers create their own targets.
    FuzzTarget bounds = FuzzTargets.Create(parser, seed);
    Console.WriteLine($"{parser}: cases {report.Cases}, accepted {report.Accepted}, failures {report.Failures.Count}, {clock.Elapsed.TotalSeconds:F1} s on {threads} threads");
    Console.WriteLine($"  slowest input {report.SlowestMilliseconds:F2} ms ({report.SlowestInputLength} bytes)");
    Console.WriteLine($"  max allocation {report.MaxAllocatedBytes} bytes ({report.MaxAllocatedInputLength}-byte input), at most {report.MaxBytesPerInputByte:F0} bytes per input byte; bound {bounds.BaseAllocationBytes} + {bounds.AllocationBytesPerInputByte} per byte");
    // Foreign exceptions are split further by type, the text before the first colon:
    // "InvalidCastException: ..." is counted under "foreign exception: InvalidCastException".
    foreach (var group in report.Failures.GroupBy(f => f.Rule == "foreign exception" ? f.Rule + ": " + f.Detail.Split(':')[0] : f.Rule))
    {
        Console.WriteLine($"  {group.Count()} x {group.Key}");
    }
    foreach (FuzzFailure failure in report.Failures.Take(5))
    {
        Console.WriteLine(failure);
    }
    failed += report.Failures.Count;
}
return failed == 0 ? 0 : 1;
