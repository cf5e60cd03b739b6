/*
 * Fills the server with connections until it refuses more, then checks that clients accepted
 * earlier still get answers. The first test runs a separate server process under a low open-file
 * limit and reads its printed output; the second uses an in-process server with a small share per
 * address. Refused clients do connect at first and are then closed by the server, so the tests
 * wait for the closing instead of expecting a connect error.
 */
using System.Text.RegularExpressions;

namespace QZ.Server.Tests;

/// Running out of connections or files refuses new connections and never the ones already
/// served.
[Trait("Category", "Server")]
public class ConnectionLimitTests
{
    [Fact]
    public async Task UnderALowFileLimitNewConnectionsAreRefusedAndTheEstablishedOneIsServed()
    {
        // The pattern that reads the cap from the output below repeats this number as text, so
        // change both together.
        const int fileLimit = 320;
        string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var flood = new List<TestClient>();
        try
        {
            // All clients come from one address, so the share per address is lifted out of the way
            // and only the total cap can refuse.
            await using var server = await ServerProcess.StartAsync(
                Path.Combine(folder, "game.db"), ["--max-per-address", "100000"], fileLimit);
            await using var player = await TestClient.ConnectAsync(server.Port);
            await player.AskAsync(0, 2, "hanli;secret-1");
            player.Id = int.Parse((await player.AskAsync(0, 4, "hanli;secret-1"))[2..].Split('/')[0]);

            for (int i = 0; i < 2 * fileLimit; i++)
            {
                flood.Add(await TestClient.ConnectAsync(server.Port));
            }
            await using var late = await TestClient.ConnectAsync(server.Port);
            Assert.True(await late.ClosesAsync());
            int cap = int.Parse(Regex.Match(string.Join("\n", server.Output), @"connection cap ([0-9]+) \(open-file limit 320").Groups[1].Value);

            Assert.True(await player.PingAsync());
            Assert.Contains("1004;0,1000", await player.AskAsync(2, 2, player.Id));
            Assert.False(server.HasExited);
            Assert.Contains(server.Output, l => l.Contains($"connection refused: {cap} connections open"));
            Assert.DoesNotContain(server.Output, l => l.Contains("accept failed"));
            // Hundreds of connections are refused, yet the output stays within 60 lines, so
            // refusals must not be logged one by one.
            Assert.InRange(server.Output.Count, 1, 60);
            // The player holds one place; the flood gets the rest and keeps it.
            await WaitUntilAsync(() => flood.Count(c => !c.Closed) == cap - 1);
        }
        finally
        {
            // The server was already disposed when the try block was left, so the folder is
            // deleted only after the process and its clients are done with it.
            foreach (TestClient client in flood)
            {
                await client.DisposeAsync();
            }
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public async Task OneAddressGetsOnlyItsShareOfConnections()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxConnectionsPerAddress = 3);
        var mine = new List<TestClient>();
        for (int i = 0; i < 3; i++)
        {
            mine.Add(await server.ConnectAsync());
        }

        var fourth = await server.ConnectAsync();
        var elsewhere = await server.ConnectAsync(from: "127.0.0.2");
        Assert.True(await fourth.ClosesAsync());

        Assert.True(await elsewhere.PingAsync());
        Assert.All(mine, c => Assert.False(c.Closed));
        Assert.True(server.Logged("connection refused: 3 connections open from one address"));
        // Gives one of the three places back, so the new connection after it shows that closed
        // connections leave the count.
        await server.DisconnectAsync(await Login(mine[0]));
        Assert.True(await (await server.ConnectAsync()).PingAsync());
    }

    private static async Task<TestClient> Login(TestClient client)
    {
        await client.AskAsync(0, 2, "hanli;secret-1");
        // The reply looks like "2;17/110101199001011234": dropping two characters and cutting at
        // the slash leaves the id 17.
        client.Id = int.Parse((await client.AskAsync(0, 4, "hanli;secret-1"))[2..].Split('/')[0]);
        return client;
    }

    /// <summary>
    /// Polls because closings reach the clients with some delay. When the patience runs out,
    /// Task.Delay throws, so a condition that is never met fails the test as a cancellation.
    /// </summary>
    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        using var deadline = new CancellationTokenSource(TestClient.Patience);
        while (!condition())
        {
            await Task.Delay(5, deadline.Token);
        }
    }
}
