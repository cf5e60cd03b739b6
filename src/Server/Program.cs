using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using QZ.Server;
using QZ.Server.Logging;

var log = new ServerLog();
var options = new ServerOptions { Log = log };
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
        ("--db", _) => "setting --db needs a file path",
        _ => $"unknown setting {name}",
    };
    if (error != null)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine("usage: QZ.Server [--bind 127.0.0.1] [--port 8686] [--db qz-server.db]");
        return 2;
    }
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
