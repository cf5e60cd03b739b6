using System.Net;
using System.Security.Cryptography.X509Certificates;
using QZ.Server.Game;
using QZ.Server.Logging;
using QZ.Server.Tables;

namespace QZ.Server;

/// Settings of one server instance. Defaults suit the embedded, loopback-only setup.
public sealed class ServerOptions
{
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// 0 picks a free port; `GameServer.Port` reports the one chosen.
    public int Port { get; set; } = 8686;

    /// An SQLite file path, or a PostgreSQL URL (postgres://user:password@host:port/database)
    /// or keyword connection string (Host=...;Database=...).
    public string DatabasePath { get; set; } = "qz-server.db";

    public IGameTableSource Tables { get; set; } = new BuiltInTableSource();

    public ServerLog Log { get; set; } = new();

    /// Wall clock for game rules (stage times, sessions). Tests pass a fake one.
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// Dice for breakthroughs: (min, max) inclusive.
    public Func<int, int, int> Roll { get; set; } = (min, max) => Random.Shared.Next(min, max + 1);

    /// Seconds each phase must have lasted before the settlement counts its boss as possible.
    /// The game's countdown is 180; development runs and window tests lower it or turn the
    /// bound off with 0, so a forced win settles.
    public int SettlementMinPhaseSeconds { get; set; } = GameRules.PhaseSeconds;

    public int PasswordIterations { get; set; } = 100_000;

    /// Largest packet body accepted; longer ones are skipped and logged.
    public int MaxBodyBytes { get; set; } = 16 * 1024;

    /// Sustained messages per second per connection, and the burst allowed above it.
    public double MessagesPerSecond { get; set; } = 40;
    public double MessageBurst { get; set; } = 80;

    /// Lines a single connection may put in the log: a burst, then this many per second.
    public double LogLineBurst { get; set; } = 20;
    public double LogLinesPerSecond { get; set; } = 0.2;

    /// The most connections served at once. The server lowers it to what the process's open
    /// file limit allows with headroom (see `ConnectionLimits`).
    public int MaxConnections { get; set; } = 20_000;

    /// The most connections open at once from one IP address.
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// With a certificate (with its private key) the game connection runs over TLS; null keeps
    /// it plain, as the embedded loopback server does.
    public X509Certificate2? Certificate { get; set; }

    /// A TLS handshake that takes longer than this closes the connection.
    public TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// A connection that sends nothing (not even heartbeats) for this long is closed.
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// How long after its last sign of life a login may be taken over by the online report.
    public TimeSpan ResumeWindow { get; set; } = TimeSpan.FromMinutes(10);

    /// A live connection silent this long counts as dead when its user reconnects.
    public TimeSpan DeadAfterSilence { get; set; } = TimeSpan.FromSeconds(12);

    /// Failed logins in a row, per account and address, that lock that pair. Each further
    /// lock of the same pair lasts twice as long as the one before, up to `MaxLoginLockout`.
    public int MaxLoginFailures { get; set; } = 5;
    public TimeSpan LoginLockout { get; set; } = TimeSpan.FromSeconds(60);
    public TimeSpan MaxLoginLockout { get; set; } = TimeSpan.FromHours(1);

    /// Login attempts per IP address, whatever the account: a burst, then this many per second.
    public double LoginAttemptBurst { get; set; } = 10;
    public double LoginAttemptsPerSecond { get; set; } = 0.5;

    /// Accounts made per IP address (registration and first platform log-in): a burst, then
    /// this many per hour.
    public double AccountCreationBurst { get; set; } = 10;
    public double AccountCreationsPerHour { get; set; } = 10;

    public int MaxRegistrationsPerConnection { get; set; } = 3;

    /// A Redis server ("host:port" or a StackExchange.Redis configuration) through which several
    /// server processes share their rooms; null keeps the rooms in this process.
    public string? Redis { get; set; }

    /// Starts every Redis key and channel of this game, so other users of the same Redis stay apart.
    public string RedisPrefix { get; set; } = "qz:";

    /// Room size, the shared map's bounds and the movement limits of figures in rooms.
    public RoomRules Rooms { get; set; } = new();

    /// Which settlements keep their replay for the replay check.
    public ReplayRules Replays { get; set; } = new();

    /// Props a new account starts with.
    public IReadOnlyDictionary<int, long> StarterProps { get; set; } = new Dictionary<int, long> { [1004] = 1000 };

    /// Redemption codes (deployment data) and the kind each grants, 1 to 10.
    public IReadOnlyDictionary<string, int> RedeemCodes { get; set; } = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["QZHUIYUAN"] = 1,
        ["QZLIBAO"] = 2,
        ["QZ1W"] = 3,
        ["QZ10W"] = 4,
        ["QZ60W"] = 5,
        ["QZHERO06"] = 6,
        ["QZHERO07"] = 7,
        ["QZHERO08"] = 8,
        ["QZHERO09"] = 9,
        ["QZHERO10"] = 10,
    };
}
