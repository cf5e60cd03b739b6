/*
 * Compares what a player reads before and after the server is restarted on its stored data. The
 * first test changes props, heroes, stages and position, keeps the replies as text and expects the
 * same text after a new login. The second skips the login and resumes with a session secret issued
 * before the restart, so sessions have to outlast it too.
 */
namespace QZ.Server.Tests;

[Trait("Category", "Server")]
public class PersistenceTests
{
    [Fact]
    public async Task ProgressSurvivesARestart()
    {
        await using var server = await TestServer.StartAsync(o =>
            o.StarterProps = new Dictionary<int, long> { [1004] = 100_000, [1002] = 100, [1005] = 5 });
        var player = await server.PlayerAsync("hanli");
        int id = player.Id;
        await player.AskAsync(3, 6, $"{id};7001");
        await player.AskAsync(3, 4, $"{id}/7001:1003,1");
        await player.AskAsync(3, 16, $"{id};7003");
        await player.AskAsync(2, 4, $"{id};1006,3");
        await player.AskAsync(5, 1, $"{id};QZHUIYUAN");
        await player.SendAsync(4, 3, $"{id};3.5,-4,0");
        await player.SendAsync(4, 6, $"{id};1");
        // The two messages before this have no awaited reply; the ping's round trip puts them
        // ahead of the clock's jump.
        await player.PingAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(600));
        await player.AskAsync(4, 8, $"{id};7001,1,1,100,0");
        await player.AskAsync(4, 4, $"{id};7001,2");
        string props = await player.AskAsync(2, 2, id);
        string heroes = await player.AskAsync(3, 0, id);
        string stages = await player.AskAsync(4, 1, id);

        await server.RestartAsync();
        var again = await server.PlayerAsync("hanli");
        await again.SendAsync(4, 12, id);

        Assert.Equal(id, again.Id);
        // The 1 comes from the 4/6 message sent before the restart; a player who never sent it
        // gets 0, as in the test below.
        Assert.Equal(1, (await again.ExpectAsync(4, 13)).value);
        Assert.Equal(props, await again.AskAsync(2, 2, id));
        Assert.Equal(heroes, await again.AskAsync(3, 0, id));
        Assert.Equal(stages, await again.AskAsync(4, 1, id));
        // Fixed texts as well, since two equally empty replies would also match. Hero 7001 stands
        // at level 2 with its one point spent on 1003, and 7003 is unlocked.
        Assert.Equal("7001,7002,7003@7001,2,0,1/7002,1,0,0/7003,1,0,0@7001:1003,1/7002:/7003:", heroes);
        Assert.Equal("7001,1/7001,2/7002,1;3.5,-4,0", stages);
        // The code was redeemed before the restart, so a second try must still be refused.
        Assert.Equal("1@0", await again.AskAsync(5, 1, $"{id};QZHUIYUAN"));
    }

    [Fact]
    public async Task ALoginResumesAfterARestartWithTheOnlineReport()
    {
        await using var server = await TestServer.StartAsync();
        var player = await server.PlayerAsync("hanli");
        int id = player.Id;

        await server.RestartAsync();
        var reconnected = await server.ConnectAsync();
        await reconnected.ResumeAsync(id, player.Secret);
        await reconnected.SendAsync(4, 12, id);

        Assert.Equal(0, (await reconnected.ExpectAsync(4, 13)).value);
    }
}
