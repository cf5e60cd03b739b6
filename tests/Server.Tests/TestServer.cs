using QZ.Server.Logging;
using QZ.Tests.Shared;

namespace QZ.Server.Tests;

/// A real server on a free loopback port with its database in a temp folder. Restart keeps
/// the folder, so state must come back from the file.
public sealed class TestServer : IAsyncDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qz-server-tests", Guid.NewGuid().ToString("N"));
    private readonly Action<ServerOptions>? configure;
    private readonly List<TestClient> clients = [];
    private GameServer? server;

    private TestServer(Action<ServerOptions>? configure)
    {
        this.configure = configure;
        Directory.CreateDirectory(folder);
        DatabasePath = TestDatabase.New(folder);
    }

    public ManualClock Clock { get; } = new();

    // Kept across restarts, so a restarted server finds its rooms where it left them.
    private readonly string redisPrefix = RedisServer.NewPrefix();

    public ServerLog Log { get; private set; } = new(_ => { }, keepRecent: true);

    public int Port => server!.Port;

    public string DatabasePath { get; }

    /// Breakthrough dice: the next rolls to hand out (100 when empty: never backlash).
    public System.Collections.Concurrent.ConcurrentQueue<int> Rolls { get; } = new();

    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null)
    {
        var test = new TestServer(configure);
        await test.StartServerAsync();
        return test;
    }

    public async Task RestartAsync()
    {
        await CloseClientsAsync();
        await server!.StopAsync();
        await StartServerAsync();
    }

    public async Task<TestClient> ConnectAsync(string? from = null)
    {
        TestClient client = await TestClient.ConnectAsync(Port, from);
        clients.Add(client);
        return client;
    }

    /// Registers (when new) and logs in a player; the client keeps the id it got.
    public async Task<TestClient> PlayerAsync(string account, string password = "secret-1")
    {
        TestClient client = await ConnectAsync();
        await client.AskAsync(0, 2, $"{account};{password}");
        string reply = await client.AskAsync(0, 4, $"{account};{password}");
        Assert.StartsWith("2;", reply);
        client.Id = int.Parse(reply[2..].Split('/')[0]);
        // Sent before the login reply, so it is already here when there is one.
        client.Secret = (await client.TryExpectAsync(0, 13, TimeSpan.Zero))?.value as string ?? "";
        return client;
    }

    public bool Logged(string fragment) => Log.Recent.Any(line => line.Contains(fragment, StringComparison.Ordinal));

    public int LinesWith(string fragment) => Log.Recent.Count(line => line.Contains(fragment, StringComparison.Ordinal));

    /// Waits until more than `before` log lines hold `fragment`; fails after a generous deadline.
    public async Task WaitForLogAsync(string fragment, int before = 0)
    {
        using var deadline = new CancellationTokenSource(TestClient.Patience);
        while (LinesWith(fragment) <= before)
        {
            await Task.Delay(5, deadline.Token);
        }
    }

    /// Closes a logged-in client and waits until the server has let its connection go.
    public async Task DisconnectAsync(TestClient client)
    {
        string fragment = $"(user {client.Id}) closed";
        int before = LinesWith(fragment);
        await client.DisposeAsync();
        await WaitForLogAsync(fragment, before);
    }

    public async ValueTask DisposeAsync()
    {
        await CloseClientsAsync();
        if (server != null)
        {
            await server.StopAsync();
        }
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
            // A file still held open by the OS; the temp folder is cleaned up later.
        }
    }

    private async Task CloseClientsAsync()
    {
        foreach (TestClient client in clients)
        {
            await client.DisposeAsync();
        }
        clients.Clear();
    }

    private async Task StartServerAsync()
    {
        Log = new ServerLog(_ => { }, Clock, keepRecent: true);
        var options = new ServerOptions
        {
            Port = 0,
            DatabasePath = DatabasePath,
            Log = Log,
            Clock = Clock,
            PasswordIterations = 1000,
            // Every test peer shares one address; the tests of these limits set them low again.
            LoginAttemptBurst = 10_000,
            AccountCreationBurst = 10_000,
            Roll = (_, _) => Rolls.TryDequeue(out int roll) ? roll : 100,
        };
        if (TestDatabase.RoomsOnRedis)
        {
            options.Redis = RedisServer.Shared.Configuration;
            options.RedisPrefix = redisPrefix;
        }
        configure?.Invoke(options);
        server = new GameServer(options);
        await server.StartAsync();
    }
}
