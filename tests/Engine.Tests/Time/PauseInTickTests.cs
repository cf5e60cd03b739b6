using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.Engine.Tests.Time;

/// A pause made inside a fixed tick holds from the next tick on, the held ticks come back after
/// it, and a world restored to captured clocks ticks on exactly as the one it was captured from.
public class PauseInTickTests
{
    private sealed class Pauser : Component
    {
        public int Ticks;
        public int PauseAt = -1;

        protected override void FixedTick()
        {
            if (++Ticks == PauseAt)
            {
                World!.Time.TimeScale = 0;
            }
        }
    }

    [Fact]
    public void APauseInsideATickHoldsTheFramesRestUntilResumed()
    {
        var world = new World();
        var pauser = world.Create().AddComponent<Pauser>();
        world.Step(0.1);
        pauser.PauseAt = pauser.Ticks + 1;

        // A 0.1 s frame is five ticks; the first pauses, the other four wait.
        world.Step(0.1);
        Assert.Equal(6, pauser.Ticks);
        world.Step(0.1);
        world.Step(0.1);
        Assert.Equal(6, pauser.Ticks);

        world.Time.TimeScale = 1;
        world.Step(0.02);
        Assert.Equal(6 + 4 + 1, pauser.Ticks);
    }

    [Fact]
    public void ARestoredWorldTicksOnAsTheCapturedOne()
    {
        var played = new World();
        var a = played.Create().AddComponent<Pauser>();
        foreach (double frame in new[] { 0.013, 0.031, 0.0167, 0.05, 0.007 })
        {
            played.Step(frame);
        }
        WorldClock clock = played.Time.Capture();

        var replay = new World();
        var b = replay.Create().AddComponent<Pauser>();
        replay.Time.RestoreAtNextFrame(clock);
        replay.Step(World.DefaultFrameSeconds);
        Assert.Equal(clock, replay.Time.Capture() with { Accumulator = clock.Accumulator, FixedTickCount = clock.FixedTickCount });

        int before = a.Ticks;
        played.Time.RestoreAtNextFrame(clock);
        played.Step(World.DefaultFrameSeconds);
        for (int i = 0; i < 300; i++)
        {
            played.Step(World.DefaultFrameSeconds);
            replay.Step(World.DefaultFrameSeconds);
        }

        Assert.Equal(a.Ticks - before, b.Ticks);
        Assert.Equal(played.Time.Capture(), replay.Time.Capture());
    }
}
