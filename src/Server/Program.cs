using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Tables;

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
        _ => $"unknown setting {name}",
    };
    if (error != null)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: QZ.Server [--bind 127.0.0.1] [--port 8686] [--db qz-server.db|postgres://user:password@host/db] [--redis host:port] [--tables DIR]");
        return 2;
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
await server.StartAsync();
var stop = new TaskCompletionSource();
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.TrySetResult(); });
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.TrySetResult(); });
await stop.Task;
await server.StopAsync();
return 0;

static string? Set(Action apply)
{
    apply();
    return null;
}
