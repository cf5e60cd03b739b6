/*
 * Runs a real server process, kills it under load and compares what clients were told with what
 * the database kept. Forty clients register and log in side by side, then SendRoundsAsync streams
 * exchanges in the background while the test polls the reply count and kills the process. The
 * replies received are counted per account, and a second process on the same database is asked for
 * each account's props. The two processes share nothing but that database, so whatever the second
 * one reports was stored.
 */
using Xunit.Abstractions;

namespace QZ.Server.Tests;

/// The server process is killed hard while prop-changing requests stream in; after a
/// restart every change whose reply reached the client is still there, and each exchange
/// is whole (stones spent exactly for the elixirs held).
[Trait("Category", "Server")]
public class FaultTests(ITestOutputHelper output)
{
    private const int Players = 40;
    /// <summary>
    /// An exchange costs 100 stones and an account starts with 1000, so ten exchanges per player
    /// spend exactly all of it and none is refused for lack of stones.
    /// </summary>
    private const int ExchangesEach = 10;

    [Fact]
    public async Task EveryAnsweredChangeSurvivesAHardKill()
    {
        string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string db = TestDatabase.New(folder);
        var server = await ServerProcess.StartAsync(db);
        var players = new List<(TestClient Client, string Account)>();
        try
        {
            await Task.WhenAll(Enumerable.Range(0, Players).Select(i => Task.Run(async () =>
            {
                var client = await TestClient.ConnectAsync(server.Port);
                string account = $"fault{i:D3}";
                await client.AskAsync(0, 2, $"{account};secret-1");
                client.Id = int.Parse((await client.AskAsync(0, 4, $"{account};secret-1"))[2..].Split('/')[0]);
                // The logins run on pool threads at once and List is not thread-safe, so adding
                // needs the lock; the reads after WhenAll do not.
                lock (players)
                {
                    players.Add((client, account));
                }
            })));
            Task sending = SendRoundsAsync(players.Select(p => p.Client).ToList());
            using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            {
                // Waits for 40 replies over all players together, not one from each, so the kill
                // lands early in the 400 requests. After 30 seconds it goes on regardless.
                while (players.Sum(p => p.Client.Count(2, 5)) < Players && !patience.IsCancellationRequested)
                {
                    await Task.Delay(1);
                }
            }
            await server.KillAsync();
            await sending;

            var confirmed = new Dictionary<string, int>();
            foreach (var (client, account) in players)
            {
                var got = client.Drain();
                // Counts only successful exchanges; a refusal arrives under the same codes with
                // another text.
                confirmed[account] = got.Count(m => m.opCode == 2 && m.subCode == 5 && (string?)m.value == "3;1002,1");
                await client.DisposeAsync();
            }
            // Zero would mean that nothing was put to the test, and 400 that the kill came after
            // the last reply and interrupted nothing.
            Assert.InRange(confirmed.Values.Sum(), 1, Players * ExchangesEach - 1);

            long stored = 0;
            await using var restarted = await ServerProcess.StartAsync(db);
            foreach ((string account, int answered) in confirmed)
            {
                await using var client = await TestClient.ConnectAsync(restarted.Port);
                string login = await client.AskAsync(0, 4, $"{account};secret-1");
                int id = int.Parse(login[2..].Split('/')[0]);
                string[] items = (await client.AskAsync(2, 2, id)).Split('/');
                long elixirs = Count(items, 1002), stones = Count(items, 1004);

                // More elixirs than answers is allowed, since a change can be stored and its reply
                // lost in the kill; fewer would be a lost change.
                Assert.InRange(elixirs, answered, ExchangesEach);
                Assert.Equal(1000 - 100 * elixirs, stones);
                stored += elixirs;
            }
            output.WriteLine($"answered before the kill: {confirmed.Values.Sum()}, stored after restart: {stored}");
        }
        finally
        {
            await server.DisposeAsync();
            Directory.Delete(folder, true);
        }
    }

    /// One exchange per player per round, rounds 20 ms apart, until the server is gone.
    private static async Task SendRoundsAsync(List<TestClient> clients)
    {
        try
        {
            for (int round = 0; round < ExchangesEach; round++)
            {
                foreach (TestClient client in clients)
                {
                    await client.SendAsync(2, 4, $"{client.Id};1002,1");
                }
                await Task.Delay(20);
            }
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The server was killed mid-stream, as intended.
        }
    }

    /// <summary>
    /// Joins the two halves of an amount: "1004;0,700" gives 0 * 100,000,000 + 700 = 700. Single
    /// throws if the prop is missing or listed twice.
    /// </summary>
    private static long Count(string[] items, int propId)
    {
        string[] f = items.Single(i => i.StartsWith($"{propId};")).Split(';')[1].Split(',');
        return long.Parse(f[0]) * 100_000_000 + long.Parse(f[1]);
    }
}
