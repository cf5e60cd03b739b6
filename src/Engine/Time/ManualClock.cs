namespace QZ.Engine.Time;

/// A clock that moves only when told to, so tests that depend on real time stay exact.
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? start = null)
    {
        UtcNow = start ?? new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    }

    public double Seconds { get; private set; }

    public DateTime UtcNow { get; private set; }

    /// Moves the clock forward by the given seconds.
    public void Advance(double seconds)
    {
        if (seconds < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), "a clock does not go back");
        }

        Seconds += seconds;
        UtcNow = UtcNow.AddSeconds(seconds);
    }
}
