namespace QZ.Server.Net;

/// Token bucket on the monotonic clock. Used by one connection's read loop only.
internal sealed class RateLimiter
{
    private readonly double perSecond;
    private readonly double burst;
    private double tokens;
    private long lastMs = Environment.TickCount64;

    public RateLimiter(double perSecond, double burst)
    {
        this.perSecond = perSecond;
        this.burst = burst;
        tokens = burst;
    }

    public bool TryTake()
    {
        long now = Environment.TickCount64;
        tokens = Math.Min(burst, tokens + (now - lastMs) * perSecond / 1000.0);
        lastMs = now;
        if (tokens < 1)
        {
            return false;
        }
        tokens -= 1;
        return true;
    }
}
