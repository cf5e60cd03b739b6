/*
 * Checks how world time is divided into fixed ticks of 0.02 s and frames of varying length. A
 * Counter component counts its calls in both passes and keeps the last delta seen in each, and the
 * tests step a fresh world and compare those with world.Time. Game time follows TimeScale,
 * unscaled time does not, and real time comes from the injected clock.
 */
using QZ.Engine.Scene;

namespace QZ.Engine.Tests.Time;

public class FixedTickTests
{
    private sealed class Counter : Component
    {
        public int Fixed;
        public int Frames;
        public float FixedDelta;
        public float FrameDelta;

        protected override void FixedTick()
        {
            Fixed++;
            // FrameTick reads the same property: Delta is the fixed step during a fixed tick and
            // the frame's length during a frame tick.
            FixedDelta = World!.Time.Delta;
        }

        protected override void FrameTick()
        {
            Frames++;
            FrameDelta = World!.Time.Delta;
        }
    }

    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(0.02)]
    [InlineData(0.001)]
    [InlineData(0.1)]
    public void OneSecondGivesFiftyFixedTicks(double frame)
    {
        var world = new World();
        var counter = world.Create().AddComponent<Counter>();

        world.RunFor(1.0, frame);

        // The count is the same for 0.001 s frames, twenty to a tick, and for 0.1 s frames, five
        // ticks each; rounding may not gain or lose one.
        Assert.Equal(50, counter.Fixed);
        Assert.Equal(50, world.Time.FixedTickCount);
        Assert.Equal(1.0, world.Time.Now, 9);
        Assert.Equal((0.02f, (float)frame), (counter.FixedDelta, counter.FrameDelta));
    }

    [Fact]
    public void ALongFrameCatchesUpAtMostTheBoundAndDropsTheRest()
    {
        var world = new World();
        var counter = world.Create().AddComponent<Counter>();

        world.Step(1.0);
        // One second owes 50 ticks, but a single frame runs no more than the bound.
        Assert.Equal(world.Time.MaxFixedTicksPerFrame, counter.Fixed);

        // The dropped backlog does not come back in later frames.
        world.Step(0.02);
        Assert.Equal(world.Time.MaxFixedTicksPerFrame + 1, counter.Fixed);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 25)]
    [InlineData(2f, 100)]
    public void TimeScaleScalesFixedTicksButNotFrameTicks(float scale, int fixedTicks)
    {
        var world = new World();
        var counter = world.Create().AddComponent<Counter>();
        world.Time.TimeScale = scale;

        world.RunFor(1.0);

        Assert.Equal(fixedTicks, counter.Fixed);
        Assert.Equal(60, counter.Frames);
        Assert.Equal(scale, world.Time.Now, 6);
        Assert.Equal(1.0, world.Time.UnscaledNow, 9);
    }

    [Fact]
    public void RealTimeComesFromTheInjectedClock()
    {
        var clock = new QZ.Engine.Time.ManualClock();
        var world = new World(new WorldOptions { Clock = clock });

        world.RunFor(10);
        // Ten seconds of game time pass while the clock stands still.
        Assert.Equal(0, world.Time.RealTime);

        clock.Advance(0.25);
        Assert.Equal(0.25, world.Time.RealTime);
        Assert.Equal(new DateTime(2026, 1, 1, 0, 0, 0, 250, DateTimeKind.Utc), world.Time.Clock.UtcNow);
    }
}
