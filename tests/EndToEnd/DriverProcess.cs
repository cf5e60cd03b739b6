using System.Reflection;
using QZ.Tests.Shared;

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
    public static async Task<Result> RunAsync(string script, IEnumerable<string> pilotArgs, IEnumerable<string> appArgs, bool window = false, string? appDir = null,
        TimeSpan? limit = null)
    {
        var args = new[] { DriverDll, appDir ?? AppDir, script }.Concat(pilotArgs).Append("--").Concat(appArgs);
        var run = await DotnetProcess.RunAsync(args, window, limit ?? timeout);
        return new Result(run.ExitCode, run.Output, run.Error, run.Elapsed);
    }

    private static string Metadata(string key) =>
        typeof(DriverProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value
        ?? throw new InvalidOperationException(key + " is not set");
}
