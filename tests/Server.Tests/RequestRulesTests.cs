/*
 * Sends requests the server must refuse and proves that they changed nothing by comparing an
 * account's state as text before and after. StateOf builds that text from three queries, so a
 * difference in any of them fails the test. The tests cover requests naming another account,
 * requests sent twice, requests lacking their price or precondition, and settlements claiming too
 * much. Most run on a server set up by Rich, so that an empty purse or the message rate is not
 * what stops the request.
 */
namespace QZ.Server.Tests;

/// Every request that changes an account, sent for another account, replayed, or without what
/// it costs: refused with its code and nothing changed.
[Trait("Category", "Server")]
public class RequestRulesTests
{
    /// <summary>
    /// How long a test waits for an answer that must not come; a passing test spends this time in
    /// full.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    /// <summary>
    /// Gives new accounts more than the requests here cost, and lifts the message rate so that
    /// quick sequences are not dropped.
    /// </summary>
    private static void Rich(ServerOptions o)
    {
        o.StarterProps = new Dictionary<int, long> { [1004] = 10_000_000, [1002] = 100, [1003] = 100, [1005] = 10 };
        o.MessagesPerSecond = 10_000;
    }

    /// What the server keeps for an account: props, heroes with levels and points, difficulties.
    private static async Task<string> StateOf(TestClient player) =>
        await player.AskAsync(2, 2, player.Id) + "|" + await player.AskAsync(3, 0, player.Id) + "|" + await player.AskAsync(4, 1, player.Id);

    /// <summary>
    /// {0} becomes the victim's id while the connection belongs to the thief. The requests are
    /// otherwise ones an account could make for itself.
    /// </summary>
    [Theory]
    [InlineData(2, 4, "{0};1002,1")]
    [InlineData(3, 4, "{0}/7001:1001,1")]
    [InlineData(3, 6, "{0};7001")]
    [InlineData(3, 16, "{0};7003")]
    [InlineData(4, 3, "{0};5,5,0")]
    [InlineData(4, 4, "{0};7001,2")]
    [InlineData(4, 6, "{0};1")]
    [InlineData(4, 8, "{0};7001,1,0,10,0")]
    [InlineData(5, 1, "{0};QZ1W")]
    [InlineData(5, 9, "{0};QZ7RI01")]
    public async Task RequestForAnotherAccountChangesNothingOfIt(int op, int sub, string request)
    {
        await using var server = await TestServer.StartAsync(Rich);
        var victim = await server.PlayerAsync("victim");
        var thief = await server.PlayerAsync("thief");
        // Opens a run for the victim, so the forged settlement on 4/8 has a start it could wrongly
        // close.
        await victim.SendAsync(4, 6, $"{victim.Id};1");
        string before = await StateOf(victim);
        string thiefBefore = await StateOf(thief);

        await thief.SendAsync(op, sub, string.Format(request, victim.Id));

        // An answer carries the request's sub code plus one, so silence on that number means the
        // request was dropped without a reply.
        Assert.Null(await thief.TryExpectAsync(op, sub + 1, Quiet));
        Assert.True(server.Logged("names another user; refused"));
        Assert.Equal(before, await StateOf(victim));
        Assert.Equal(thiefBefore, await StateOf(thief));
        Assert.Equal(0, victim.Count(2, 1));
    }

    [Fact]
    public async Task CodesTriedForAnotherAccountStayUnusedForIt()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var victim = await server.PlayerAsync("victim");
        var thief = await server.PlayerAsync("thief");
        await thief.SendAsync(5, 1, $"{victim.Id};QZ1W");
        await thief.SendAsync(5, 9, $"{victim.Id};QZ7RI01");
        // Thief and victim use separate connections, which the server may serve in any order.
        // Waiting here makes sure the stolen attempts were handled before the victim tries the
        // codes.
        await thief.PingAsync();

        // "3@1" is the answer to a first use; had the thief's attempt used up the code, it would
        // be "3@0".
        Assert.Equal("3@1", await victim.AskAsync(5, 1, $"{victim.Id};QZ1W"));
        Assert.Equal("3;8888", await victim.AskAsync(5, 9, $"{victim.Id};QZ7RI01"));
    }

    /// <summary>
    /// Columns are op, sub, request, the answer to the first sending and the answer to the second.
    /// </summary>
    public static TheoryData<int, int, string, string, string> Replays() => new()
    {
        { 3, 16, "{0};7003", "4;7003", "2;7003" },
        { 5, 1, "{0};QZ1W", "3@1", "3@0" },
        { 5, 1, "{0};QZHERO06", "6@1", "6@0" },
        { 5, 9, "{0};QZTAP02", "3;12888", "2;0" },
    };

    [Theory]
    [MemberData(nameof(Replays))]
    public async Task ReplayedRequestIsRefusedAndChangesNothingMore(int op, int sub, string request, string first, string again)
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");
        string text = string.Format(request, player.Id);

        Assert.Equal(first, await player.AskAsync(op, sub, text));
        // Taken after the first, successful sending, so the comparison below measures the second
        // alone.
        string after = await StateOf(player);
        Assert.Equal(again, await player.AskAsync(op, sub, text));

        Assert.Equal(after, await StateOf(player));
    }

    [Fact]
    public async Task ReplayedSettlementAndUnlockAreRefused()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        // The test clock moves only when told to, so this step gives the run its length. The ping
        // before it fixes the start at the earlier time.
        server.Clock.Advance(TimeSpan.FromSeconds(541));
        string win = $"{player.Id};7001,1,1,500,0";
        Assert.Equal("4;500", await player.AskAsync(4, 8, win));
        // Difficulty 2 opens only after the win just settled: without it the answer is "2;7001,2",
        // as Refusals shows, and once it is open "4;7001,2".
        Assert.Equal("3;7001,2", await player.AskAsync(4, 4, $"{player.Id};7001,2"));
        string after = await StateOf(player);

        // The first settlement closed the start, so the repeat gets the same code as a settlement
        // that never had one.
        Assert.Equal("5;0", await player.AskAsync(4, 8, win));
        Assert.Equal("4;7001,2", await player.AskAsync(4, 4, $"{player.Id};7001,2"));

        Assert.Equal(after, await StateOf(player));
    }

    /// <summary>
    /// The last two rows both lack a start, yet get different codes: the locked difficulty 2 is
    /// answered with "2;0" before the missing start, "5;0", comes into play.
    /// </summary>
    public static TheoryData<int, int, string, string> Refusals() => new()
    {
        { 3, 6, "{0};7001", "6;7001" },
        { 3, 16, "{0};7003", "3;7003" },
        { 3, 4, "{0}/7001:1001,1", "3;7001" },
        { 2, 4, "{0};1002,21", "2;0" },
        { 4, 4, "{0};7001,2", "2;7001,2" },
        { 4, 8, "{0};7001,2,0,10,0", "2;0" },
        { 4, 8, "{0};7001,1,0,10,0", "5;0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RequestWithoutWhatItNeedsIsRefusedAndChangesNothing(int op, int sub, string request, string reply)
    {
        // 1000 gold stones only: too few for a breakthrough's pills or 21 pills, no hero token.
        await using var server = await TestServer.StartAsync(o => o.MessagesPerSecond = 10_000);
        var player = await server.PlayerAsync("hanli");
        string before = await StateOf(player);

        Assert.Equal(reply, await player.AskAsync(op, sub, string.Format(request, player.Id)));

        Assert.Equal(before, await StateOf(player));
        Assert.Equal(0, player.Count(2, 1));
    }

    [Fact]
    public async Task SettlementBeyondWhatTheTimeAllowsClosesTheStartWithoutPaying()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // Taken after the start and the clock step, so only the settlements can make a difference.
        string before = await StateOf(player);

        Assert.Equal("6;0", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,100000,1"));
        // Ten gold is a modest claim, but the refused settlement has already used up the start, so
        // it gets "5;0" and a player cannot try lower amounts until one passes.
        Assert.Equal("5;0", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,10,0"));

        Assert.Equal(before, await StateOf(player));
    }
}
