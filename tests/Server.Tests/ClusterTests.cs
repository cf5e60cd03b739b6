using QZ.Tests.Shared;
namespace QZ.Server.Tests;

/// Server processes on one database sharing a Redis: players on different processes see each
/// other in a room, a process that dies leaves no ghost, and a login on one process ends the
/// user's connection on another.
[Trait("Category", "Redis")]
public class ClusterTests
{
    private readonly string prefix = RedisServer.NewPrefix();

    // Another server process on the first one's database and Redis.
    private Task<TestServer> SecondProcessAsync(TestServer first) => TestServer.StartAsync(o =>
    {
        Shared(o);
        o.DatabasePath = first.DatabasePath;
    });

    private void Shared(ServerOptions o)
    {
        o.Redis = RedisServer.Shared.Configuration;
        o.RedisPrefix = prefix;
        o.Rooms.MemberTtl = TimeSpan.FromSeconds(1.5);
    }

    [Fact]
    public async Task PlayersOnTwoProcessesSeeEachOtherJoinMoveAndLeave()
    {
        await using var first = await TestServer.StartAsync(Shared);
        await using var second = await SecondProcessAsync(first);
        var a = await first.PlayerAsync("hanli");
        var b = await second.PlayerAsync("nangong");

        Assert.Equal("1;1@0", await a.AskAsync(3, 13, $"{a.Id}/7001"));
        Assert.Equal($"1;1@{a.Id},7001", await b.AskAsync(3, 13, $"{b.Id}/7002"));
        Assert.Equal($"{b.Id}/7002", await a.ExpectTextAsync(3, 8));

        await b.SendAsync(3, 9, $"{b.Id}/1/1.5,-2.25,0");
        Assert.Equal($"{b.Id}/1.5,-2.25,0", await a.ExpectTextAsync(3, 10));
        await a.SendAsync(3, 9, $"{a.Id}/1/3,4,0");
        Assert.Equal($"{a.Id}/3,4,0", await b.ExpectTextAsync(3, 10));
        // A position for a room the sender is not in goes nowhere; the next real one still does.
        await b.SendAsync(3, 9, $"{b.Id}/2/9,9,0");
        first.Clock.Advance(TimeSpan.FromSeconds(1));
        second.Clock.Advance(TimeSpan.FromSeconds(1));
        await b.SendAsync(3, 9, $"{b.Id}/1/2,-2,0");
        Assert.Equal($"{b.Id}/2,-2,0", await a.ExpectTextAsync(3, 10));

        await b.SendAsync(3, 11, $"{b.Id}/1");
        Assert.Equal(b.Id, (await a.ExpectAsync(3, 15)).value);
    }

    [Fact]
    public async Task APlayerOfAProcessThatDiesLeavesItsRoomAfterItsTimeToLive()
    {
        await using var first = await TestServer.StartAsync(Shared);
        var environment = new Dictionary<string, string>
        {
            ["QZ_Server__Redis"] = RedisServer.Shared.Configuration,
            ["QZ_Server__RedisPrefix"] = prefix,
            ["QZ_Rooms__MemberTtlSeconds"] = "1.5",
        };
        var a = await first.PlayerAsync("hanli");
        await a.AskAsync(3, 13, $"{a.Id}/7001");
        await using var second = await ServerProcess.StartAsync(first.DatabasePath, environment: environment);
        await using var b = await TestClient.ConnectAsync(second.Port);
        await b.AskAsync(0, 2, "nangong;secret-1");
        b.Id = int.Parse((await b.AskAsync(0, 4, "nangong;secret-1"))[2..].Split('/')[0]);
        Assert.Equal($"1;1@{a.Id},7001", await b.AskAsync(3, 13, $"{b.Id}/7001"));
        Assert.Equal($"{b.Id}/7001", await a.ExpectTextAsync(3, 8));

        await second.KillAsync();

        // No goodbye was sent: the member's key runs out and a sweep of the first process tells the room.
        Assert.Equal(b.Id, (await a.ExpectAsync(3, 15, TimeSpan.FromSeconds(10))).value);
    }

    [Fact]
    public async Task ALoginOnOneProcessEndsTheSessionOnTheOther()
    {
        await using var first = await TestServer.StartAsync(Shared);
        await using var second = await SecondProcessAsync(first);
        var before = await first.PlayerAsync("hanli");
        Assert.True(await before.PingAsync());

        var after = await second.PlayerAsync("hanli");

        Assert.Equal(before.Id, after.Id);
        Assert.True(await before.ClosesAsync());
        Assert.True(await after.PingAsync());
    }

    [Fact]
    public async Task TheSameCodeRedeemedOnTwoProcessesAtOnceIsGrantedOnce()
    {
        await using var first = await TestServer.StartAsync(Shared);
        await using var second = await SecondProcessAsync(first);
        var one = await first.PlayerAsync("hanli");
        var two = await second.PlayerAsync("hanli");

        // Sent together, before the login on the second process has ended the first connection;
        // a reply may be lost with that connection, so the stones tell how often it was granted.
        var answers = await Task.WhenAll(
            one.TryExpectAfterAsync(5, 1, $"{one.Id};QZ1W", 5, 2),
            two.TryExpectAfterAsync(5, 1, $"{two.Id};QZ1W", 5, 2));

        Assert.True(answers.Count(a => a == "3@1") <= 1, string.Join(", ", answers));
        Assert.Equal("3@0", await two.AskAsync(5, 1, $"{two.Id};QZ1W"));
        string stones = (await two.AskAsync(2, 2, two.Id)).Split('/').Single(p => p.StartsWith("1004;", StringComparison.Ordinal));
        Assert.Equal("1004;0,11000", stones);
    }
}
