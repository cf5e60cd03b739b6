/*
 * Checks what players in one room learn of each other as they join, move, leave and resume. A join
 * goes out on 3/13 and reaches the others on 3/8, a move on 3/9 is relayed on 3/10, and a
 * departure is announced on 3/15. The tests act on one connection and read on another, so messages
 * left unread, such as an earlier join, must be taken before the next of that kind is expected.
 */
namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class RoomTests
{
    [Fact]
    public async Task PlayersInARoomSeeEachOtherJoinMoveAndLeave()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");
        var b = await server.PlayerAsync("nangong");
        var c = await server.PlayerAsync("ziling");

        // The first to join finds nobody, shown by the 0 after the @; the second gets the id and
        // hero of the one already there.
        Assert.Equal("1;1@0", await a.AskAsync(3, 13, $"{a.Id}/7001"));
        Assert.Equal($"1;1@{a.Id},7001", await b.AskAsync(3, 13, $"{b.Id}/7001"));
        Assert.Equal($"{b.Id}/7001", await a.ExpectTextAsync(3, 8));

        // The move names its room, 1, between id and position; the relayed text leaves the room
        // out.
        await b.SendAsync(3, 9, $"{b.Id}/1/1.5,-2.25,0");
        Assert.Equal($"{b.Id}/1.5,-2.25,0", await a.ExpectTextAsync(3, 10));

        // With a third player in the room, the departure of the second must reach two others.
        await c.AskAsync(3, 13, $"{c.Id}/7001");
        await b.SendAsync(3, 11, $"{b.Id}/1");
        Assert.Equal(b.Id, (await a.ExpectAsync(3, 15)).value);
        Assert.Equal(b.Id, (await c.ExpectAsync(3, 15)).value);

        // Dropping the connection is announced just like the explicit 3/11.
        await c.DisposeAsync();
        Assert.Equal(c.Id, (await a.ExpectAsync(3, 15)).value);
    }

    [Fact]
    public async Task AResumedLoginReturnsToItsRoom()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");
        var b = await server.PlayerAsync("nangong");
        await a.AskAsync(3, 13, $"{a.Id}/7001");
        // A hero other than the first player's 7001, so the join seen after the resume shows that
        // this player's own choice was kept.
        await b.AskAsync(3, 13, $"{b.Id}/7002");
        await a.ExpectAsync(3, 8);

        await b.DisposeAsync();
        // The departure has to be seen before resuming, so that the old connection is gone from
        // the room when the new one enters.
        Assert.Equal(b.Id, (await a.ExpectAsync(3, 15)).value);
        var again = await server.ConnectAsync();
        // Id and secret are enough: no 3/13 is sent, so the server itself puts the player back
        // into the room with hero 7002.
        await again.ResumeAsync(b.Id, b.Secret);
        Assert.Equal($"{b.Id}/7002", await a.ExpectTextAsync(3, 8));
        await again.SendAsync(3, 9, $"{b.Id}/1/4,5,0");
        Assert.Equal($"{b.Id}/4,5,0", await a.ExpectTextAsync(3, 10));
        await a.SendAsync(3, 9, $"{a.Id}/1/6,7,0");

        Assert.Equal($"{a.Id}/6,7,0", await again.ExpectTextAsync(3, 10));
    }

    /// <summary>
    /// A hero the account does not own, one that is not a number and none at all get the same
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("{0}/7003")]
    [InlineData("{0}/x")]
    [InlineData("{0}")]
    public async Task JoiningWithAHeroNotOwnedFails(string request)
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");

        Assert.Equal("2;0", await a.AskAsync(3, 13, string.Format(request, a.Id)));
    }

    [Fact]
    public async Task MovesForAnotherRoomOrUserAreNotRelayed()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");
        var b = await server.PlayerAsync("nangong");
        await a.AskAsync(3, 13, $"{a.Id}/7001");
        await b.AskAsync(3, 13, $"{b.Id}/7001");

        // Three faults in turn: a room the sender is not in, another player's id, and a position
        // with two numbers instead of three.
        await b.SendAsync(3, 9, $"{b.Id}/2/1,1,0");
        await b.SendAsync(3, 9, $"{a.Id}/1/1,1,0");
        await b.SendAsync(3, 9, $"{b.Id}/1/1,1");

        Assert.Null(await a.TryExpectAsync(3, 10, TimeSpan.FromMilliseconds(300)));
    }

    [Fact]
    public async Task FiguresCannotLeaveTheMapJumpOrFloodTheirRoom()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");
        var b = await server.PlayerAsync("nangong");
        await a.AskAsync(3, 13, $"{a.Id}/7001");
        await b.AskAsync(3, 13, $"{b.Id}/7001");
        await a.ExpectAsync(3, 8);

        // Outside the map, so it is dropped. The next 3/10 the other player reads is already the
        // valid move sent after it.
        await b.SendAsync(3, 9, $"{b.Id}/1/500,0,0");
        await b.SendAsync(3, 9, $"{b.Id}/1/-10,13,0");
        Assert.Equal($"{b.Id}/-10,13,0", await a.ExpectTextAsync(3, 10));

        Assert.True(await b.PingAsync());
        // A quarter second later: too soon. One second later, 30 units away: too far for a walk.
        server.Clock.Advance(TimeSpan.FromMilliseconds(250));
        // One unit is no distance, so only the short interval can stop it; if it were relayed, the
        // last check would read -9 and fail.
        await b.SendAsync(3, 9, $"{b.Id}/1/-9,13,0");
        // The heartbeat's answer shows the server has handled the move before the clock moves on.
        Assert.True(await b.PingAsync());
        server.Clock.Advance(TimeSpan.FromMilliseconds(750));
        await b.SendAsync(3, 9, $"{b.Id}/1/20,13,0");
        Assert.True(await b.PingAsync());
        // Three seconds on, a walk of 30 units fits.
        server.Clock.Advance(TimeSpan.FromSeconds(2));
        // Time and distance run from the last accepted move, at x = -10, as the refused ones do
        // not count: 30 units in three seconds.
        await b.SendAsync(3, 9, $"{b.Id}/1/20,13,0");

        Assert.Equal($"{b.Id}/20,13,0", await a.ExpectTextAsync(3, 10));
    }
}
