namespace QZ.Engine.Tasks;

/// Yielded by a resumable task to pause for seconds of unscaled frame time (goes on while paused).
/// The wait starts when it is yielded, so one instance may be cached and yielded again.
public sealed class WaitUnscaled
{
    public WaitUnscaled(double seconds) => Seconds = seconds;

    public double Seconds { get; }
}
