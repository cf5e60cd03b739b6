using System.Diagnostics;

namespace QZ.Balance;

/// Starts the app's autoplay as a child process and reads its summary line. Each run gets a
/// data folder of its own under a scratch folder, removed afterwards. A run that has used
/// `cpuLimit` of processor time is ended as stalled: that happens when the hero outlives a
/// boss it cannot kill and the crowd of enemies grows until a tick costs milliseconds. Processor
/// time, unlike wall time, does not depend on what else the machine runs.
public sealed class AutoplayRunner(string appDll, string scratch, TimeSpan cpuLimit, TimeSpan wallLimit)
{
    /// What one process gave: the summary and its line, or why there is none. A stalled run
    /// was still playing when the wall-time limit ended it.
    public sealed record Outcome(AutoplayJob Job, BalanceRun? Run, string? Line, string? Failure, double WallSeconds, bool Stalled = false);

    public async Task<Outcome> RunAsync(AutoplayJob job, CancellationToken token)
    {
        string data = Path.Combine(scratch, Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(appDll);
        foreach (string a in job.Arguments(data))
        {
            start.ArgumentList.Add(a);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        // Read to the end even on a stop: the killed process closes its pipes.
        Task<string> output = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
        Task<string> error = process.StandardError.ReadToEndAsync(CancellationToken.None);
        string? failure = await WaitAsync(process, token);
        bool stalled = failure != null && !token.IsCancellationRequested;
        string text = await output;
        string why = (await error).Trim();
        try
        {
            Directory.Delete(data, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }

        string? line = text.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith('{'));
        BalanceRun? run = failure == null && process.ExitCode == 0 && line != null ? BalanceRun.FromLine(line) : null;
        if (run == null)
        {
            failure ??= $"exit {process.ExitCode}" + (why.Length > 0 ? ": " + why.Split('\n')[^1] : "");
        }
        else if ((run.Stage, run.Difficulty, run.Hero, run.Seed) != (job.Stage, job.Difficulty, job.Hero, job.Seed))
        {
            (run, failure) = (null, "the summary names another run: " + line);
        }

        return new Outcome(job, run, run == null ? null : line, run == null ? failure : null, clock.Elapsed.TotalSeconds, stalled);
    }

    // Null when the process ended by itself, else why it was ended.
    private async Task<string?> WaitAsync(Process process, CancellationToken token)
    {
        var wall = Stopwatch.StartNew();
        string? why = null;
        while (why == null && !process.HasExited)
        {
            try
            {
                await process.WaitForExitAsync(token).WaitAsync(TimeSpan.FromSeconds(1), token);
                break;
            }
            catch (TimeoutException)
            {
            }
            catch (OperationCanceledException)
            {
                why = "stopped";
                break;
            }

            try
            {
                TimeSpan cpu = process.TotalProcessorTime;
                why = cpu > cpuLimit ? $"stalled: still playing after {cpuLimit.TotalSeconds:F0} s of processor time"
                    : wall.Elapsed > wallLimit ? $"stalled: still playing after {wallLimit.TotalSeconds:F0} s of wall time" : null;
            }
            catch (InvalidOperationException)
            {
                // Exited between the two checks.
            }
        }
        if (why != null)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }
        return why;
    }
}
