using System.Diagnostics;

namespace QZ.App.Tests;

/// A virtual X display of a test's own, for window tests that need a screen of another size or
/// a display without OpenGL. -displayfd reports the display once the server accepts clients, so
/// no test waits a fixed time for it.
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

    /// Starts a server on a display number picked at random from a high range: a number that
    /// another server has just given up can still be reached for a moment, and a window opened
    /// there then loses its display. A number that turns out taken is tried again with another.
    public static async Task<XvfbServer> StartAsync(string options, TimeSpan deadline)
    {
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(1000, 30000);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
                continue;
            var process = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -displayfd 1 -nolisten tcp " + options)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            }) ?? throw new InvalidOperationException("Xvfb did not start");
            _ = process.StandardError.ReadToEndAsync();
            using var cts = new CancellationTokenSource(deadline);
            string? ready = await process.StandardOutput.ReadLineAsync(cts.Token);
            if (!string.IsNullOrWhiteSpace(ready))
                return new XvfbServer(process, ":" + ready.Trim());
            if (!process.HasExited)
                process.Kill();
            await process.WaitForExitAsync();
            process.Dispose();
            if (attempt >= 5)
                throw new InvalidOperationException("Xvfb gave no display");
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
            process.Kill();
        await process.WaitForExitAsync();
        process.Dispose();
    }
}
