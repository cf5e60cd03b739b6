using System.Diagnostics;

namespace QZ.App.Tests;

/// Runs the real app (QZ.App.dll copied beside the tests) as a child process.
public static class AppProcess
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(60);

    public sealed record Result(int ExitCode, string Output, string Error);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "QZ.App.dll");

    /// Runs the app to its end. With <paramref name="needsDisplay"/> and no DISPLAY set (a run
    /// outside the test script), a virtual display is started around it with xvfb-run.
    public static async Task<Result> RunAsync(IEnumerable<string> args, bool needsDisplay = false)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(AppDll);
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // Settings of the machine running the tests must not leak into the app under test.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QZ_", StringComparison.OrdinalIgnoreCase)).ToList())
            start.Environment.Remove(name);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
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
            throw new TimeoutException($"the app ran longer than {timeout}: {await error}");
        }
        return new Result(process.ExitCode, await output, await error);
    }
}
