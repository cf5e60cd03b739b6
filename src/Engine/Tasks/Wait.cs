namespace QZ.Engine.Tasks;

/// Short names for the values a resumable task yields.
public static class Wait
{
    /// Resume in the next frame.
    public static NextFrame NextFrame => Tasks.NextFrame.Instance;

    /// Pause for seconds of game time.
    public static WaitSeconds Seconds(double seconds) => new(seconds);

    /// Pause for seconds of unscaled time.
    public static WaitUnscaled Unscaled(double seconds) => new(seconds);

    /// Pause until the condition holds.
    public static WaitUntil Until(Func<bool> condition) => new(condition);

    /// Pause while the condition holds.
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
