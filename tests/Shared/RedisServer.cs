using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace QZ.Tests.Shared;

/// A throw-away redis-server on a free loopback port, without persistence, stopped when the test
/// process ends; QZ_TEST_REDIS (host:port) names another one instead. Tests keep apart by giving
/// each server a key prefix of its own.
public sealed class RedisServer
{
    private static readonly Lazy<RedisServer> shared = new(() => new RedisServer());
    private Process? process;

    private RedisServer()
    {
        string? given = Environment.GetEnvironmentVariable("QZ_TEST_REDIS");
        Configuration = given is { Length: > 0 } ? given : StartOwn();
    }

    public static RedisServer Shared => shared.Value;

    /// "host:port" of the server.
    public string Configuration { get; }

    /// A key prefix no other test uses.
    public static string NewPrefix() => "t" + Guid.NewGuid().ToString("N")[..12] + ":";

    private string StartOwn()
    {
        string binary = File.Exists("/usr/bin/redis-server") ? "/usr/bin/redis-server"
            : throw new InvalidOperationException("redis-server is not installed (Debian package redis-server); ./test.sh installs it");
        string folder = Path.Combine(Path.GetTempPath(), "qz-redis-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        // The port is free when chosen but another process may bind it before redis does; redis
        // then exits, and a new port is tried.
        for (int attempt = 1; ; attempt++)
        {
            int port = FreePort();
            var start = new ProcessStartInfo(binary)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder })
            {
                start.ArgumentList.Add(arg);
            }
            process = Process.Start(start) ?? throw new InvalidOperationException("redis-server did not start");
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (WaitUntilReady(process, port))
            {
                return $"127.0.0.1:{port}";
            }
            if (attempt == 5)
            {
                throw new InvalidOperationException("redis-server exited at start five times");
            }
        }
    }

    private static bool WaitUntilReady(Process server, int port)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (server.HasExited)
            {
                return false;
            }
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                // Connected, but to ours only if it is still running.
                Thread.Sleep(20);
                return !server.HasExited;
            }
            catch (SocketException) when (deadline.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(50);
            }
        }
    }

    private void Stop()
    {
        try
        {
            if (process is { HasExited: false })
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
