using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using QZ.Server.Game;
using QZ.Server.Logging;
using QZ.Server.Net;
using QZ.Server.Storage;
using QZ.Server.Tables;

namespace QZ.Server;

/// The game server: accepts TCP connections, runs one task per connection and serves the
/// client's protocol from the SQLite store. Usable in-process (the app, tests) and as the
/// body of the server program.
public sealed class GameServer : IAsyncDisposable
{
    private readonly ServerOptions options;
    private readonly ServerLog log;
    private readonly ConcurrentDictionary<int, (ClientConnection Connection, Task Run)> connections = new();
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    private IGameStore? store;
    private RequestRouter? router;
    private Task acceptLoop = Task.CompletedTask;
    private Task sweepLoop = Task.CompletedTask;
    private int nextNumber;

    public GameServer(ServerOptions options)
    {
        this.options = options;
        log = options.Log;
    }

    /// The port actually listened on (the chosen one when the options asked for 0).
    public int Port { get; private set; }

    public int ConnectionCount => connections.Count;

    public Task StartAsync()
    {
        GameTables tables = options.Tables.Load();
        store = GameStores.Open(options.DatabasePath);
        router = new RequestRouter(new ServerContext(store, tables, options));
        listener = new TcpListener(options.BindAddress, options.Port);
        listener.Server.NoDelay = true;
        listener.Start(1024);
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        log.Info($"game server listening on {options.BindAddress}:{Port} on {GameStores.Describe(options.DatabasePath)} ({tables.Props.Count} props, "
            + $"{tables.Stages.Count} stages, {tables.Heroes.Count} heroes)");
        acceptLoop = AcceptLoopAsync(stopping.Token);
        sweepLoop = SweepLoopAsync(stopping.Token);
        return Task.CompletedTask;
    }

    public async Task StopAsync()
    {
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener?.Stop();
        await acceptLoop.ConfigureAwait(false);
        await sweepLoop.ConfigureAwait(false);
        foreach ((ClientConnection connection, _) in connections.Values)
        {
            connection.Close("server stopping");
        }
        await Task.WhenAll(connections.Values.Select(c => c.Run)).ConfigureAwait(false);
        if (store != null)
        {
            await store.DisposeAsync().ConfigureAwait(false);
        }
        log.Info("game server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoopAsync(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (token.IsCancellationRequested)
                {
                    return;
                }
                log.Warn($"accept failed: {e.Message}");
                continue;
            }
            if (connections.Count >= options.MaxConnections)
            {
                log.Warn($"connection refused: {options.MaxConnections} connections open");
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var connection = new ClientConnection(Interlocked.Increment(ref nextNumber), client, options);
            // Registered before it starts, so a connection that ends at once still removes its entry.
            var run = new Task<Task>(() => RunConnectionAsync(connection));
            connections[connection.Number] = (connection, run.Unwrap());
            run.Start(TaskScheduler.Default);
        }
    }

    private async Task RunConnectionAsync(ClientConnection connection)
    {
        // The optional greeting; the client only logs it.
        connection.Send(0, 0, null);
        try
        {
            await connection.RunAsync(router!.HandleAsync).ConfigureAwait(false);
            await router.ClosedAsync(connection).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            log.Error($"{connection.Tag}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            connections.TryRemove(connection.Number, out _);
        }
    }

    // Closes connections that have gone silent: the client heartbeats every 3 seconds.
    private async Task SweepLoopAsync(CancellationToken token)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5));
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                foreach ((ClientConnection connection, _) in connections.Values)
                {
                    if (connection.SilentMs > options.IdleTimeout.TotalMilliseconds)
                    {
                        connection.Close("idle");
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
