using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.App.Scenes;

namespace QZ.Engine.Bench;

/// One fixed tick of the swarm scene's world: every agent's chase (a fixed tick per agent),
/// physics contacts, navigation over shared flow fields, skeleton poses, particles and the
/// target, as one world step of 20 ms (exactly one fixed tick and one frame). "Of 20 ms" is
/// the share of the tick budget; Allocated is per tick once the scene runs.
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class SwarmBenchmarks
{
    private World world = null!;

    [Params(500, 5_000)]
    public int Agents { get; set; }

    private sealed class Columns : ManualConfig
    {
        public Columns() => AddColumn(new BudgetColumn());
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1, ScreenWidth = 1280, ScreenHeight = 720 });
        SwarmSimulation.Build(world, Agents);
        // Fields built, pools filled and crowds formed before measuring.
        world.RunFrames(300, 0.02);
    }

    [Benchmark]
    public void FixedTick() => world.Step(0.02);
}
