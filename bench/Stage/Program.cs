/*
 * Picks one of three diagnostic runs from the command line, or hands the arguments to
 * BenchmarkDotNet when none is asked for. The diagnostic switches are tested in turn and each
 * branch returns, so the first match wins and no benchmark runs after it. Each diagnostic builds
 * its rig first, then takes its readings around a fixed number of repeated calls. The rigs work
 * through process-wide managers, so a branch builds a single rig and its steps act on the state
 * left by those before.
 */
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using QZ.Stage.Bench;

// "--alloc-types" (with "--combat", "--tick-only"): what the ticks allocate, by type.
if (args.Contains("--alloc-types"))
{
    using var probe = new AllocationProbe();
    bool tickOnly = args.Contains("--tick-only");
    Action step;
    if (args.Contains("--combat"))
    {
        var fight = new CombatBenchRig(presentation: !args.Contains("--no-presentation"));
        if (args.Contains("--big-pools"))
        {
            // Both caps are raised before the 300 ticks, which run while the probe is still off,
            // so pool growth in that stretch stays out of the report.
            QZ.Client.presentation.QZTextManager.Instance.maxPool = 1000;
            QZ.Client.presentation.EffectManager.Instance.max = 1000;
            for (int i = 0; i < 300; i++)
            {
                fight.Tick();
            }
        }
        step = tickOnly ? fight.Tick : fight.Stage.Step;
    }
    else
    {
        var stage = new StageBenchRig(busy: true);
        // Stage.Step also builds the frame's draw list; Stage.Tick leaves it out, which separates
        // simulation from drawing.
        step = tickOnly ? stage.Tick : stage.Step;
    }
    // Switched on only now, because the rig's constructor has already allocated the scene and run
    // 600 warm-up steps.
    probe.On = true;
    for (int i = 0; i < 2000; i++)
    {
        step();
    }

    probe.On = false;
    Console.WriteLine(probe.Report());
    return;
}

// "--counts" (with "--empty" for the baseline, "--crowd" for stage 7008's crowd): build the stage and print what it holds, to check the scene before timing it.
if (args.Contains("--counts"))
{
    // One rig per process: the stage's managers are process-wide.
    foreach (bool busy in new[] { !args.Contains("--empty") })
    {
        // With "--empty" as well as "--crowd", the rig keeps stage 7008 and its map but spawns no
        // enemies.
        var rig = new StageBenchRig(busy, args.Contains("--crowd") ? StageBenchRig.Stage7008() : null);
        // The counter covers this thread alone and only grows, so a difference is needed; integer
        // division then drops fractions, and 250 bytes over 100 steps prints as 2.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            rig.Step();
        }

        Console.WriteLine(rig.Counts() + $", {(GC.GetAllocatedBytesForCurrentThread() - before) / 100} bytes per tick");
    }
    return;
}

// "--combat-counts": the same for the fight of the combat benchmark.
if (args.Contains("--combat-counts"))
{
    int only = Array.IndexOf(args, "--only");
    if (only >= 0)
    {
        // Needs an integer right after "--only", otherwise this throws. The field is static and is
        // set before the rig is constructed.
        CombatBenchRig.Only = int.Parse(args[only + 1], System.Globalization.CultureInfo.InvariantCulture);
    }

    var rig = new CombatBenchRig(!args.Contains("--no-treasures"), !args.Contains("--no-skills"), !args.Contains("--no-barrage"), !args.Contains("--no-presentation"));
    if (args.Contains("--big-pools"))
    {
        QZ.Client.presentation.QZTextManager.Instance.maxPool = 1000;
        QZ.Client.presentation.EffectManager.Instance.max = 1000;
        for (int i = 0; i < 300; i++)
        {
            rig.Tick();
        }
    }
    if (args.Contains("--per-hit"))
    {
        var t = (QZ.Client.combat.FaBaoLoopMono)rig.Treasures.Treasure(8001)!;
        var e = QZ.Client.stage.QZAGuanKaManager.Instance.objMap[0].GetComponent<QZ.Client.stage.EnemyMono>();
        // One hit outside the measurement, so first-call costs don't enter the average.
        QZ.Client.combat.FaBaoHit.Hit(t, e, 20);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            QZ.Client.combat.FaBaoHit.Hit(t, e, 20);
        }

        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per hit");
        b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            // No tick runs and nothing is recycled in this loop, so the texts pile up, unlike in
            // Text() below.
            QZ.Client.combat.CombatMath.ShowText("-5", e!.Transform.Position);
        }

        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per text call");
        // With room in the pools: each text, effect and sound handed back before the next one.
        var texts = QZ.Client.presentation.QZTextManager.Instance;
        var root = QZ.Client.startup.GameStartManager.Instance!.uiTextRootTF!;
        var fx = QZ.Client.presentation.EffectManager.Instance;
        var audio = QZ.Client.presentation.QZAudioManager.Instance;
        void Text()
        {
            QZ.Client.combat.CombatMath.ShowText("-5", e!.Transform.Position);
            // ShowText's text is found as the root's last child, which holds only while new texts
            // are appended at the end.
            texts.RecycleObj(root.GetChild(root.ChildCount - 1).Owner);
        }
        void Effect()
        {
            var effect = fx.LoadObj(3001, null);
            effect?.GetComponent<QZ.Client.presentation.EffectMono>()?.Init(3001);
            fx.RecycleObj(effect, 3001);
        }
        void Sound()
        {
            var sound = audio.GetObj();
            sound?.GetComponent<QZ.Client.presentation.EffectAudioMono>()?.Init(16005, 1f);
            audio.RecycleObj(sound);
        }
        foreach (var (name, one) in new (string, Action)[] { ("text", Text), ("effect", Effect), ("sound", Sound) })
        {
            // A first call before the counter is read, as with the hits above.
            one();
            b0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 1000; i++)
            {
                one();
            }

            Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per {name} with room in its pool");
        }
        b0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            t.GetTarget();
        }

        Console.WriteLine($"{(GC.GetAllocatedBytesForCurrentThread() - b0) / 1000} bytes per target query");
    }
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < 1000; i++)
    {
        rig.Tick();
    }

    Console.WriteLine(rig.Stage.Counts() + ", " + rig.Counts() + $", {(GC.GetAllocatedBytesForCurrentThread() - before) / 1000} bytes per tick over 1000 ticks");
    return;
}

// A short job unless the command line names one, so a run takes minutes.
bool jobGiven = args.Any(a => a is "--job" or "-j" || a.StartsWith("--job=", StringComparison.Ordinal));
// A job named on the command line replaces ShortRun here; adding both would run the benchmarks
// under each.
IConfig config = jobGiven ? DefaultConfig.Instance : DefaultConfig.Instance.AddJob(Job.ShortRun);
BenchmarkSwitcher.FromAssembly(typeof(StageTickBenchmarks).Assembly).Run(args, config);
