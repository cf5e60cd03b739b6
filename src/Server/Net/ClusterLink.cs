using QZ.Server.Logging;
using StackExchange.Redis;

namespace QZ.Server.Net;

/// The Redis connection that the server processes of one deployment share: the rooms live there,
/// and each login is announced so that the user's older connection on another process ends.
internal sealed class ClusterLink : IAsyncDisposable
{
    private readonly ServerLog log;
    private readonly RedisChannel logins;

    private ClusterLink(string configuration, string prefix, ServerLog log)
    {
        this.log = log;
        Prefix = prefix;
        var options = ConfigurationOptions.Parse(configuration);
        // The server starts while Redis is still coming up and keeps trying in the background.
        options.AbortOnConnectFail = false;
        Redis = ConnectionMultiplexer.Connect(options);
        logins = RedisChannel.Literal(prefix + "logins");
        Redis.GetSubscriber().Subscribe(logins, OnLogin);
    }

    /// Raised on a Redis thread with a user who logged in (or resumed) on another process and
    /// the hash of the session it acts under there.
    public event Action<int, string>? LoggedInElsewhere;

    public ConnectionMultiplexer Redis { get; }

    /// Starts every key and channel of this deployment.
    public string Prefix { get; }

    /// Tells the messages of this process from the others'.
    public string Process { get; } = Guid.NewGuid().ToString("N");

    /// A link when the settings name a Redis server, otherwise null (one process on its own).
    public static ClusterLink? Create(ServerOptions options) =>
        string.IsNullOrWhiteSpace(options.Redis) ? null : new ClusterLink(options.Redis, options.RedisPrefix, options.Log);

    public void AnnounceLogin(int userId, string sessionHash) => _ = PublishAsync($"{userId}|{Process}|{sessionHash}");

    public async ValueTask DisposeAsync() => await Redis.DisposeAsync().ConfigureAwait(false);

    private async Task PublishAsync(string message)
    {
        try
        {
            await Redis.GetSubscriber().PublishAsync(logins, message).ConfigureAwait(false);
        }
        catch (RedisException e)
        {
            log.Warn($"login not announced to the other processes: {e.Message}");
        }
    }

    private void OnLogin(RedisChannel channel, RedisValue value)
    {
        string[] f = value.ToString().Split('|');
        if (f.Length == 3 && f[1] != Process && int.TryParse(f[0], System.Globalization.CultureInfo.InvariantCulture, out int userId))
        {
            LoggedInElsewhere?.Invoke(userId, f[2]);
        }
    }
}
