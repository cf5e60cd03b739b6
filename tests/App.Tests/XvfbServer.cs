using System.Diagnostics;

namespace QZ.App.Tests;

/// A virtual X display of a test's own, for window tests that need a screen of another size or
/// a display without OpenGL. -displayfd picks a free display number and reports it once the
/// server accepts clients, so no test waits a fixed time for it.
public sealed class XvfbServer : IAsyncDisposable
{
    private readonly Process process;

    private XvfbServer(Process process, string display)
    {
        this.process = process;
        Display = display;
    }

    /// ":N".
    public string Display { get; }

    public static async Task<XvfbServer> StartAsync(string options, TimeSpan deadline)
    {
        var process = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -nolisten tcp " + options)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb did not start");
        _ = process.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(deadline);
        string? number = await process.StandardOutput.ReadLineAsync(cts.Token);
        if (string.IsNullOrWhiteSpace(number))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb gave no display number");
        }
        return new XvfbServer(process, ":" + number.Trim());
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill();
        }

        await process.WaitForExitAsync();
        process.Dispose();
    }
}
