using System.Diagnostics;
using System.Globalization;
using QZ.Fuzz;

// dotnet run -c Release --project bench/Fuzz -- [--cases N] [--seed S] [--threads T]
long cases = 1_000_000;
int seed = 1;
int threads = Math.Max(1, Environment.ProcessorCount / 2);
int maxFailures = 20;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--cases": cases = long.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--threads": threads = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--max-failures": maxFailures = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine("usage: Fuzz [--cases N] [--seed S] [--threads T] [--max-failures F]");
            return 2;
    }
}

var watches = Enumerable.Range(0, threads).Select(_ => new FuzzWatch()).ToArray();
// An input that never returns cannot be timed after the fact: report it from here and stop.
var watchdog = new Thread(() =>
{
    while (true)
    {
        Thread.Sleep(500);
        byte[]? stuck = watches.Select(w => w.StuckLongerThan(TimeSpan.FromSeconds(10))).FirstOrDefault(i => i != null);
        if (stuck != null)
        {
            Console.WriteLine($"an input has been read for over 10 s ({stuck.Length} bytes): {Convert.ToHexString(stuck)}");
            Environment.Exit(3);
        }
    }
}) { IsBackground = true };
watchdog.Start();

var clock = Stopwatch.StartNew();
FuzzReport report = FuzzRunner.RunParallel(seed, cases, threads, maxFailures, watches);
Console.WriteLine($"cases {report.Cases}, accepted {report.Accepted}, failures {report.Failures.Count}, {clock.Elapsed.TotalSeconds:F1} s on {threads} threads");
Console.WriteLine($"slowest input {report.SlowestMilliseconds:F2} ms ({report.SlowestInputLength} bytes)");
Console.WriteLine($"max allocation {report.MaxAllocatedBytes} bytes ({report.MaxAllocatedInputLength}-byte input), at most {report.MaxBytesPerInputByte:F0} bytes per input byte");
foreach (var group in report.Failures.GroupBy(f => f.Rule == "foreign exception" ? f.Rule + ": " + f.Detail.Split(':')[0] : f.Rule))
{
    Console.WriteLine($"  {group.Count()} x {group.Key}");
}
foreach (FuzzFailure failure in report.Failures.Take(20))
{
    Console.WriteLine(failure);
}
return report.Failures.Count == 0 ? 0 : 1;
