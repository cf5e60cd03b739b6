/*
 * Weighs a settlement's claim against its replay, doing the cheap checks in memory before any
 * process is started. CheckAsync settles missing, altered, damaged or wrongly labelled data itself
 * and hands the rest to PlayAsync, which offers it to the app builds in the order given.
 * RunAppAsync runs one build as a child process, and Compare turns its JSON summary into the
 * verdict. An app that fails or times out yields Unchecked, which Program does not store. Calls
 * share no changing state, so Program runs many at once on one checker.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using QZ.Client.run.replay;

namespace QZ.ReplayCheck;

/// Checks one kept settlement against its replay: the bytes must be the replay the settlement
/// named and a whole, unaltered replay of the claimed stage and difficulty; then the app plays it
/// headless (`--replay`) and its summary must show the claimed result and gold. Of several
/// builds of the app (one per release of the tables), the first whose tables the replay was
/// recorded with plays it.
public sealed class ReplayChecker(IReadOnlyList<string> appPaths, TimeSpan timeout)
{
    /// The app's exit code for a replay made with other tables than its own.
    private const int ExitOtherTables = 1;

    /// The app's exit code for a replay it refuses to read, as for one of an older build.
    private const int ExitOlderBuild = 2;

    public async Task<ReplayVerdict> CheckAsync(ReplayClaim claim, byte[]? data, CancellationToken token = default)
    {
        if (data == null)
        {
            return new(ReplayOutcome.Unchecked, "no replay uploaded yet");
        }

        // The comparison is exact, so the claim must carry its digest as lowercase hex.
        if (Convert.ToHexStringLower(SHA256.HashData(data)) != claim.Digest)
        {
            return new(ReplayOutcome.Mismatch, "the replay is not the one the settlement named (digest differs)");
        }

        ReplayFile file;
        try
        {
            file = ReplayFile.Parse(data);
        }
        catch (ReplayFormatException e)
        {
            return new(ReplayOutcome.Mismatch, "damaged replay: " + e.Message);
        }

        // A matching digest only proves which bytes were named, so the stage and difficulty inside
        // them are still held against the claim.
        if (file.StageId != claim.StageId || file.NanDu != claim.Difficulty)
        {
            return new(ReplayOutcome.Mismatch, Invariant($"the replay plays stage {file.StageId} difficulty {file.NanDu}, the settlement claims stage {claim.StageId} difficulty {claim.Difficulty}"));
        }

        return await PlayAsync(claim, data, token).ConfigureAwait(false);
    }

    private async Task<ReplayVerdict> PlayAsync(ReplayClaim claim, byte[] data, CancellationToken token)
    {
        // Each call gets its own folder, which keeps parallel runs from sharing a replay file or
        // data directory.
        string scratch = Directory.CreateTempSubdirectory("qz-replaycheck-").FullName;
        try
        {
            string path = Path.Combine(scratch, "run.qzreplay");
            await File.WriteAllBytesAsync(path, data, token).ConfigureAwait(false);
            foreach (string app in appPaths)
            {
                (int exit, string output, string error) = await RunAppAsync(app, ["--replay", path, "--headless", "--fast", "--data-dir", Path.Combine(scratch, "data")], token).ConfigureAwait(false);
                // Exit code and message must both fit before the next build is tried. Exit 1
                // without "other tables" in the error text ends the search as Unchecked, so
                // rewording the app's messages would break this skip.
                if ((exit == ExitOtherTables && error.Contains("other tables", StringComparison.Ordinal))
                    || (exit == ExitOlderBuild && error.Contains("older build", StringComparison.Ordinal)))
                {
                    continue;
                }

                // The last line starting with a brace is taken as the summary, so log lines around
                // it do no harm.
                string? line = output.Split('\n').Select(l => l.Trim()).LastOrDefault(l => l.StartsWith('{'));
                if (exit != 0 || line == null)
                {
                    return new(ReplayOutcome.Unchecked, Invariant($"the app ended with {exit} without a summary: {error.Trim()}"));
                }

                return Compare(claim, line);
            }

            return new(ReplayOutcome.Unchecked, "recorded with other tables or by an older build than every app given; add that build (--app)");
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static ReplayVerdict Compare(ReplayClaim claim, string line)
    {
        using var summary = JsonDocument.Parse(line);
        // Tested before the result, so a forced end is a mismatch even when win and gold agree.
        if (summary.RootElement.TryGetProperty("forcedEnd", out JsonElement forced) && forced.ValueKind == JsonValueKind.True)
        {
            return new(ReplayOutcome.Mismatch, "the stage was ended by a debug key, not played to its end");
        }

        bool win = summary.RootElement.GetProperty("result").GetString() == "win";
        long gold = summary.RootElement.GetProperty("goldStones").GetInt64();
        string played = Invariant($"{(win ? "win" : "loss")} with {gold} gold");
        string claimed = Invariant($"{(claim.Win ? "win" : "loss")} with {claim.Gold} gold");
        // Both must agree: a claimed win with 120 gold replayed as a win with 100 is a mismatch.
        return win == claim.Win && gold == claim.Gold
            ? new(ReplayOutcome.Matches, "replayed " + played)
            : new(ReplayOutcome.Mismatch, "claimed " + claimed + ", replayed " + played);
    }

    private async Task<(int, string, string)> RunAppAsync(string appPath, string[] args, CancellationToken token)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(appPath);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
        // Both streams are read from the start, because a child that fills an unread pipe would
        // block and never exit.
        Task<string> output = process.StandardOutput.ReadToEndAsync(token);
        Task<string> error = process.StandardError.ReadToEndAsync(token);
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(token);
        limit.CancelAfter(timeout);
        try
        {
            // The linked source ends this wait on the time limit or the caller's cancellation; the
            // filter below catches only the former, and the latter propagates.
            await process.WaitForExitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            process.Kill(entireProcessTree: true);
            // -1 matches neither skip code, so PlayAsync reports Unchecked with this text and
            // tries no further build.
            return (-1, "", "the replay ran longer than " + timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s");
        }
        return (process.ExitCode, await output.ConfigureAwait(false), await error.ConfigureAwait(false));
    }

    private static string Invariant(FormattableString text) => FormattableString.Invariant(text);
}
