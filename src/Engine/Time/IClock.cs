namespace QZ.Engine.Time;

/// Wall-clock source. Only code that truly needs real time reads it; tests inject a manual one.
public interface IClock
{
    /// Monotonic seconds since an arbitrary start; never goes backwards.
    double Seconds { get; }

    /// The current UTC date and time.
    DateTime UtcNow { get; }
}
