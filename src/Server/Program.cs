using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Storage;
using QZ.Server.Tables;

const int BadSetting = 2;
const int CannotStart = 3;

var log = new ServerLog();
var options = new ServerOptions { Log = log };
// The database may carry a password, so it can also come from the environment instead of the
// command line, where every user of the machine could read it.
if (Environment.GetEnvironmentVariable("QZ_Server__Database") is { Length: > 0 } database)
{
    options.DatabasePath = database;
}
if (Environment.GetEnvironmentVariable("QZ_Server__Redis") is { Length: > 0 } redis)
{
    options.Redis = redis;
}
if (Environment.GetEnvironmentVariable("QZ_Server__RedisPrefix") is { Length: > 0 } redisPrefix)
{
    options.RedisPrefix = redisPrefix;
}
if (double.TryParse(Environment.GetEnvironmentVariable("QZ_Rooms__MemberTtlSeconds"), NumberStyles.Float,
        CultureInfo.InvariantCulture, out double ttl) && ttl > 0)
{
    options.Rooms.MemberTtl = TimeSpan.FromSeconds(ttl);
}
string? tablesFolder = null;
string? tlsCert = null, tlsKey = null;
for (int i = 0; i < args.Length; i++)
{
    string name = args[i];
    string? value = i + 1 < args.Length ? args[++i] : null;
    string? error = (name, value) switch
    {
        (_, null) => $"setting {name} needs a value",
        ("--bind", _) when IPAddress.TryParse(value, out IPAddress? address) => Set(() => options.BindAddress = address),
        ("--bind", _) => $"setting --bind: '{value}' is not an IP address",
        ("--port", _) when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) && port <= 65535
            => Set(() => options.Port = port),
        ("--port", _) => $"setting --port: '{value}' is not a port number",
        ("--db", _) when value.Length > 0 => Set(() => options.DatabasePath = value),
        ("--db", _) => "setting --db needs a file path or a postgres:// URL",
        ("--redis", _) when value.Length > 0 => Set(() => options.Redis = value),
        ("--tables", _) when Directory.Exists(value) => Set(() => tablesFolder = value),
        ("--tables", _) => $"setting --tables: folder '{value}' does not exist",
        ("--max-connections", _) when Positive(value, out int n) => Set(() => options.MaxConnections = n),
        ("--max-per-address", _) when Positive(value, out int n) => Set(() => options.MaxConnectionsPerAddress = n),
        ("--logins-per-second", _) when Positive(value, out int n) => Set(() =>
        {
            options.LoginAttemptsPerSecond = n;
            options.LoginAttemptBurst = Math.Max(options.LoginAttemptBurst, n);
        }),
        ("--accounts-per-hour", _) when Positive(value, out int n) => Set(() =>
        {
            options.AccountCreationsPerHour = n;
            options.AccountCreationBurst = n;
        }),
        ("--max-connections" or "--max-per-address" or "--logins-per-second" or "--accounts-per-hour", _)
            => $"setting {name}: '{value}' is not a positive whole number",
        ("--keep-replays-above", _) when long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long gold) && gold >= -1
            => Set(() => options.Replays.KeepAboveGold = gold),
        ("--keep-replays-above", _) => $"setting {name}: '{value}' is not a whole number of gold (-1 keeps every replay)",
        ("--tls-cert", _) when File.Exists(value) => Set(() => tlsCert = value),
        ("--tls-key", _) when File.Exists(value) => Set(() => tlsKey = value),
        ("--tls-cert" or "--tls-key", _) => $"setting {name}: file '{value}' does not exist",
        _ => $"unknown setting {name}",
    };
    if (error != null)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: QZ.Server [--bind 127.0.0.1] [--port 8686] [--db qz-server.db|postgres://user:password@host/db] [--redis host:port] [--tables DIR] "
            + "[--tls-cert CERT.pem --tls-key KEY.pem] [--max-connections N] [--max-per-address N] "
            + "[--logins-per-second N] [--accounts-per-hour N] [--keep-replays-above GOLD]");
        return BadSetting;
    }
}
if ((tlsCert == null) != (tlsKey == null))
{
    Console.Error.WriteLine("settings --tls-cert and --tls-key go together");
    return BadSetting;
}
if (tlsCert != null)
{
    try
    {
        options.Certificate = X509Certificate2.CreateFromPemFile(tlsCert, tlsKey);
    }
    catch (CryptographicException e)
    {
        Console.Error.WriteLine($"setting --tls-cert: the certificate or key cannot be read: {e.Message}");
        return BadSetting;
    }
}

tablesFolder ??= ClientTableSource.FindContentTables(AppContext.BaseDirectory)
    ?? ClientTableSource.FindContentTables(Directory.GetCurrentDirectory());
if (tablesFolder != null)
{
    options.Tables = new ClientTableSource(tablesFolder, log);
}
else
{
    log.Warn("no game tables found (--tables DIR); serving the built-in data set");
}

var server = new GameServer(options);
try
{
    await server.StartAsync();
}
catch (Exception e) when (e is GameStoreException or System.Net.Sockets.SocketException or IOException or UnauthorizedAccessException)
{
    log.Error("game server cannot start: " + e.Message);
    Console.Error.WriteLine("game server cannot start: " + e.Message);
    return CannotStart;
}
var stop = new TaskCompletionSource();
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.StopAsync();
return 0;

static bool Positive(string text, out int value) =>
    int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

static string? Set(Action apply)
{
    apply();
    return null;
}
