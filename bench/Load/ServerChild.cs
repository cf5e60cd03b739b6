using System.Diagnostics;
using System.Text.RegularExpressions;

namespace QZ.Load.Bench;

/// The server program as a child process on a free loopback port.
internal sealed partial class ServerChild : IAsyncDisposable
{
    private readonly Process process;

    private ServerChild(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }

    public int Pid => process.Id;

    /// User plus kernel CPU time of the server so far.
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// Starts the server on the database (a file or a PostgreSQL connection string); `environment`
    /// adds variables such as the Redis of several processes. Port 0 takes a free one.
    public static async Task<ServerChild> StartAsync(string databasePath, IReadOnlyDictionary<string, string>? environment = null, int port = 0)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        foreach (string arg in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "QZ.Server.dll"), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", databasePath,
                // Every simulated player comes from 127.0.0.1: the per-address limits would stop them.
                "--max-per-address", "100000", "--logins-per-second", "100000", "--accounts-per-hour", "1000000",
            })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start)!;
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        var warnings = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }
            Match m = Listening().Match(e.Data);
            if (m.Success)
            {
                listening.TrySetResult(int.Parse(m.Groups[1].Value));
            }
            else if ((e.Data.Contains(" WARN ") || e.Data.Contains(" ERROR ")) && Interlocked.Increment(ref warnings) <= 20)
            {
                Console.Out.WriteLine("server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return new ServerChild(process, await listening.Task.WaitAsync(TimeSpan.FromSeconds(30)));
    }

    private bool disposed;

    public async ValueTask DisposeAsync()
    {
        if (disposed)
        {
            return;
        }
        disposed = true;
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"listening on [0-9.]+:([0-9]+)")]
    private static partial Regex Listening();
}
