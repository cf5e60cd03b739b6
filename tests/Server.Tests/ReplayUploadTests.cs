/*
 * Plays a settlement against a test server, then the upload of the replay it named, and checks
 * both the answers and the stored rows. A settlement goes out on 4/8 through SettleAsync, the
 * server's word on the replay comes back on 4/19, and UploadAsync sends the parts on 4/18 and
 * reads the verdict, again on 4/19. The settlement has to come first, because it creates the row,
 * still without data, that an upload fills. Stored rows are read by opening the server's database
 * file beside the running server, not by asking the server.
 */
using System.Security.Cryptography;
using QZ.Server.Storage;

namespace QZ.Server.Tests;

/// Settlements above the replay threshold keep their replay: the server asks for the one whose
/// digest the settlement named, takes it in parts and stores it once, only from its own player.
[Trait("Category", "Server")]
public class ReplayUploadTests
{
    /// <summary>
    /// A multiple of 3, so a full part becomes 8000 base64 characters without padding.
    /// </summary>
    private const int PartBytes = 6000;

    [Fact]
    public async Task ASettlementAboveTheThresholdKeepsItsReplayOnce()
    {
        await using var server = await TestServer.StartAsync(o => o.Replays.KeepAboveGold = 100);
        var player = await server.PlayerAsync("hanli");
        // 15,000 bytes travel as three parts of 6000, 6000 and 3000 bytes.
        byte[] replay = RandomNumberGenerator.GetBytes(15_000);
        string digest = Digest(replay);

        Assert.Equal("4;200", await SettleAsync(server, player, 200, digest));
        // The request for the replay has to be read here, or UploadAsync would take it for the
        // upload's verdict, since both come on 4/19.
        Assert.Equal($"1;{digest}", await player.ExpectTextAsync(4, 19));
        Assert.Equal($"2;{digest}", await UploadAsync(player, replay));
        // The same bytes again are refused with 3, as the digest is no longer awaited; the single
        // row below shows nothing was added.
        Assert.Equal($"3;{digest}", await UploadAsync(player, replay));

        ReplayRow row = Assert.Single(await ReplaysAsync(server));
        // The expected values mirror the settlement text "7001,1,0,200,0": stage, difficulty, not
        // won, gold. The cast of null gives both tuples the same type.
        Assert.Equal((player.Id, 7001, 1, false, 200L, digest, true, (bool?)null),
            (row.UserId, row.StageId, row.Difficulty, row.Win, row.Gold, row.Digest, row.HasData, row.Mismatch));
        Assert.Equal(replay, await DataAsync(server, row.Id));
    }

    [Theory]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public async Task OnlySettlementsAboveTheStagesThresholdAskForTheReplay(int threshold, bool asked)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            // With a general threshold of 0 a settlement of 100 gold would be asked for, so the
            // "0;" case shows that the stage's own entry takes precedence. The comparison is
            // strict: 100 gold passes 99 but not 100.
            o.Replays.KeepAboveGold = 0;
            o.Replays.KeepAboveGoldByStage = new Dictionary<int, long> { [7001] = threshold };
        });
        var player = await server.PlayerAsync("hanli");

        string digest = Digest([1, 2, 3]);
        Assert.Equal("4;100", await SettleAsync(server, player, 100, digest));
        Assert.Equal((asked ? "1;" : "0;") + digest, await player.ExpectTextAsync(4, 19));
    }

    [Fact]
    public async Task AnOldClientsSettlementWithoutDigestIsSettledAndKeepsNothing()
    {
        // At threshold 0 the 200 gold qualify, which leaves the missing digest as the only reason
        // to keep nothing.
        await using var server = await TestServer.StartAsync(o => o.Replays.KeepAboveGold = 0);
        var player = await server.PlayerAsync("hanli");

        Assert.Equal("4;200", await SettleAsync(server, player, 200, digest: null));
        // The ping's answer marks the end of the wait: a 4/19 message caused by the settlement
        // would have come before it.
        Assert.True(await player.NothingBeforePingAsync(4, 19));
        Assert.Empty(await ReplaysAsync(server));
    }

    /// <summary>
    /// The first string is only the message shown when an assertion fails; the second picks the arm
    /// of the switch in the test.
    /// </summary>
    public static TheoryData<string, string> RefusedUploads => new()
    {
        // what is wrong, what is sent instead of the asked replay
        { "size over the limit", "size:5000000" },
        { "bytes of another replay", "other" },
        { "a digest nobody asked for", "unasked" },
        { "the second part first", "skip" },
        { "not base64", "garbage" },
        { "more bytes than announced", "short-size" },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task AnUploadThatIsNotTheAskedReplayIsRefusedAndStoresNothing(string what, string how)
    {
        await using var server = await TestServer.StartAsync(o => o.Replays.KeepAboveGold = 100);
        var player = await server.PlayerAsync("hanli");
        // 12,010 bytes make three parts, the last of 10 bytes, so "skip" can name part 1 of 3
        // truthfully.
        byte[] replay = RandomNumberGenerator.GetBytes(2 * PartBytes + 10);
        string digest = Digest(replay);
        Assert.Equal("4;200", await SettleAsync(server, player, 200, digest));
        Assert.Equal($"1;{digest}", await player.ExpectTextAsync(4, 19));

        // The arms aim at one fault at a time. 834 is 5,000,000 / 6000 rounded up, so count and
        // size agree and the size is what is refused; "other" has the right length and digest but
        // different bytes; the default arm announces 2 bytes and sends 3.
        string reply = how switch
        {
            "size:5000000" => await player.AskAsync(4, 18, $"{player.Id};{digest};0,834,5000000;AAAA"),
            "other" => await UploadAsync(player, RandomNumberGenerator.GetBytes(replay.Length), digest),
            "unasked" => await UploadAsync(player, [1, 2, 3]),
            "skip" => await player.AskAsync(4, 18, $"{player.Id};{digest};1,3,{replay.Length};AAAA"),
            "garbage" => await player.AskAsync(4, 18, $"{player.Id};{digest};0,1,3;!!!!"),
            _ => await player.AskAsync(4, 18, $"{player.Id};{digest};0,1,2;{Convert.ToBase64String(replay.AsSpan(0, 3))}"),
        };

        // Only the code is compared, because the "unasked" upload names a digest of its own.
        Assert.True(reply.StartsWith("3;", StringComparison.Ordinal), what);
        // The settlement's row is there already; a refusal must leave it without data and still
        // open for the true upload.
        Assert.False(Assert.Single(await ReplaysAsync(server)).HasData, what);
        // The asked replay still arrives whole afterwards.
        Assert.Equal($"2;{digest}", await UploadAsync(player, replay));
    }

    [Fact]
    public async Task AnotherPlayerCannotUploadTheReplay()
    {
        await using var server = await TestServer.StartAsync(o => o.Replays.KeepAboveGold = 100);
        var player = await server.PlayerAsync("hanli");
        var other = await server.PlayerAsync("mocaihuan");
        // 100 bytes fit one part, so the single message "0,1,100" is a complete upload and only
        // the sender is wrong.
        byte[] replay = RandomNumberGenerator.GetBytes(100);
        string digest = Digest(replay);
        Assert.Equal("4;200", await SettleAsync(server, player, 200, digest));

        // Named as the player: refused without an answer; as itself: not asked of it.
        await other.SendAsync(4, 18, $"{player.Id};{digest};0,1,{replay.Length};{Convert.ToBase64String(replay)}");
        Assert.True(await other.NothingBeforePingAsync(4, 19));
        Assert.Equal($"3;{digest}", await UploadAsync(other, replay));
        Assert.False(Assert.Single(await ReplaysAsync(server)).HasData);
    }

    /// <summary>
    /// Starts a run, lets ten seconds pass and settles it. The server weighs the gold against the
    /// time played, so a much larger amount would be refused instead of answered with "4;" and the
    /// gold.
    /// </summary>
    private static async Task<string> SettleAsync(TestServer server, TestClient player, int gold, string? digest)
    {
        await player.SendAsync(4, 6, $"{player.Id};1");
        // Waits until the server has handled the start; otherwise the clock could move first and
        // the run would count as shorter than ten seconds.
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // Without a digest the sixth field is left out together with its comma, which is the shape
        // an old client sends.
        return await player.AskAsync(4, 8, $"{player.Id};7001,1,0,{gold},0" + (digest == null ? "" : "," + digest));
    }

    /// Sends the replay in parts as the client does and returns the server's answer.
    private static async Task<string> UploadAsync(TestClient player, byte[] replay, string? digest = null)
    {
        // A caller may pass a digest that does not belong to the bytes, to send a false replay
        // under the asked name.
        digest ??= Digest(replay);
        // Rounds up: (12,010 + 5999) / 6000 = 3. An empty replay would give 0 parts, so nothing
        // would be sent and the wait below would have no answer to find.
        int count = (replay.Length + PartBytes - 1) / PartBytes;
        for (int i = 0; i < count; i++)
        {
            // The last part takes what remains: for 12,010 bytes and i = 2 that is 10 bytes from
            // offset 12,000.
            string part = Convert.ToBase64String(replay.AsSpan(i * PartBytes, Math.Min(PartBytes, replay.Length - i * PartBytes)));
            await player.SendAsync(4, 18, $"{player.Id};{digest};{i},{count},{replay.Length};{part}");
        }
        // Reads one answer after all parts are sent, so a refusal of an early part is seen only
        // here.
        return await player.ExpectTextAsync(4, 19);
    }

    /// <summary>
    /// Lower case matters, as the tests compare this text exactly with the digest in the server's
    /// answers.
    /// </summary>
    private static string Digest(byte[] data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static async Task<IReadOnlyList<ReplayRow>> ReplaysAsync(TestServer server)
    {
        await using IGameStore store = GameStores.Open(server.DatabasePath);
        return await store.RunAsync(d => d.GetReplays(uncheckedOnly: false));
    }

    private static async Task<byte[]?> DataAsync(TestServer server, long id)
    {
        await using IGameStore store = GameStores.Open(server.DatabasePath);
        return await store.RunAsync(d => d.GetReplayData(id));
    }
}
