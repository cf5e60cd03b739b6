using System.Diagnostics;
using QZ.Tests.Shared;

namespace QZ.App.Tests;

/// Runs the real app (QZ.App.dll copied beside the tests) as a child process.
public static class AppProcess
{
    private static readonly TimeSpan timeout = TimeSpan.FromSeconds(60);

    public sealed record Result(int ExitCode, string Output, string Error);

    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "QZ.App.dll");

    /// The app in its own output folder, beside the content its build made (bundles, bucket).
    public static string BuiltAppDll => Path.Combine(
        typeof(AppProcess).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "QZAppDir").Value!,
        "QZ.App.dll");

    /// Runs the app to its end. With <paramref name="needsDisplay"/> and no DISPLAY set (a run
    /// outside the test script), a virtual display is started around it with xvfb-run.
    public static async Task<Result> RunAsync(IEnumerable<string> args, bool needsDisplay = false)
    {
        var run = await DotnetProcess.RunAsync(args.Prepend(AppDll), needsDisplay, timeout);
        return new Result(run.ExitCode, run.Output, run.Error);
    }

    /// Starts the built app (<see cref="BuiltAppDll"/>) on the given X display and leaves it
    /// running; its output is read and dropped, its log is in its data folder.
    public static Process StartOnDisplay(IEnumerable<string> args, string display)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(BuiltAppDll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("QZ_", StringComparison.OrdinalIgnoreCase)).ToList())
        {
            start.Environment.Remove(name);
        }

        start.Environment["DISPLAY"] = display;
        var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        return process;
    }
}
