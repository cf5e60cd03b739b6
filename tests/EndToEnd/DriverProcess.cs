using System.Diagnostics;
using System.Reflection;

namespace QZ.EndToEnd.Tests;

/// Runs the app with its pilot as a child process on its own data folder.
public static class DriverProcess
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(120);

    public sealed record Result(int ExitCode, string Output, string Error, TimeSpan Elapsed)
    {
        public IReadOnlyList<string> Lines => Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// Whether a line with the text went to the output or, for errors, to the error stream.
        public bool Has(string text) => Output.Contains(text, StringComparison.Ordinal) || Error.Contains(text, StringComparison.Ordinal);

        public int IndexOf(string text) => Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

        public int LastIndexOf(string text) => Lines.ToList().FindLastIndex(l => l.Contains(text, StringComparison.Ordinal));

        public override string ToString() => $"exit {ExitCode}\n{Output}\n{Error}";
    }

    public static string DriverDll => Path.Combine(Metadata("QZDriverDir"), "QZ.EndToEnd.Driver.dll");

    public static string AppDir => Metadata("QZAppDir");

    /// With <paramref name="window"/> and no DISPLAY (outside the test script) a virtual
    /// display is started around the run.
    public static async Task<Result> RunAsync(string script, IEnumerable<string> pilotArgs, IEnumerable<string> appArgs, bool window = false, string? appDir = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (window && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        foreach (var a in new[] { DriverDll, appDir ?? AppDir, script }.Concat(pilotArgs).Append("--").Concat(appArgs))
            start.ArgumentList.Add(a);
        // Settings of the machine running the tests must not leak into the app under test.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QZ_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the driver did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the app ran longer than {timeout}:\n{await output}\n{await error}");
        }
        return new Result(process.ExitCode, await output, await error, clock.Elapsed);
    }

    private static string Metadata(string key) =>
        typeof(DriverProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value
        ?? throw new InvalidOperationException(key + " is not set");
}
