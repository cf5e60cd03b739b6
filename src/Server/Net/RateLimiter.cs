namespace QZ.Server.Net;

/// Token bucket on the server's injected clock, so tests can step time by hand. Safe to share
/// between threads.
internal sealed class RateLimiter
{
    private readonly TimeProvider clock;
    private readonly double perSecond;
    private readonly double burst;
    private readonly object gate = new();
    private double tokens;
    private long last;

    public RateLimiter(TimeProvider clock, double perSecond, double burst)
    {
        this.clock = clock;
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
        last = clock.GetTimestamp();
    }

    /// True while the bucket is below its burst, i.e. it has been used recently.
    public bool InUse
    {
        get
        {
            lock (gate)
            {
                Refill();
                return tokens < burst;
            }
        }
    }

    public bool TryTake()
    {
        lock (gate)
        {
            Refill();
            if (tokens < 1)
            {
                return false;
            }
            tokens -= 1;
            return true;
        }
    }

    private void Refill()
    {
        long now = clock.GetTimestamp();
        double seconds = clock.GetElapsedTime(last, now).TotalSeconds;
        last = now;
        if (seconds > 0)
        {
            tokens = Math.Min(burst, tokens + seconds * perSecond);
        }
    }
}
