/*
 * Drives the prop and hero requests over a real connection and checks the exact reply texts. A
 * reply starts with a result code whose meaning depends on the request, followed by the id or item
 * concerned, or 0. Most tests then read the props (2/2) or heroes (3/0) back, because the code
 * alone does not show what was spent. Starter props set what a player can afford, and queued rolls
 * decide breakthroughs that depend on chance.
 */
namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class PropAndHeroTests
{
    private static void Rich(ServerOptions o)
    {
        o.StarterProps = new Dictionary<int, long> { [1004] = 10_000_000, [1002] = 10_000, [1003] = 10_000 };
        // These tests ask far faster than a player can.
        o.MessagesPerSecond = 10_000;
        o.MessageBurst = 10_000;
    }

    [Fact]
    public async Task AllPropsListEveryTablePropInOrder()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        // An amount is written in two parts, the hundred millions and the rest, so 1000 stones
        // read "0,1000". Props the player has none of are listed too.
        Assert.Equal("1001;0,0/1002;0,0/1003;0,0/1004;0,1000/1005;0,0/1006;0,0", await player.AskAsync(2, 2, player.Id));
    }

    /// <summary>
    /// Code 3 is success, 2 too few stones, 1 a request that is not accepted. 1002 costs 100 each,
    /// so three leave 700; 1006 costs 800, so two would need 1600. A thousand of 1002 gives 1 and
    /// not 2, so the amount is turned down before the price matters.
    /// </summary>
    [Theory]
    [InlineData("1002,3", "3;1002,3", 700)]
    [InlineData("1006,1", "3;1006,1", 200)]
    [InlineData("1006,2", "2;0", 1000)]
    [InlineData("1004,1", "1;0", 1000)]
    [InlineData("1001,1", "1;0", 1000)]
    [InlineData("1002,0", "1;0", 1000)]
    [InlineData("1002,1000", "1;0", 1000)]
    [InlineData("9999,1", "1;0", 1000)]
    [InlineData("1002", "1;0", 1000)]
    public async Task ExchangeSpendsSpiritStonesByQuality(string request, string reply, long stonesAfter)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        Assert.Equal(reply, await player.AskAsync(2, 4, $"{player.Id};{request}"));
        Assert.Contains($"1004;{stonesAfter / 100_000_000},{stonesAfter % 100_000_000}", await player.AskAsync(2, 2, player.Id));
    }

    [Fact]
    public async Task ExchangeNoticesEachChangedPropBeforeItsReply()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        await player.SendAsync(2, 4, $"{player.Id};1003,2");
        // Waiting for the reply first and draining afterwards is what proves the order: a notice
        // sent after the reply could be missing here. Two of 1003 cost 600, which leaves 400, and
        // the spending is announced before the gain.
        await player.ExpectAsync(2, 5);
        var notices = player.Drain().Where(m => m.subCode == 1).Select(m => m.value);

        Assert.Equal(new object[] { "1004;0,400", "1003;0,2" }, notices);
    }

    [Fact]
    public async Task HeroDataShowsTheStarterHero()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        // The parts between the @ signs are the owned ids, then id, level, free points and spent
        // points per hero, then the attributes raised per hero, empty at the start.
        Assert.Equal("7001,7002@7001,1,0,0/7002,1,0,0@7001:/7002:", await player.AskAsync(3, 0, player.Id));
    }

    [Fact]
    public async Task BreakthroughRaisesLevelAndGivesAPoint()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");

        Assert.Equal("4;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        await player.ExpectAsync(3, 3);
        Assert.StartsWith("7001,7002@7001,2,1,0/7002,1,0,0@", await player.AskAsync(3, 0, player.Id));
        // The first breakthrough costs 500 of the 10,000,000 stones. The "/1005" after the number
        // keeps a longer amount from matching.
        Assert.Contains("1004;0,9999500/1005", await player.AskAsync(2, 2, player.Id));
    }

    [Theory]
    [InlineData("{0};7001", "6;7001")]
    [InlineData("{0};7003", "1;7003")]
    [InlineData("{0};9999", "2;0")]
    [InlineData("{0};abc", "2;0")]
    public async Task BreakthroughFailures(string request, string reply)
    {
        // 400 stones fall short of the 500 a first breakthrough costs, which gives code 6 for the
        // owned hero. The other cases fail on the hero itself: 7003 is not owned, and 9999 and
        // "abc" name none.
        await using var server = await TestServer.StartAsync(o => o.StarterProps = new Dictionary<int, long> { [1004] = 400 });
        var player = await server.PlayerAsync("hanli");

        Assert.Equal(reply, await player.AskAsync(3, 6, string.Format(request, player.Id)));
    }

    [Fact]
    public async Task BacklashSpendsMaterialsAndKeepsTheLevelAndPerfectStops()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");
        for (int level = 1; level <= 10; level++)
        {
            // Even a roll of 1 succeeds at levels 1 to 10, so the loop ends at level 11 with no
            // backlash possible on the way.
            server.Rolls.Enqueue(1);
            Assert.Equal("4;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        }
        // At level 11 a roll of 10 fails and 11 succeeds, which pins the limit from both sides.
        server.Rolls.Enqueue(10);
        Assert.Equal("5;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        server.Rolls.Enqueue(11);
        Assert.Equal("4;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        for (int level = 12; level < 100; level++)
        {
            Assert.Equal("4;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        }

        Assert.Equal("3;7001", await player.AskAsync(3, 6, $"{player.Id};7001"));
        // The 99 free points match the successes, 10 + 1 + 88, so the backlash gave no point and
        // took no level.
        Assert.StartsWith("7001,7002@7001,100,99,0/", await player.AskAsync(3, 0, player.Id));
    }

    [Fact]
    public async Task AddPointCodes()
    {
        await using var server = await TestServer.StartAsync(Rich);
        var player = await server.PlayerAsync("hanli");
        string Add(int attr, int hero = 7001, int amount = 1) => $"{player.Id}/{hero}:{attr},{amount}";

        // No breakthrough has happened yet, so there is no point to spend.
        Assert.Equal("3;7001", await player.AskAsync(3, 4, Add(1005)));
        for (int i = 0; i < 7; i++)
        {
            await player.AskAsync(3, 6, $"{player.Id};7001");
        }
        for (int level = 1; level <= 6; level++)
        {
            Assert.Equal("5;7001", await player.AskAsync(3, 4, Add(1005)));
        }
        // Refused although one of the seven points is left: six is the most this attribute takes
        // at level 8.
        Assert.Equal("4;7001", await player.AskAsync(3, 4, Add(1005)));
        Assert.Equal("2;7003", await player.AskAsync(3, 4, Add(1005, hero: 7003)));
        Assert.Equal("1;0", await player.AskAsync(3, 4, Add(1016)));
        Assert.Equal("1;0", await player.AskAsync(3, 4, Add(1001, amount: 2)));
        Assert.Equal("1;0", await player.AskAsync(3, 4, $"{player.Id}/7001"));
        Assert.Equal("5;7001", await player.AskAsync(3, 4, Add(1001)));
        // The seven points went 6 to 1005 and 1 to 1001, so the refused requests in between took
        // none. Attributes are listed by id, not in the order they were raised.
        Assert.Equal("7001,7002@7001,8,0,7/7002,1,0,0@7001:1001,1;1005,6/7002:", await player.AskAsync(3, 0, player.Id));
    }

    /// <summary>
    /// 7003 costs two tokens and 7004 three. Code 4 is success, 3 too few tokens, 2 a hero already
    /// owned and 1 an unknown one, with 0 for the id if it cannot be read. A refusal leaves the
    /// tokens as they were.
    /// </summary>
    [Theory]
    [InlineData(2, "7003", "4;7003", 0)]
    [InlineData(1, "7003", "3;7003", 1)]
    [InlineData(3, "7004", "4;7004", 0)]
    [InlineData(3, "7002", "2;7002", 3)]
    [InlineData(3, "7999", "1;7999", 3)]
    [InlineData(3, "x", "1;0", 3)]
    public async Task HeroUnlockCostsHeroTokensByQuality(long tokens, string hero, string reply, long left)
    {
        await using var server = await TestServer.StartAsync(o => o.StarterProps = new Dictionary<int, long> { [1005] = tokens });
        var player = await server.PlayerAsync("hanli");

        Assert.Equal(reply, await player.AskAsync(3, 16, $"{player.Id};{hero}"));
        // The closing slash ends the number, so an expected 3 does not match 30.
        Assert.Contains($"1005;0,{left}/", await player.AskAsync(2, 2, player.Id));
    }
}
