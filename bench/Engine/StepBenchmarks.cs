using System.Collections;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Engine.Bench;

/// One world step over 10,000 active components, each with a fixed and a frame tick (0.02 s
/// frames, so exactly one fixed tick per step). Per-component figures divide a step by 10,000.
/// The baseline makes the same two virtual calls per object straight from an array, the floor
/// any scheduler can reach; <see cref="WholeStep"/> reports the bytes one step allocates.
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class StepBenchmarks
{
    public const int Components = 10_000;

    private World world = null!;
    private PlainTicker[] plain = null!;

    [Params(0, 1_000)]
    public int Timers { get; set; }

    public sealed class Mover : Component
    {
        public float X;
        public float Speed = 1f;
        public int Fixed;

        protected override void FixedTick() => Fixed++;

        protected override void FrameTick() => X += Speed * 0.02f;

    }

    /// The same work as <see cref="Mover"/> behind plain virtual calls.
    public abstract class PlainTicker
    {
        public abstract void Fixed();

        public abstract void Frame();
    }

    public sealed class PlainMover : PlainTicker
    {
        public float X;
        public float Speed = 1f;
        public int FixedCount;

        public override void Fixed() => FixedCount++;

        public override void Frame() => X += Speed * 0.02f;
    }

    public sealed class Timer : Component
    {
        private static readonly WaitSeconds second = new(1);
        public int Fired;

        protected override void Start() => StartTask(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return second;
                Fired++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        plain = new PlainTicker[Components];
        var root = world.Create("root");
        for (int i = 0; i < Components; i++)
        {
            world.Create("m", root.Transform).AddComponent<Mover>();
            plain[i] = new PlainMover();
        }
        for (int i = 0; i < Timers; i++)
        {
            world.Create("t").AddComponent<Timer>();
        }
        // Starts, first list growth and the JIT happen here, not in the measured steps.
        world.RunFrames(200, 0.02);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Components)]
    [BenchmarkCategory("per component")]
    public void PlainVirtualCalls() => CallPlain();

    [Benchmark(OperationsPerInvoke = Components)]
    [BenchmarkCategory("per component")]
    public void StepPerComponent() => world.Step(0.02);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("per step")]
    public void PlainVirtualCallsWhole() => CallPlain();

    [Benchmark]
    [BenchmarkCategory("per step")]
    public void WholeStep() => world.Step(0.02);

    private void CallPlain()
    {
        var list = plain;
        for (int i = 0; i < list.Length; i++)
        {
            list[i].Fixed();
        }

        for (int i = 0; i < list.Length; i++)
        {
            list[i].Frame();
        }
    }
}
