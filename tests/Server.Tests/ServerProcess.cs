using System.Diagnostics;
using System.Text.RegularExpressions;

namespace QZ.Server.Tests;

/// The server program run as a child process (`dotnet QZ.Server.dll`) on a free port.
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// Many test peers share one address; these lift the per-address limits of logins and
    /// accounts that would otherwise stop them.
    public static readonly string[] SharedAddress = ["--logins-per-second", "1000", "--accounts-per-hour", "100000"];

    private readonly List<string> output = [];

    private ServerProcess(string databasePath, IEnumerable<string> extra, string? fileLimit, IReadOnlyDictionary<string, string>? environment)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "QZ.Server.dll");
        // prlimit sets the open-file limit of the child alone, as a deployment's ulimit would.
        var start = new ProcessStartInfo(fileLimit == null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = new List<string>();
        if (fileLimit != null)
        {
            args.AddRange([$"--nofile={fileLimit}:{fileLimit}", "dotnet"]);
        }
        args.AddRange([dll, "--bind", "127.0.0.1", "--port", "0", "--db", databasePath, .. SharedAddress, .. extra]);
        foreach (string arg in args)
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
            if (e.Data != null)
            {
                lock (output)
                {
                    output.Add(e.Data);
                }
            }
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

    public bool HasExited => process.HasExited;

    /// Lines the server has written to standard output so far.
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (output)
            {
                return output.ToArray();
            }
        }
    }

    /// Starts the server; `fileLimit` runs it under that open-file limit, `environment` adds variables.
    public static async Task<ServerProcess> StartAsync(
        string databasePath, IEnumerable<string>? extra = null, int? fileLimit = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var server = new ServerProcess(databasePath, extra ?? [], fileLimit?.ToString(System.Globalization.CultureInfo.InvariantCulture), environment);
        server.process.Start();
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        server.Port = await server.port.Task.WaitAsync(TimeSpan.FromSeconds(30));
        return server;
    }

    /// Runs the server until it exits by itself (a start that fails); its exit code and the
    /// text it wrote to standard error.
    public static async Task<(int ExitCode, string Error)> RunToExitAsync(string databasePath)
    {
        var server = new ServerProcess(databasePath, [], null, null);
        server.process.StartInfo.RedirectStandardOutput = false;
        server.process.Start();
        string error = await server.process.StandardError.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(60));
        await server.process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
        int code = server.process.ExitCode;
        server.process.Dispose();
        return (code, error);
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
