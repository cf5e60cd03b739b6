namespace QZ.Engine.Tasks;

/// Yielded by a resumable task to pause for seconds of game time (scaled; held while the time scale is 0).
/// The wait starts when it is yielded, so one instance may be cached and yielded again.
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
