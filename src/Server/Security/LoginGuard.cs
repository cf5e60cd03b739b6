using System.Collections.Concurrent;
using QZ.Server.Net;

namespace QZ.Server.Security;

/// Limits on guessing and on making accounts. Attempts and creations are rate-limited per IP
/// address; failed logins lock only the pair of account and address they came from, so a
/// stranger elsewhere cannot lock the owner out, and each further lock of a pair lasts twice
/// as long. Kept in memory: a restart forgets it. Safe to call from any thread.
internal sealed class LoginGuard(ServerOptions options)
{
    private readonly ConcurrentDictionary<string, RateLimiter> attempts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RateLimiter> creations = new(StringComparer.Ordinal);
    private readonly Dictionary<(int UserId, string Address), PairState> pairs = new();
    private readonly object gate = new();

    private long NowMs => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// One login attempt from `address`; false when that address is over its rate.
    public bool TryAttempt(string address) =>
        attempts.GetOrAdd(address, _ => new RateLimiter(options.Clock, options.LoginAttemptsPerSecond, options.LoginAttemptBurst))
            .TryTake();

    /// One new account from `address`; false when that address is over its rate.
    public bool TryCreate(string address) =>
        creations.GetOrAdd(address, _ => new RateLimiter(
                options.Clock, options.AccountCreationsPerHour / 3600.0, options.AccountCreationBurst))
            .TryTake();

    /// Starts checking a password for `userId` from `address`. False while the pair is locked.
    /// Otherwise the attempt is counted as a failure before the (slow) check runs, so parallel
    /// attempts cannot slip past the limit; `Succeeded` takes it back.
    public bool TryBegin(int userId, string address, out TimeSpan lockedFor)
    {
        long now = NowMs;
        lock (gate)
        {
            PairState state = State(userId, address);
            if (state.LockedUntilMs > now)
            {
                lockedFor = TimeSpan.FromMilliseconds(state.LockedUntilMs - now);
                return false;
            }
            state.LastMs = now;
            lockedFor = TimeSpan.Zero;
            if (++state.Failures >= options.MaxLoginFailures)
            {
                long lockMs = (long)Math.Min(
                    options.LoginLockout.TotalMilliseconds * Math.Pow(2, Math.Min(state.Locks, 30)),
                    options.MaxLoginLockout.TotalMilliseconds);
                state.LockedUntilMs = now + lockMs;
                state.Locks++;
                state.Failures = 0;
                lockedFor = TimeSpan.FromMilliseconds(lockMs);
            }
            return true;
        }
    }

    /// The password was right: the pair starts afresh.
    public void Succeeded(int userId, string address)
    {
        lock (gate)
        {
            pairs.Remove((userId, address));
        }
    }

    /// Forgets pairs and buckets that no longer hold anything back; called by the sweep.
    public void Prune()
    {
        long now = NowMs;
        // A pair that was locked before is kept longer, so its next lock still grows.
        long keepLockedMs = (long)options.MaxLoginLockout.TotalMilliseconds * 2;
        long keepMs = (long)options.LoginLockout.TotalMilliseconds * 15;
        lock (gate)
        {
            foreach (var (key, state) in pairs.ToArray())
            {
                long idle = now - state.LastMs;
                if (state.LockedUntilMs <= now && idle > (state.Locks > 0 ? keepLockedMs : keepMs))
                {
                    pairs.Remove(key);
                }
            }
        }
        foreach (var map in new[] { attempts, creations })
        {
            foreach (var (address, bucket) in map.ToArray())
            {
                if (!bucket.InUse)
                {
                    map.TryRemove(new KeyValuePair<string, RateLimiter>(address, bucket));
                }
            }
        }
    }

    private PairState State(int userId, string address)
    {
        if (!pairs.TryGetValue((userId, address), out PairState? state))
        {
            state = new PairState();
            pairs[(userId, address)] = state;
        }
        return state;
    }

    private sealed class PairState
    {
        public int Failures;
        public int Locks;
        public long LockedUntilMs;
        public long LastMs;
    }
}
