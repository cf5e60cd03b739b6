namespace QZ.Server.Tests;

/// A connection acts only for the user it logged in as, and the online report re-binds only
/// a login that the new connection can plausibly continue.
[Trait("Category", "Server")]
public class IdentityTests
{
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(300);

    [Fact]
    public async Task RequestsBeforeLoginAreRefusedAndLogged()
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.PlayerAsync("victim");
        var stranger = await server.ConnectAsync();

        await stranger.SendAsync(2, 2, victim.Id);

        Assert.Null(await stranger.TryExpectAsync(2, 3, Quiet));
        Assert.True(server.Logged("before login; refused"));
        Assert.True(await stranger.PingAsync());
    }

    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(2, 4, true)]
    [InlineData(3, 0, false)]
    [InlineData(3, 16, true)]
    [InlineData(4, 1, false)]
    [InlineData(4, 8, true)]
    [InlineData(4, 12, false)]
    [InlineData(5, 9, true)]
    public async Task RequestsNamingAnotherUserAreRefused(int op, int sub, bool text)
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.PlayerAsync("victim");
        var thief = await server.PlayerAsync("thief");
        object value = text ? $"{victim.Id};7002" : victim.Id;

        await thief.SendAsync(op, sub, value);

        Assert.Null(await thief.TryExpectAsync(op, sub + 1, Quiet));
        Assert.True(server.Logged("names another user; refused"));
    }

    [Fact]
    public async Task OnlineReportResumesALoginAfterAReconnect()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.PlayerAsync("hanli");
        int id = first.Id;
        await first.DisposeAsync();
        await Task.Delay(200);

        var second = await server.ConnectAsync();
        await second.SendAsync(0, 6, id);

        Assert.Contains("1004;0,1000", await second.AskAsync(2, 2, id));
    }

    [Fact]
    public async Task OnlineReportCannotTakeALiveLogin()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.PlayerAsync("owner");
        var thief = await server.ConnectAsync();

        await thief.SendAsync(0, 6, owner.Id);
        await thief.SendAsync(2, 2, owner.Id);

        Assert.Null(await thief.TryExpectAsync(2, 3, Quiet));
        Assert.True(server.Logged("online report refused: the user's connection is still alive"));
        Assert.Contains("1004;0,1000", await owner.AskAsync(2, 2, owner.Id));
    }

    [Fact]
    public async Task OnlineReportNeedsASessionThatIsRecentAndNotEnded()
    {
        await using var server = await TestServer.StartAsync();
        var never = await server.ConnectAsync();
        await never.AskAsync(0, 2, "never;secret-1");
        var ended = await server.PlayerAsync("ended");
        var stale = await server.PlayerAsync("stale");
        int endedId = ended.Id, staleId = stale.Id;
        await ended.SendAsync(0, 8, endedId);
        await Task.Delay(200);
        await ended.DisposeAsync();
        await stale.DisposeAsync();
        await Task.Delay(200);
        server.Clock.Advance(TimeSpan.FromMinutes(11));

        var claimant = await server.ConnectAsync();
        foreach (int id in new[] { staleId + 1, endedId, staleId })
        {
            await claimant.SendAsync(0, 6, id);
            await claimant.SendAsync(4, 12, id);
            Assert.Null(await claimant.TryExpectAsync(4, 13, Quiet));
        }
        Assert.True(server.Logged("online report refused: no session to resume"));
        Assert.True(server.Logged("online report refused: session expired"));
    }

    [Fact]
    public async Task BoundConnectionCannotReportAnotherUser()
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.PlayerAsync("victim");
        var thief = await server.PlayerAsync("thief");
        await victim.DisposeAsync();
        await Task.Delay(200);

        await thief.SendAsync(0, 6, victim.Id);
        await thief.SendAsync(4, 12, victim.Id);

        Assert.Null(await thief.TryExpectAsync(4, 13, Quiet));
        Assert.True(server.Logged("online report names another user; refused"));
    }

    [Fact]
    public async Task ALoginElsewhereEndsTheOldConnection()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.PlayerAsync("hanli");
        var second = await server.PlayerAsync("hanli");

        await second.SendAsync(4, 12, second.Id);

        Assert.Equal(first.Id, second.Id);
        Assert.Equal(0, (await second.ExpectAsync(4, 13)).value);
        Assert.True(first.Closed);
    }
}
