using System.Diagnostics;

namespace QZ.Engine.Time;

/// The machine's clock: a stopwatch for elapsed seconds, the system time for dates.
public sealed class SystemClock : IClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Seconds => Stopwatch.GetElapsedTime(start).TotalSeconds;

    // The one place the engine reads the system date; everything else goes through IClock.
#pragma warning disable RS0030
    public DateTime UtcNow => DateTime.UtcNow;
#pragma warning restore RS0030
}
