using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace QZ.Stage.Bench;

/// One fixed tick of a running stage (a world step of 0.02 s: the fixed tick and the frame tick),
/// alone and with the draw list of the frame that shows it, against the 20 ms a tick may take at
/// 50 ticks a second. The baseline of each group is the same stage with only the hero in it; the
/// busy stage holds the live ceiling of 180 chasing enemies with their skeletons, about 100
/// floating texts and 30 effects. Bytes are per tick in steady state.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StageTickBenchmarks
{
    private StageBenchRig rig = null!;

    [GlobalSetup(Targets = [nameof(HeroOnlyTick), nameof(HeroOnlyTickAndDraw)])]
    public void SetupEmpty() => rig = new StageBenchRig(busy: false);

    [GlobalSetup(Targets = [nameof(BusyTick), nameof(BusyTickAndDraw)])]
    public void SetupBusy() => rig = new StageBenchRig(busy: true);

    [GlobalCleanup]
    public void Report() => Console.WriteLine("// stage at the end: " + rig.Counts());

    [Benchmark(Baseline = true), BenchmarkCategory("Tick")]
    public void HeroOnlyTick() => rig.Tick();

    [Benchmark, BenchmarkCategory("Tick")]
    public void BusyTick() => rig.Tick();

    [Benchmark(Baseline = true), BenchmarkCategory("TickAndDraw")]
    public void HeroOnlyTickAndDraw() => rig.Step();

    [Benchmark, BenchmarkCategory("TickAndDraw")]
    public void BusyTickAndDraw() => rig.Step();
}
