using System.Diagnostics;
using System.Text.RegularExpressions;

namespace QZ.Server.Tests;

/// The server program run as a child process (`dotnet QZ.Server.dll`) on a free port.
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ServerProcess(string databasePath, IReadOnlyDictionary<string, string>? environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "QZ.Server.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { dll, "--bind", "127.0.0.1", "--port", "0", "--db", databasePath })
        {
            start.ArgumentList.Add(arg);
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            Match m = e.Data == null ? Match.Empty : Listening().Match(e.Data);
            if (m.Success)
            {
                port.TrySetResult(int.Parse(m.Groups[1].Value));
            }
        };
        process.Exited += (_, _) => port.TrySetException(new InvalidOperationException("server exited before listening"));
        process.EnableRaisingEvents = true;
    }

    public int Port { get; private set; }

    public static async Task<ServerProcess> StartAsync(string databasePath, IReadOnlyDictionary<string, string>? environment = null)
    {
        var server = new ServerProcess(databasePath, environment);
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        server.Port = await server.port.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    /// SIGKILL: no shutdown code runs.
    public async Task KillAsync()
    {
        process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            await KillAsync();
        }
        process.Dispose();
    }

    [GeneratedRegex(@"listening on [0-9.]+:([0-9]+)")]
    private static partial Regex Listening();
}
