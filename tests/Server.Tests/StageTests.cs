namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class StageTests
{
    [Fact]
    public async Task StageDataStartsWithTheDefaultDifficultiesAndKeepsTheJoystick()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        Assert.Equal("7001,1/7002,1;0,0,0", await player.AskAsync(4, 1, player.Id));

        await player.SendAsync(4, 3, $"{player.Id};120.5,-300,0");
        await player.SendAsync(4, 3, $"{player.Id};NaN,1,0");
        await player.SendAsync(4, 3, $"{player.Id};1,2");

        Assert.Equal("7001,1/7002,1;120.5,-300,0", await player.AskAsync(4, 1, player.Id));
    }

    [Theory]
    [InlineData(10, "7001,1,0,200,0", "4;200")]
    [InlineData(10, "7001,1,0,200,1", "4;200")]
    [InlineData(10, "7001,1,0,0,0", "4;0")]
    [InlineData(10, "7001,1,0,300,0", "6;0")]
    [InlineData(100, "7001,1,0,241,0", "6;0")]
    [InlineData(100, "7001,1,0,240,0", "4;240")]
    [InlineData(200, "7001,1,0,900,0", "4;900")]
    [InlineData(200, "7001,1,0,901,0", "6;0")]
    [InlineData(537, "7001,1,1,0,0", "6;0")]
    [InlineData(538, "7001,1,1,0,0", "4;0")]
    [InlineData(10, "7001,2,0,10,0", "2;0")]
    [InlineData(10, "7003,1,0,10,0", "1;0")]
    [InlineData(10, "7001,9,0,10,0", "1;0")]
    [InlineData(10, "7001,1,0,-5,0", "1;0")]
    [InlineData(10, "7001,1,2,10,0", "1;0")]
    [InlineData(10, "7001,1,0,10", "1;0")]
    public async Task SettlementIsCheckedAgainstTheTimeSinceTheStart(int seconds, string claim, string reply)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        Assert.Equal(reply, await player.AskAsync(4, 8, $"{player.Id};{claim}"));
    }

    /// Development runs lower the seconds a phase must last, or lift the bound with 0, so a
    /// forced win settles; gold still has to fit the time.
    [Theory]
    [InlineData(0, 1, "7001,1,1,0,0", "4;0")]
    [InlineData(0, 1, "7001,1,1,900,0", "4;900")]
    [InlineData(0, 1, "7001,1,1,5000,0", "6;0")]
    [InlineData(10, 27, "7001,1,1,0,0", "6;0")]
    [InlineData(10, 28, "7001,1,1,0,0", "4;0")]
    public async Task ThePhaseTimeOfTheSettlementCheckIsASetting(int phaseSeconds, int seconds, string claim, string reply)
    {
        await using var server = await TestServer.StartAsync(o => o.SettlementMinPhaseSeconds = phaseSeconds);
        var player = await server.PlayerAsync("hanli");
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(seconds));

        Assert.Equal(reply, await player.AskAsync(4, 8, $"{player.Id};{claim}"));
    }

    /// A doubled settlement is granted x10 only after an ad the server saw on screen for the
    /// watch time, once per ad, or for a member without one.
    [Theory]
    [InlineData(false, 14, "3;2000", "4;200")]
    [InlineData(false, 5, "4;200", "4;200")]
    [InlineData(false, -1, "4;200", "4;200")]
    [InlineData(true, -1, "3;2000", "3;2000")]
    public async Task ADoubledSettlementNeedsAWatchedAd(bool member, int adSecondsBefore, string first, string second)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        if (member)
        {
            Assert.Equal("1@1", await player.AskAsync(5, 1, $"{player.Id};QZHUIYUAN"));
        }
        foreach (string reply in new[] { first, second })
        {
            await player.SendAsync(4, 6, $"{player.Id};1");
            await player.PingAsync();
            server.Clock.Advance(TimeSpan.FromSeconds(10));
            if (adSecondsBefore >= 0 && reply == first)
            {
                await player.SendAsync(4, 14, player.Id);
                await player.PingAsync();
                server.Clock.Advance(TimeSpan.FromSeconds(adSecondsBefore));
            }

            Assert.Equal(reply, await player.AskAsync(4, 8, $"{player.Id};7001,1,0,200,1"));
        }
    }

    [Fact]
    public async Task SettlementNeedsAStartAndCountsOncePerStart()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        Assert.Equal("5;0", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,10,0"));

        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal("4;100", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,100,0"));
        Assert.Equal("1004;0,1100", await player.ExpectTextAsync(2, 1));

        Assert.Equal("5;0", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,100,0"));
        Assert.Contains("1004;0,1100", await player.AskAsync(2, 2, player.Id));
    }

    [Fact]
    public async Task NextDifficultyUnlocksOnlyAfterAWinBelowIt()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        string Unlock(int difficulty) => $"{player.Id};7001,{difficulty}";

        Assert.Equal("2;7001,2", await player.AskAsync(4, 4, Unlock(2)));
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(541));
        Assert.Equal("4;500", await player.AskAsync(4, 8, $"{player.Id};7001,1,1,500,0"));

        Assert.Equal("3;7001,2", await player.AskAsync(4, 4, Unlock(2)));
        Assert.Equal("4;7001,2", await player.AskAsync(4, 4, Unlock(2)));
        Assert.Equal("2;7001,3", await player.AskAsync(4, 4, Unlock(3)));
        Assert.Equal("1;7001,4", await player.AskAsync(4, 4, Unlock(4)));
        Assert.Equal("1;7001,1", await player.AskAsync(4, 4, Unlock(1)));
        Assert.Equal("1;0,0", await player.AskAsync(4, 4, $"{player.Id};x"));
        Assert.Equal("7001,1/7001,2/7002,1;0,0,0", await player.AskAsync(4, 1, player.Id));
    }
}
