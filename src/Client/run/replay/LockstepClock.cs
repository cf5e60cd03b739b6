using QZ.Engine;

namespace QZ.Client.run.replay;

/// Steps a world in whole fixed ticks whatever the display's frame rate: display time is
/// accumulated and the world advances one fixed delta per step, so frame ticks, timers and
/// fixed ticks meet in the same order at 30 or 144 frames a second. Runs that must replay bit
/// for bit (records, replays, autoplay) are driven through it.
public sealed class LockstepClock(World world)
{
    private double accumulator;

    /// Catch-up bound per display frame, so a long stall does not freeze the window.
    public int MaxStepsPerFrame { get; set; } = 8;

    public long Steps { get; private set; }

    /// Called before each world step; the tick about to be simulated.
    public Action<long>? BeforeStep { get; set; }

    /// Called after each world step.
    public Action<long>? AfterStep { get; set; }

    /// Advances by one display frame of `displaySeconds`; returns the world steps taken.
    public int Advance(double displaySeconds)
    {
        float fixedDelta = world.Time.FixedDelta;
        accumulator += Math.Max(0, displaySeconds);
        int steps = 0;
        while (accumulator + 1e-9 >= fixedDelta && steps < MaxStepsPerFrame)
        {
            accumulator -= fixedDelta;
            StepOnce();
            steps++;
        }
        if (steps == MaxStepsPerFrame)
        {
            accumulator = Math.Min(accumulator, fixedDelta);
        }

        return steps;
    }

    /// One world step of exactly one fixed delta.
    public void StepOnce()
    {
        BeforeStep?.Invoke(Steps);
        world.Step(world.Time.FixedDelta);
        Steps++;
        AfterStep?.Invoke(Steps);
    }
}
