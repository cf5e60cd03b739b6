namespace QZ.Engine.Time;

/// Paces a world stepped in whole frames against the display's measured frames: as many whole
/// frames as the clock has run (a frame within a tenth of a whole one counts as one, so a
/// display at its rate steps once per picture), a few at most per picture so a slow machine
/// catches up without freezing, and none when the display runs faster than the game.
public sealed class LockstepPacer(double frameSeconds = World.DefaultFrameSeconds, int maxStepsPerFrame = 3)
{
    private double debt;

    public double FrameSeconds => frameSeconds;

    /// Whole frames to step for a picture that took `measuredSeconds`.
    public int Steps(double measuredSeconds)
    {
        if (!double.IsFinite(measuredSeconds) || measuredSeconds < 0)
        {
            measuredSeconds = frameSeconds;
        }

        if (Math.Abs(measuredSeconds - frameSeconds) < frameSeconds * 0.1)
        {
            measuredSeconds = frameSeconds;
        }

        debt += measuredSeconds;
        int steps = (int)Math.Floor(debt / frameSeconds + WorldTime.Epsilon);
        if (steps > maxStepsPerFrame)
        {
            // Too far behind: the rest is dropped, the game slows instead of stalling.
            steps = maxStepsPerFrame;
            debt = 0;
            return steps;
        }

        debt = Math.Max(0, debt - steps * frameSeconds);
        return steps;
    }

    public void Reset() => debt = 0;
}
