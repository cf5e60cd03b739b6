/*
 * Checks which user a connection may act for, by sending requests that should be ignored and
 * showing that no answer comes. A refusal is silent to the client, so most tests here pair
 * NothingBeforePingAsync, given the codes the answer would carry, with a search of the server log
 * for the reason. Resuming takes two messages: 0/12 shows the id and session secret, then 0/6
 * reports the user online. Players are disconnected first wherever a live connection would itself
 * be a ground for refusal.
 */
namespace QZ.Server.Tests;

/// A connection acts only for the user it logged in as, and the online report re-binds only
/// a login whose session secret the new connection has shown.
[Trait("Category", "Server")]
public class IdentityTests
{
    [Fact]
    public async Task RequestsBeforeLoginAreRefusedAndLogged()
    {
        await using var server = await TestServer.StartAsync();
        var victim = await server.PlayerAsync("victim");
        var stranger = await server.ConnectAsync();

        await stranger.SendAsync(2, 2, victim.Id);

        Assert.True(await stranger.NothingBeforePingAsync(2, 3));
        Assert.True(server.Logged("before login; refused"));
        Assert.True(await stranger.PingAsync());
    }

    /// <summary>
    /// The flag picks the payload form: a bare id, or text that starts with the id. A reply carries
    /// the request's sub code plus one, so for 2/4 the test looks for a 2/5 that must not come.
    /// </summary>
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
        // The same tail serves all the text requests, though it is no valid exchange for 2/4. A
        // player asking that for himself would be answered "1;0", so silence shows that the id is
        // checked before the rest is answered.
        object value = text ? $"{victim.Id};7002" : victim.Id;

        await thief.SendAsync(op, sub, value);

        Assert.True(await thief.NothingBeforePingAsync(op, sub + 1));
        Assert.True(server.Logged("names another user; refused"));
    }

    [Fact]
    public async Task OnlineReportResumesALoginAfterAReconnectWithTheSessionSecret()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.PlayerAsync("hanli");
        // Needed before the resume: while the first connection lives, even the right secret is
        // refused, as OnlineReportCannotTakeALiveLogin shows.
        await server.DisconnectAsync(first);

        var second = await server.ConnectAsync();
        await second.ResumeAsync(first.Id, first.Secret);

        Assert.Contains("1004;0,1000", await second.AskAsync(2, 2, first.Id));
    }

    /// How each takeover attempt gets hold of a "secret": none at all, a made-up one, its own
    /// session's, or the victim's from before the victim logged in again.
    public enum Proof { None, Guessed, ThiefsOwn, Replaced }

    [Theory]
    [InlineData(Proof.None)]
    [InlineData(Proof.Guessed)]
    [InlineData(Proof.ThiefsOwn)]
    [InlineData(Proof.Replaced)]
    public async Task TakingOverALoginWithoutItsSecretIsRefused(Proof proof)
    {
        await using var server = await TestServer.StartAsync();
        // The victim logs in twice so that the first secret is a replaced one, and the thief logs
        // in to own a real secret for another id. All three connections are closed, which leaves
        // the secret as the only ground for refusal.
        var victim = await server.PlayerAsync("victim");
        string oldSecret = victim.Secret;
        await server.DisconnectAsync(victim);
        var again = await server.PlayerAsync("victim");
        await server.DisconnectAsync(again);
        var thief = await server.PlayerAsync("thief");
        await server.DisconnectAsync(thief);

        var attacker = await server.ConnectAsync();
        string? secret = proof switch
        {
            Proof.Guessed => "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA",
            Proof.ThiefsOwn => thief.Secret,
            Proof.Replaced => oldSecret,
            _ => null,
        };
        // With Proof.None the 0/12 message is left out altogether, so the online report arrives
        // with no secret shown before it.
        if (secret != null)
        {
            await attacker.SendAsync(0, 12, $"{victim.Id};{secret}");
        }
        await attacker.SendAsync(0, 6, victim.Id);
        await attacker.SendAsync(2, 2, victim.Id);
        // A position report gets no reply to wait for, so its refusal is checked further down,
        // through the position the owner reads back.
        await attacker.SendAsync(4, 3, $"{victim.Id};9,9,0");

        Assert.True(await attacker.NothingBeforePingAsync(2, 3));
        Assert.True(server.Logged("online report refused: the session secret was not shown"));
        var owner = await server.PlayerAsync("victim");
        // Had the position report been accepted, the stage data would end in ";9,9,0".
        Assert.EndsWith(";0,0,0", await owner.AskAsync(4, 1, owner.Id));
    }

    [Fact]
    public async Task OnlineReportCannotTakeALiveLogin()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.PlayerAsync("owner");
        var other = await server.ConnectAsync();

        // The secret is the right one here, so the live connection of the owner is what decides.
        await other.ResumeAsync(owner.Id, owner.Secret);
        await other.SendAsync(2, 2, owner.Id);

        Assert.True(await other.NothingBeforePingAsync(2, 3));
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
        await ended.SendAsync(0, 8, ended.Id);
        // The leave message has no reply, so the log line is awaited; closing the connection
        // sooner could overtake the message and leave a session that was dropped, not ended.
        await server.WaitForLogAsync($"user {ended.Id} left the game");
        await ended.DisposeAsync();
        await server.DisconnectAsync(stale);
        // Moves the manual clock without waiting, far enough for the disconnected session to count
        // as expired.
        server.Clock.Advance(TimeSpan.FromMinutes(11));

        var claimant = await server.ConnectAsync();
        // Three claims follow on one connection: an id with a made-up secret, a session ended by
        // leaving, and one that is too old. The last two show their true secrets, so those do not
        // suffice.
        foreach ((int id, string secret) in new[] { (stale.Id + 1, "x"), (ended.Id, ended.Secret), (stale.Id, stale.Secret) })
        {
            await claimant.ResumeAsync(id, secret);
            await claimant.SendAsync(4, 12, id);
            Assert.True(await claimant.NothingBeforePingAsync(4, 13));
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
        // With the victim offline, the log line asserted below can only stem from the thief's
        // connection being bound to another user already.
        await server.DisconnectAsync(victim);

        await thief.SendAsync(0, 6, victim.Id);
        await thief.SendAsync(4, 12, victim.Id);

        Assert.True(await thief.NothingBeforePingAsync(4, 13));
        Assert.True(server.Logged("online report names another user; refused"));
    }

    [Fact]
    public async Task ALoginElsewhereEndsTheOldConnection()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.PlayerAsync("hanli");
        var second = await server.PlayerAsync("hanli");

        // Proves that the new connection is served, so the close of the first is not a failure of
        // both.
        await second.SendAsync(4, 12, second.Id);

        Assert.Equal(first.Id, second.Id);
        Assert.Equal(0, (await second.ExpectAsync(4, 13)).value);
        Assert.True(await first.ClosesAsync());
    }
}
