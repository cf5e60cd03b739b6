/*
 * Redeems gift codes for a fresh player and checks both the reply and what the player then owns.
 * Message 5,1 takes ordinary codes and answers with the code's kind, an @ and 1 or 0 for granted
 * or not; 5,9 takes the seven-day codes and answers with a result code and an amount.
 */
namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class CodeTests
{
    /// <summary>
    /// Item 1004 starts at 1000, so QZ1W leaves 1000 + 10000 = 11000. Codes work in lower case too,
    /// and unknown or malformed ones leave the balance as it was.
    /// </summary>
    [Theory]
    [InlineData("QZ1W", "3@1", "1004;0,11000")]
    [InlineData("qz10w", "4@1", "1004;0,101000")]
    [InlineData("QZ60W", "5@1", "1004;0,601000")]
    [InlineData("QZLIBAO", "2@1", "1002;0,10")]
    [InlineData("NOSUCHCODE", "1@0", "1004;0,1000")]
    [InlineData("bad code!", "1@0", "1004;0,1000")]
    public async Task RedemptionGrantsItsKindOncePerUser(string code, string reply, string propAfter)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        Assert.Equal(reply, await player.AskAsync(5, 1, $"{player.Id};{code}"));
        Assert.Contains(propAfter, await player.AskAsync(2, 2, player.Id));
        Assert.EndsWith("@0", await player.AskAsync(5, 1, $"{player.Id};{code}"));
    }

    [Fact]
    public async Task MembershipCodeTurnsMembershipOn()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        await player.SendAsync(4, 12, player.Id);
        Assert.Equal(0, (await player.ExpectAsync(4, 13)).value);

        Assert.Equal("1@1", await player.AskAsync(5, 1, $"{player.Id};QZHUIYUAN"));
        await player.SendAsync(4, 12, player.Id);

        Assert.Equal(1, (await player.ExpectAsync(4, 13)).value);
    }

    /// <summary>
    /// The @ closes the list of owned ids, so matching up to it also proves that nothing else was
    /// added. The last row is refused and shows the two ids a new player has.
    /// </summary>
    [Theory]
    [InlineData("QZHERO06", "6@1", "7001,7002,7003@")]
    [InlineData("QZHERO07", "7@1", "7001,7002,7004@")]
    [InlineData("QZHERO08", "8@0", "7001,7002@")]
    public async Task HeroCodesGrantTheRosterAfterTheStarter(string code, string reply, string owned)
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        Assert.Equal(reply, await player.AskAsync(5, 1, $"{player.Id};{code}"));
        Assert.StartsWith(owned, await player.AskAsync(3, 0, player.Id));
    }

    [Fact]
    public async Task SevenDayCodesPayOnce()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");

        Assert.Equal("3;14888", await player.AskAsync(5, 9, $"{player.Id};QZ7RI07"));
        // The new balance is pushed without being asked for: 1000 + 14888 = 15888.
        Assert.Equal("1004;0,15888", await player.ExpectTextAsync(2, 1));
        Assert.Equal("2;0", await player.AskAsync(5, 9, $"{player.Id};QZ7RI07"));
        // Having used one seven-day code does not block a different one.
        Assert.Equal("3;16888", await player.AskAsync(5, 9, $"{player.Id};qztap03"));
        Assert.Equal("1;0", await player.AskAsync(5, 9, $"{player.Id};QZ7RI08"));
    }
}
