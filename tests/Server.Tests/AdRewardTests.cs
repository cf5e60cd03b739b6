/*
 * Plays a stage to its settlement, reports an ad as shown and claims the extra reward, checking
 * the reply code and the amount each time. SettleAsync brings a player to the point where a reward
 * is on offer; 4,14 then starts the ad and 4,16 claims. Claims answer 1 for malformed text, 2 when
 * nothing is on offer, 3 with the amount granted and 6 when no ad was watched long enough.
 * Advancing the server's clock stands for play and watching time, and a ping goes before each
 * advance so that the server has handled the start message first.
 */
namespace QZ.Server.Tests;

/// The ×10 settlement reward for a rewarded ad: timed by the server, once per settlement,
/// at once for members.
[Trait("Category", "Server")]
public class AdRewardTests
{
    [Fact]
    public async Task AWatchedAdMultipliesTheSettlementOnceAndOnlyOnce()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        await SettleAsync(server, player, gold: 200);

        await player.SendAsync(4, 14, player.Id);
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(14));

        // The claim pays the nine parts missing from ten: 9 × 200 = 1800. The pushed balance is
        // then the initial 1000 + 200 + 1800 = 3000.
        Assert.Equal("3;1800", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
        Assert.Equal("1004;0,3000", await player.ExpectTextAsync(2, 1));
        Assert.Equal("2;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
        await player.SendAsync(4, 14, player.Id);
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        // Watching another ad does not reopen a settlement that has been paid out.
        Assert.Equal("2;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
        // Settling the same stage again without starting it anew is refused as well, so it cannot
        // create a fresh offer.
        Assert.Equal("5;0", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,200,0"));
    }

    /// <summary>
    /// Covers no ad at all and ads closed after 5 and 12 seconds. The shortest time accepted in
    /// these tests is 14 seconds.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    [InlineData(true, 12)]
    public async Task NoAdOrOneClosedEarlyGrantsNothingAndKeepsTheOffer(bool shown, int watched)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        await SettleAsync(server, player, gold: 100);
        if (shown)
        {
            await player.SendAsync(4, 14, player.Id);
            await player.PingAsync();
        }
        server.Clock.Advance(TimeSpan.FromSeconds(watched));

        Assert.Equal("6;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));

        await player.SendAsync(4, 14, player.Id);
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(15));
        // The refused claim did not use up the offer: a fully watched ad still pays 9 × 100 = 900.
        Assert.Equal("3;900", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
    }

    [Fact]
    public async Task AnAdShownBeforeTheSettlementDoesNotCount()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        await SettleAsync(server, player, gold: 100);
        await player.SendAsync(4, 14, player.Id);
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(20));
        Assert.Equal("3;900", await player.AskAsync(4, 16, $"{player.Id};7001,1"));

        await SettleAsync(server, player, gold: 100);

        // The ad was started long enough ago, but before this settlement, so it does not count for
        // the new offer.
        Assert.Equal("6;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
    }

    [Fact]
    public async Task AMemberGetsTheRewardWithoutAnAd()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        Assert.Equal("1@1", await player.AskAsync(5, 1, $"{player.Id};QZHUIYUAN"));
        await SettleAsync(server, player, gold: 50);

        // No 4,14 was sent: membership replaces the ad, and 9 × 50 = 450 is paid at once, still
        // only one time.
        Assert.Equal("3;450", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
        Assert.Equal("2;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
    }

    [Theory]
    [InlineData("{0};7001", "1;0")]
    [InlineData("{0};7001,x", "1;0")]
    [InlineData("{0}", "1;0")]
    [InlineData("{0};7002,1", "2;0")]
    [InlineData("{0};7001,2", "2;0")]
    public async Task MalformedClaimsOrClaimsForAnotherStageAreRefused(string claim, string reply)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        // As a member the player needs no ad, so a refusal here can only come from the claim's
        // text or its stage.
        Assert.Equal("1@1", await player.AskAsync(5, 1, $"{player.Id};QZHUIYUAN"));
        await SettleAsync(server, player, gold: 50);

        // The rows hold {0} because attribute arguments must be constants, while the player's id
        // is known only at run time.
        Assert.Equal(reply, await player.AskAsync(4, 16, string.Format(claim, player.Id)));
    }

    [Fact]
    public async Task ASettlementAlreadyDoubledOrRefusedOffersNoAdReward()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        Assert.Equal("1@1", await player.AskAsync(5, 1, $"{player.Id};QZHUIYUAN"));
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        // The last field set to 1 asks for the multiplied settlement: 10 × 200 = 2000 under code
        // 3, where SettleAsync sends 0 and gets the plain amount under code 4.
        Assert.Equal("3;2000", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,200,1"));

        Assert.Equal("2;0", await player.AskAsync(4, 16, $"{player.Id};7001,1"));
    }

    [Fact]
    public async Task AnotherUsersClaimIsRefusedUnanswered()
    {
        await using var server = await TestServer.StartAsync();
        var a = await server.PlayerAsync("hanli");
        var b = await server.PlayerAsync("nangong");
        Assert.Equal("1@1", await a.AskAsync(5, 1, $"{a.Id};QZHUIYUAN"));
        await SettleAsync(server, a, gold: 50);

        await b.SendAsync(4, 16, $"{a.Id};7001,1");

        // The server sends nothing back for a foreign id, and the next line shows that the owner's
        // offer is untouched.
        Assert.True(await b.NothingBeforePingAsync(4, 17));
        Assert.Equal("3;450", await a.AskAsync(4, 16, $"{a.Id};7001,1"));
    }

    /// <summary>
    /// Starts stage 1 as hero 7001, lets ten seconds pass and settles for the given gold. Draining
    /// drops the messages pushed meanwhile, so that a test reading a balance afterwards gets the
    /// one caused by the ad reward.
    /// </summary>
    private static async Task SettleAsync(TestServer server, TestClient player, int gold)
    {
        await player.SendAsync(4, 6, $"{player.Id};1");
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal($"4;{gold}", await player.AskAsync(4, 8, $"{player.Id};7001,1,0,{gold},0"));
        player.Drain();
    }
}
