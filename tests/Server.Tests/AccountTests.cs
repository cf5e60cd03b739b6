/*
 * Runs the account side of the server through real client connections: registration, password
 * login, platform login, lockout and limits per address. Each test starts its own TestServer,
 * connects one or more clients and compares reply texts, whose leading number is the result code.
 * Message 0,2 registers, 0,4 logs in with a password and 0,10 logs in through a platform id. Lock
 * and refill times are passed by advancing the server's clock, so no test waits for them. Guarded
 * sets the stricter limits that the address tests rely on.
 */
namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class AccountTests
{
    /// <summary>
    /// A refused text gets code 3: here a two-letter name, a name with a space, a five-letter
    /// password, a malformed identity number and a missing password. The last two rows show that
    /// the identity number may be left out but is accepted when it is well formed.
    /// </summary>
    [Theory]
    [InlineData("ab;secret-1", "3;")]
    [InlineData("name with space;secret-1", "3;")]
    [InlineData("player1;short", "3;")]
    [InlineData("player1;secret-1;12345", "3;")]
    [InlineData("player1", "3;")]
    [InlineData("player1;secret-1;110101199001011234", "1;player1")]
    [InlineData("player1;secret-1", "1;player1")]
    public async Task RegistrationChecksItsTexts(string payload, string expected)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();

        Assert.StartsWith(expected, await client.AskAsync(0, 2, payload));
    }

    [Fact]
    public async Task TheServerGreetsAndAnswersHeartbeatsBeforeLogin()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();

        // The greeting arrives unasked on 0,0 and carries no value.
        Assert.Null((await client.ExpectAsync(0, 0)).value);
        Assert.True(await client.PingAsync());
    }

    [Fact]
    public async Task RegistrationRefusesTakenAccountsAndFloods()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();

        Assert.Equal("1;hanli", await client.AskAsync(0, 2, "hanli;secret-1"));
        // Names are compared without regard to case, so HANLI collides with hanli even though the
        // password differs.
        Assert.StartsWith("2;", await client.AskAsync(0, 2, "HANLI;other-pass"));
        Assert.StartsWith("1;", await client.AskAsync(0, 2, "nangong;secret-1"));
        Assert.StartsWith("4;", await client.AskAsync(0, 2, "ziling;secret-1"));
    }

    [Fact]
    public async Task LoginGivesIdAndIdentityAndNeverLogsSecrets()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.AskAsync(0, 2, "hanli;pass-word-9;110101199001011234");

        string reply = await client.AskAsync(0, 4, "hanli;pass-word-9");

        // A successful login answers code 2, then the numeric user id, a slash and the identity
        // number given at registration.
        Assert.Matches("^2;[0-9]+/110101199001011234$", reply);
        Assert.DoesNotContain(server.Log.Recent, l => l.Contains("pass-word-9") || l.Contains("110101199001011234") || l.Contains("hanli"));
    }

    /// <summary>
    /// A wrong password, an unknown account and a malformed payload must all give the same answer,
    /// so that the reply does not tell whether an account exists.
    /// </summary>
    [Theory]
    [InlineData("hanli;wrong-pass")]
    [InlineData("nobody;secret-1")]
    [InlineData("hanli")]
    [InlineData("hanli;secret-1;extra")]
    public async Task LoginFailureAnswersCodeOne(string payload)
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.AskAsync(0, 2, "hanli;secret-1");

        Assert.Equal("1;0", await client.AskAsync(0, 4, payload));
    }

    [Fact]
    public async Task RepeatedFailuresLockTheAccountForAWhile()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.AskAsync(0, 2, "hanli;secret-1");
        // The five failures are themselves still answered with 1;0. The lock shows only on the
        // sixth attempt, which gets 4;0 although its password is right.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("1;0", await client.AskAsync(0, 4, "hanli;wrong-pass"));
        }

        Assert.Equal("4;0", await client.AskAsync(0, 4, "hanli;secret-1"));
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.StartsWith("2;", await client.AskAsync(0, 4, "hanli;secret-1"));
    }

    [Fact]
    public async Task ParallelFailuresFromManyConnectionsStillLock()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.ConnectAsync();
        await owner.AskAsync(0, 2, "hanli;secret-1");
        // All connections are opened before the first guess, so that only the logins race each
        // other.
        var attackers = new List<TestClient>();
        for (int i = 0; i < 10; i++)
        {
            attackers.Add(await server.ConnectAsync());
        }

        string[] replies = await Task.WhenAll(attackers.Select(a => a.AskAsync(0, 4, "hanli;wrong-pass")));

        // How many guesses are checked before the lock falls depends on timing, so both codes are
        // allowed here. What must hold is the next line: the lock is in place once all ten are
        // answered. The owner is caught by it because it connects from the same address.
        Assert.All(replies, r => Assert.Contains(r, new[] { "1;0", "4;0" }));
        Assert.Equal("4;0", await owner.AskAsync(0, 4, "hanli;secret-1"));
    }

    [Fact]
    public async Task PlatformLoginCreatesOnceThenLogsIn()
    {
        await using var server = await TestServer.StartAsync();
        var first = await server.ConnectAsync();
        await first.SendAsync(0, 10, "union-abc_123");
        string created = await first.ExpectTextAsync(0, 11);
        string login = await first.ExpectTextAsync(0, 5);

        var second = await server.ConnectAsync();
        await second.SendAsync(0, 10, "union-abc_123");

        Assert.StartsWith("1;tap_", created);
        // Cutting the first two characters removes the code and its semicolon, so "1;tap_x" must
        // come back as "2;tap_x": the same account, now found instead of created.
        Assert.Equal("2;" + created[2..], await second.ExpectTextAsync(0, 11));
        Assert.Equal(login, await second.ExpectTextAsync(0, 5));
        Assert.Equal("3;平台账号数据错误。", await second.AskAsync(0, 10, "bad id;drop"));
    }

    [Fact]
    public async Task StoredPasswordsAreSaltedHashes()
    {
        await using var server = await TestServer.StartAsync();
        var client = await server.ConnectAsync();
        await client.AskAsync(0, 2, "hanli;same-secret");
        await client.AskAsync(0, 2, "nangong;same-secret");
        // The database is dumped after a restart, so the text shows what outlives the process.
        await server.RestartAsync();

        string text = await TestDatabase.DumpAsync(server.DatabasePath);
        var hashes = System.Text.RegularExpressions.Regex.Matches(text, @"pbkdf2-sha256\$1000\$[A-Za-z0-9+/=]+\$[A-Za-z0-9+/=]+");

        Assert.DoesNotContain("same-secret", text);
        // Both accounts use the same password. Without a salt for each account the two stored
        // strings would be equal and the distinct count would be 1.
        Assert.Equal(2, hashes.Select(m => m.Value).Distinct().Count());
    }

    /// <summary>
    /// Allows ten logins at once and then one every two seconds, and ten new accounts at once. The
    /// message burst is set far above what these tests send, so that the general message limit does
    /// not refuse a request before the limit under test does.
    /// </summary>
    private static void Guarded(ServerOptions o)
    {
        o.LoginAttemptBurst = 10;
        o.LoginAttemptsPerSecond = 0.5;
        o.AccountCreationBurst = 10;
        o.AccountCreationsPerHour = 10;
        o.MessageBurst = 1000;
    }

    [Fact]
    public async Task ASprayFromOneAddressIsCutToItsRateBeforeAnyPasswordIsChecked()
    {
        await using var server = await TestServer.StartAsync(Guarded);
        // The owner gets an address of its own, so the sprayer's attempts use up neither its login
        // allowance nor its right to log in at the end.
        var owner = await server.ConnectAsync("127.0.0.3");
        await owner.AskAsync(0, 2, "hanli;secret-1");
        var sprayer = await server.ConnectAsync();

        var replies = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            // Even rounds guess at the existing account and odd rounds try unknown names, so
            // changing the name does not get round the limit.
            replies.Add(await sprayer.AskAsync(0, 4, i % 2 == 0 ? $"hanli;guess-{i:D3}" : $"user{i};secret-1"));
        }
        // Ten seconds at 0.5 per second give back five attempts, so the next guess is checked
        // again. It names another account because hanli already had five failures from this
        // address, in rounds 0, 2, 4, 6 and 8.
        server.Clock.Advance(TimeSpan.FromSeconds(10));
        string afterTenSeconds = await sprayer.AskAsync(0, 4, "nobody;guess-x");

        // 10 at once, then one every 2 s: 90 of 100 guesses in one instant are refused unchecked.
        Assert.Equal(10, replies.Count(r => r == "1;0"));
        Assert.Equal(replies.Take(10), Enumerable.Repeat("1;0", 10));
        Assert.Equal("1;0", afterTenSeconds);
        Assert.StartsWith("2;", await owner.AskAsync(0, 4, "hanli;secret-1"));
    }

    [Fact]
    public async Task AStrangersFailuresDoNotLockTheOwnerOutAndRepeatedLocksGrow()
    {
        await using var server = await TestServer.StartAsync();
        var owner = await server.ConnectAsync();
        await owner.AskAsync(0, 2, "hanli;secret-1");
        var stranger = await server.ConnectAsync("127.0.0.2");
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("1;0", await stranger.AskAsync(0, 4, "hanli;wrong-pass"));
        }

        Assert.Equal("4;0", await stranger.AskAsync(0, 4, "hanli;secret-1"));
        // The lock belongs to the account and the address together: the stranger is shut out while
        // the owner, coming from elsewhere, logs in at the same moment.
        Assert.StartsWith("2;", await owner.AskAsync(0, 4, "hanli;secret-1"));

        server.Clock.Advance(TimeSpan.FromSeconds(61));
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal("1;0", await stranger.AskAsync(0, 4, "hanli;wrong-pass"));
        }
        // The first lock was over after 61 seconds, but the second one still holds then. It ends
        // by 121 seconds, and the attempt made in between does not prolong it.
        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal("4;0", await stranger.AskAsync(0, 4, "hanli;wrong-pass"));
        server.Clock.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal("1;0", await stranger.AskAsync(0, 4, "hanli;wrong-pass"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AccountsPerAddressAreCappedAcrossReconnects(bool platform)
    {
        await using var server = await TestServer.StartAsync(o =>
        {
            Guarded(o);
            // Raised again so that the cap on new accounts, not the login limit, is what refuses
            // the platform logins.
            o.LoginAttemptBurst = 1000;
        });
        var replies = new List<string>();
        for (int n = 0; n < 6; n++)
        {
            // Each round uses a fresh connection that is closed at its end, so a count kept per
            // connection would start anew and let more than ten accounts through.
            await using var client = await server.ConnectAsync();
            for (int i = 0; i < 3; i++)
            {
                replies.Add(platform
                    ? await client.AskAsync(0, 10, $"union-{n}-{i}")
                    : await client.AskAsync(0, 2, $"user{n}x{i};secret-1"));
            }
            if (platform)
            {
                replies.Add(await client.AskAsync(0, 10, $"union-{n}-extra"));
            }
        }
        var elsewhere = await server.ConnectAsync("127.0.0.2");

        // Registration makes 18 requests and platform login 24, each with a new name. Either way
        // exactly ten succeed and the rest get code 4.
        Assert.Equal(10, replies.Count(r => r.StartsWith("1;", StringComparison.Ordinal)));
        Assert.All(replies.Where(r => !r.StartsWith("1;", StringComparison.Ordinal)), r => Assert.StartsWith("4;", r));
        Assert.StartsWith("1;", await elsewhere.AskAsync(0, 2, "faraway;secret-1"));
        Assert.True(server.Logged("refused: too many from this address"));
    }
}
