using System.Diagnostics;

namespace QZ.Tests.Shared;

/// Runs `dotnet ARGS` as a child process for the tests that drive the real app; linked into
/// each test project that needs it.
public static class DotnetProcess
{
    public sealed record Run(int ExitCode, string Output, string Error, TimeSpan Elapsed);

    /// With <paramref name="needsDisplay"/> and no DISPLAY set (a run outside the test script),
    /// a virtual display is started around the run with xvfb-run; a <paramref name="display"/>
    /// given runs it on that one instead. Gives up after <paramref name="timeout"/>, killing the
    /// process tree.
    public static async Task<Run> RunAsync(IEnumerable<string> args, bool needsDisplay, TimeSpan timeout, string? display = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (needsDisplay && display == null && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            start.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.FileName = "dotnet";
        }
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        // Settings of the machine running the tests must not leak into the app under test.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QZ_", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }
        if (display != null)
        {
            start.Environment["DISPLAY"] = display;
        }

        var clock = Stopwatch.StartNew();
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
            throw new TimeoutException($"the app ran longer than {timeout}:\n{await output}\n{await error}");
        }
        return new Run(process.ExitCode, await output, await error, clock.Elapsed);
    }
}
