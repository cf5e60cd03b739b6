using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace QZ.Stage.Bench;

/// One fixed tick and its frame of a later stage's crowded fight: stage 7008 at difficulty 3 on
/// its own map, its enemies (the 64 its autoplay run reaches, and the live ceiling of 180)
/// chasing the hero, who circles far beyond the map's edge as the fleeing bot did in the runs
/// whose ticks ran long (before the map held the hero): a target on blocked ground is the costly
/// case for the crowd's navigation. The baseline is the same stage and map with only the hero (and, once
/// 180 s of game time have passed in the measurements, the phase's boss, in both).
/// Figures are per tick, averaged over a whole round of the hero's circle. Ticks take 20 ms of
/// game time; at 60 frames a second a frame has 16.7 ms for its tick and its draw.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CrowdTickBenchmarks
{
    /// Ticks of one round of the hero's circle (2 pi seconds).
    public const int CircleTicks = 314;

    private StageBenchRig rig = null!;

    [Params(64, 180)]
    public int Enemies { get; set; }

    [GlobalSetup(Target = nameof(HeroOnlyOffTheMap))]
    public void SetupEmpty() => rig = new StageBenchRig(busy: false, StageBenchRig.Stage7008());

    [GlobalSetup(Target = nameof(CrowdOffTheMap))]
    public void SetupCrowd() => rig = new StageBenchRig(busy: true, StageBenchRig.Stage7008(Enemies));

    [GlobalCleanup]
    public void Report() => Console.WriteLine("// stage at the end: " + rig.Counts());

    [Benchmark(Baseline = true, OperationsPerInvoke = CircleTicks), BenchmarkCategory("Stage7008")]
    public void HeroOnlyOffTheMap() => Circle();

    [Benchmark(OperationsPerInvoke = CircleTicks), BenchmarkCategory("Stage7008")]
    public void CrowdOffTheMap() => Circle();

    // The hero's whole circle, inside and outside the map, so every measurement sees both.
    private void Circle()
    {
        for (int i = 0; i < CircleTicks; i++)
        {
            rig.Step();
        }
    }
}
