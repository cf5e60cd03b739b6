/*
 * Runs the replay checker as a separate process and reads its exit code, its lines and the marks
 * it leaves. RecordAsync has the game app play a seeded run, and the tests derive honest, false
 * and damaged settlements from that recording. These reach the checker through a game database,
 * where verdicts are stored, or through a folder of replay and claim files. In these tests the
 * exit code is 0 when no mismatch is found, 1 when there is one and 2 for a bad setting.
 */
using QZ.Client.run.replay;
using System.Security.Cryptography;
using System.Text.Json;
using QZ.Server.Storage;
using QZ.Tests.Shared;

namespace QZ.ReplayCheck.Tests;

/// The checker against a store of kept settlements: a replay recorded by the app and claimed
/// truly passes; a claim the replay does not bear out, a tampered replay and bytes that are not
/// the named replay are marked; a settlement still waiting for its replay stays unchecked.
public sealed class ReplayCheckTests : IDisposable
{
    /// <summary>
    /// Time limit for each process started, not for a whole test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(4);
    private readonly string dir = Directory.CreateTempSubdirectory("qz-replaycheck-tests-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task MismatchedClaimsAndTamperedReplaysAreMarkedInTheStore()
    {
        (byte[] replay, bool win, long gold) = await RecordAsync();
        byte[] tampered = (byte[])replay.Clone();
        // The last 32 bytes are the SHA-256 seal over the rest, so this flips one bit of the body,
        // eight bytes before the seal, and the checksum fails.
        tampered[^40] ^= 0x01;
        // The same run cut short by the debug key's forced win, sealed as the game seals its own.
        ReplayFile played = ReplayFile.Parse(replay);
        int cut = played.TotalTicks / 2;
        // Keeps the inputs before the cut and adds the forced win on it. For a run of 1000 ticks,
        // an input at tick 499 stays, one at 500 is dropped, and the forced win takes tick 500.
        byte[] forced = new ReplayFile
        {
            TickRate = played.TickRate, StageId = played.StageId, NanDu = played.NanDu, HeroId = played.HeroId, Seed = played.Seed,
            TableDigest = played.TableDigest, StartFrame = played.StartFrame, Clock = played.Clock, TotalTicks = cut,
            Inputs = [.. played.Inputs.Where(i => i.Tick < cut), new ReplayInput(cut, 0, 0, StageChoice.ForceWin)],
        }.Write();
        string db = Path.Combine(dir, "game.db");
        var ids = new Dictionary<string, long>();
        // The block closes the store before the checker opens the same file from its own process.
        await using (IGameStore store = GameStores.Open(db))
        {
            int user = await store.RunAsync(d => d.CreateUser("hanli", "hash", "0", null, 0)!.Value);
            // Adds one settlement and notes its id under a readable name. Without data the row
            // waits for its replay, and a digest must then be passed, as there is nothing to
            // compute it from.
            async Task Keep(string name, bool claimWin, long claimGold, byte[]? data, string? digest = null)
            {
                // 7001 and 1 are the stage and difficulty that RecordAsync plays, so these claims
                // are false only where a case makes them so.
                var row = new ReplayRow(0, user, 7001, 1, claimWin, claimGold, false, digest ?? Digest(data!), 0, false, null, "");
                ids[name] = await store.RunAsync(d =>
                {
                    long id = d.AddReplay(row);
                    if (data != null)
                    {
                        d.SaveReplayData(id, data);
                    }
                    return id;
                });
            }
            await Keep("true", win, gold, replay);
            await Keep("more gold", win, gold + 500, replay);
            // False only if the recorded run was lost; the expected marks below allow for both
            // outcomes.
            await Keep("a win", true, gold, replay);
            await Keep("tampered", win, gold, tampered);
            // The replay itself is sound, but the row names the digest of other bytes.
            await Keep("other bytes", win, gold, replay, Digest(tampered));
            await Keep("waiting", win, gold, null, Digest(replay));
            await Keep("forced", true, 0, forced);
        }

        DotnetProcess.Run first = await CheckAsync(db);
        // The second pass shows that settlements already decided are not checked again.
        DotnetProcess.Run again = await CheckAsync(db);

        Assert.Equal(1, first.ExitCode);
        // One line for each settlement, including the one that cannot be checked yet.
        Assert.Equal(7, Lines(first).Length);
        Assert.Contains(Lines(first), l => l.StartsWith($"replay {ids["forced"]} ", StringComparison.Ordinal) && l.Contains("ended by a debug key", StringComparison.Ordinal));
        Assert.Contains(Lines(first), l => l.StartsWith($"replay {ids["true"]} ", StringComparison.Ordinal) && l.Contains(": matches: ", StringComparison.Ordinal));
        Assert.Contains(Lines(first), l => l.Contains("damaged replay: replay checksum does not match", StringComparison.Ordinal));
        // Only the settlement still waiting for its replay is looked at again.
        Assert.Equal(0, again.ExitCode);
        Assert.Contains($"replay {ids["waiting"]} ", Assert.Single(Lines(again)));

        await using var check = GameStores.Open(db);
        // Mismatch has three states: true for a mismatch, false for a match and null for not yet
        // checked.
        var marks = (await check.RunAsync(d => d.GetReplays(uncheckedOnly: false))).ToDictionary(r => r.Id, r => r.Mismatch);
        Assert.Equal(
            new bool?[] { false, true, win ? false : true, true, true, null, true },
            new[] { "true", "more gold", "a win", "tampered", "other bytes", "waiting", "forced" }.Select(n => marks[ids[n]]));
    }

    /// The whole way: a player run settles with a server that keeps every replay, sends the replay
    /// when asked, and the checker finds that it plays to the settlement.
    [Fact]
    [Trait("Category", "Server")]
    public async Task APlayerRunsKeptReplayChecksOut()
    {
        string db = Path.Combine(dir, "server.db");
        // The server stops at the end of this block, so the checker has the database to itself.
        await using (var server = await QZ.Server.Tests.ServerProcess.StartAsync(db, ["--keep-replays-above", "-1"]))
        {
            DotnetProcess.Run run = await DotnetProcess.RunAsync(
                [App, "--autoplay", "--player", "--seed", "2", "--server", $"127.0.0.1:{server.Port}",
                 "--headless", "--fast", "--seconds", "90", "--data-dir", Path.Combine(dir, "player")], false, Patience);
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Contains("\"settlement\":4,\"replayAnswer\":2", run.Output);
        }

        DotnetProcess.Run check = await CheckAsync(db);

        Assert.Equal(0, check.ExitCode);
        string line = Assert.Single(Lines(check));
        // The seed is fixed, and the run it gives is expected to end in a loss.
        Assert.True(line.Contains(": matches: replayed loss with ", StringComparison.Ordinal), line);
    }

    [Fact]
    public async Task AnExportedFolderIsCheckedWithoutMarking()
    {
        (byte[] replay, bool win, long gold) = await RecordAsync();
        File.WriteAllBytes(Path.Combine(dir, "a.qzreplay"), replay);
        File.WriteAllText(Path.Combine(dir, "a.claim"), new ReplayClaim("a", 7001, 1, win, gold, Digest(replay)).Text);
        File.WriteAllBytes(Path.Combine(dir, "b.qzreplay"), replay);
        // The same bytes as in a, but claimed for difficulty 2 while the run was played at 1,
        // hence the mismatch.
        File.WriteAllText(Path.Combine(dir, "b.claim"), new ReplayClaim("b", 7001, 2, win, gold, Digest(replay)).Text);
        // Recorded with other tables (and sealed again): no app given can play it, so nothing is decided.
        byte[] otherTables = replay[..^32];
        // Changes a byte that the check of the tables depends on; the new seal on the next line
        // lets the file pass the checksum and get that far.
        otherTables[30] ^= 0xFF;
        otherTables = [.. otherTables, .. SHA256.HashData(otherTables)];
        File.WriteAllBytes(Path.Combine(dir, "c.qzreplay"), otherTables);
        File.WriteAllText(Path.Combine(dir, "c.claim"), new ReplayClaim("c", 7001, 1, win, gold, Digest(otherTables)).Text);

        // Two apps are offered, so the checker has to go through both before it gives up on c.
        DotnetProcess.Run run = await DotnetProcess.RunAsync([Tool, "--folder", dir, "--app", App, "--app", App], false, Patience);

        Assert.Equal(1, run.ExitCode);
        // Sorted, as the order of the lines is not part of the test, and cut to the first two
        // parts: "b: mismatch: reason" becomes "b: mismatch".
        Assert.Equal(["a: matches", "b: mismatch", "c: unchecked"], Lines(run).Order().Select(l => string.Join(':', l.Split(':')[..2])));
        Assert.Contains("other tables", Lines(run).Single(l => l.StartsWith("c:", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("--db missing.db", "no such database file")]
    [InlineData("--folder missing", "no such folder")]
    [InlineData("--db x.db --parallel 0", "positive whole number")]
    [InlineData("--check", "unknown setting --check")]
    [InlineData("--app", "needs a value")]
    public async Task ABadSettingIsRefusedAndCreatesNothing(string commandLine, string reason)
    {
        // Database names and the word "missing" are turned into paths inside the test folder, so a
        // file created by mistake would be found by the last assertion.
        DotnetProcess.Run run = await DotnetProcess.RunAsync(
            [Tool, .. commandLine.Split(' ').Select(a => a.EndsWith(".db", StringComparison.Ordinal) || a == "missing" ? Path.Combine(dir, a) : a)], false, Patience);

        Assert.Equal(2, run.ExitCode);
        Assert.Contains(reason, run.Error);
        Assert.Empty(Directory.GetFiles(dir));
    }

    private async Task<(byte[] Replay, bool Win, long Gold)> RecordAsync()
    {
        // Recorded into a subfolder, which keeps the top of the test folder for the files a test
        // puts there.
        string file = Path.Combine(dir, "recorded", "run.qzreplay");
        DotnetProcess.Run run = await DotnetProcess.RunAsync(
            [App, "--autoplay", "--stage", "7001", "--difficulty", "1", "--seed", "3", "--record", file,
             "--headless", "--fast", "--seconds", "60", "--data-dir", Path.Combine(dir, "record")], false, Patience);
        Assert.True(run.ExitCode == 0, run.Error);
        // The app prints its summary as one JSON line; Single throws if there is none or more than
        // one.
        using var summary = JsonDocument.Parse(run.Output.Split('\n').Single(l => l.StartsWith('{')));
        return (File.ReadAllBytes(file), summary.RootElement.GetProperty("result").GetString() == "win",
            summary.RootElement.GetProperty("goldStones").GetInt64());
    }

    /// <summary>
    /// With three checks at a time the order of the lines may vary, so the tests find them by id or
    /// text.
    /// </summary>
    private static Task<DotnetProcess.Run> CheckAsync(string db) =>
        DotnetProcess.RunAsync([Tool, "--db", db, "--app", App, "--parallel", "3"], false, Patience);

    private static string[] Lines(DotnetProcess.Run run) => run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Lower-case hex, the form in which rows and claims name their replay.
    /// </summary>
    private static string Digest(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static string Tool => Path.Combine(AppContext.BaseDirectory, "QZ.ReplayCheck.dll");

    private static string App
    {
        get
        {
            // The app is taken from the configuration the tests were built in: from
            // bin/Release/net10.0 the parent folder's name is Release, which leads to
            // src/App/bin/Release/net10.0. The app must have been built there.
            string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            {
                if (File.Exists(Path.Combine(folder.FullName, "QZ.sln")))
                {
                    return Path.Combine(folder.FullName, "src", "App", "bin", configuration, "net10.0", "QZ.App.dll");
                }
            }
            throw new DirectoryNotFoundException("QZ.sln not found above " + AppContext.BaseDirectory);
        }
    }
}
