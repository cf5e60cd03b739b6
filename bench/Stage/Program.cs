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

// "--combat-counts": the same for the fight of the combat benchmark.
if (args.Contains("--combat-counts"))
{
    int only = Array.IndexOf(args, "--only");
    if (only >= 0)
        CombatBenchRig.Only = int.Parse(args[only + 1], System.Globalization.CultureInfo.InvariantCulture);
    var rig = new CombatBenchRig(!args.Contains("--no-treasures"), !args.Contains("--no-skills"), !args.Contains("--no-barrage"), !args.Contains("--no-presentation"));
    if (args.Contains("--big-pools"))
    {
        QZ.Client.presentation.QZTextManager.Instance.maxPool = 1000;
        QZ.Client.presentation.EffectManager.Instance.max = 1000;
        for (int i = 0; i < 300; i++)
            rig.Tick();
    }
    if (args.Contains("--per-hit"))
    {
        var t = (QZ.Client.combat.FaBaoLoopMono)rig.Treasures.Treasure(8001)!;
        var e = QZ.Client.stage.QZAGuanKaManager.Instance.objMap[0].GetComponent<QZ.Client.stage.EnemyMono>();
        QZ.Client.combat.FaBaoHit.Hit(t, e, 20);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            QZ.Client.combat.FaBaoHit.Hit(t, e, 20);
        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per hit");
        b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            QZ.Client.combat.CombatMath.ShowText("-5", e!.Transform.Position);
        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per text call");
        b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
            t.GetTarget();
        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per target query");
    }
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 1000; i++)
        rig.Tick();
    Console.WriteLine(rig.Stage.Counts() + ", " + rig.Counts() + $", {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000} bytes per tick over 1000 ticks");
    return;
}

// A short job unless the command line names one, so a run takes minutes.
bool jobGiven = args.Any(a => a is "--job" or "-j" || a.StartsWith("--job=", StringComparison.Ordinal));
IConfig config = jobGiven ? DefaultConfig.Instance : DefaultConfig.Instance.AddJob(Job.ShortRun);
BenchmarkSwitcher.FromAssembly(typeof(StageTickBenchmarks).Assembly).Run(args, config);
