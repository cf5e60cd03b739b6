using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using QZ.Stage.Bench;

// "--counts" (with "--empty" for the baseline): build the stage and print what it holds, to check the scene before timing it.
if (args.Contains("--counts"))
{
    // One rig per process: the stage's managers are process-wide.
    foreach (bool busy in new[] { !args.Contains("--empty") })
    {
        var rig = new StageBenchRig(busy);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            rig.Step();
        Console.WriteLine(rig.Counts() + $", {(GC.GetAllocatedBytesForCurrentThread() - before) / 100} bytes per tick");
    }
    return;
}

// A short job unless the command line names one, so a run takes minutes.
bool jobGiven = args.Any(a => a is "--job" or "-j" || a.StartsWith("--job=", StringComparison.Ordinal));
IConfig config = jobGiven ? DefaultConfig.Instance : DefaultConfig.Instance.AddJob(Job.ShortRun);
BenchmarkSwitcher.FromAssembly(typeof(StageTickBenchmarks).Assembly).Run(args, config);
