/*
 * Runs the server's life cycle: StartAsync opens the store, builds the router and starts two
 * background loops, and StopAsync takes it all down in reverse dependency order. The accept loop
 * passes each new socket to Admit, which enforces the total and per-address caps, registers the
 * connection and starts its task. That task feeds messages to the router until the connection
 * ends, then removes what Admit registered. The sweep loop only closes silent connections and
 * leaves the cleanup to their own tasks. These tasks share the connection table and the address
 * counts, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using QZ.Client.net;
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
    /// <summary>
    /// Consecutive failures wait 10, 20, 40 and so on up to 640 ms, then 1000 ms each time.
    /// </summary>
    private static readonly TimeSpan FirstAcceptPause = TimeSpan.FromMilliseconds(10);
    private static readonly TimeSpan LongestAcceptPause = TimeSpan.FromSeconds(1);

    private readonly ServerOptions options;
    private readonly ServerLog log;
    /// <summary>
    /// Keyed by connection number. The task is kept beside the connection so that StopAsync can
    /// wait for its cleanup.
    /// </summary>
    private readonly ConcurrentDictionary<int, (ClientConnection Connection, Task Run)> connections = new();
    /// <summary>
    /// Open connections per remote address: Admit raises a count, Release lowers it and drops the
    /// entry at zero.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> perAddress = new(StringComparer.Ordinal);
    private readonly RateLimiter acceptLogBudget;
    private readonly CancellationTokenSource stopping = new();
    private TcpListener? listener;
    private IGameStore? store;
    private RequestRouter? router;
    private ServerContext? context;
    /// <summary>
    /// Both loops begin as completed tasks, so stopping a server that was not started has nothing
    /// to wait for.
    /// </summary>
    private Task acceptLoop = Task.CompletedTask;
    private Task sweepLoop = Task.CompletedTask;
    private int nextNumber;
    private long suppressedAcceptLines;

    public GameServer(ServerOptions options)
    {
        this.options = options;
        log = options.Log;
        acceptLogBudget = new RateLimiter(options.Clock, options.LogLinesPerSecond, options.LogLineBurst);
    }

    /// The port actually listened on (the chosen one when the options asked for 0).
    public int Port { get; private set; }

    public int ConnectionCount => connections.Count;

    /// The connection cap in force: the configured one, lowered to fit the open-file limit.
    public int ConnectionCap { get; private set; }

    /// <summary>
    /// Works synchronously, so a failure to load tables, open the store or bind the port is thrown
    /// straight at the caller. The loops start last because an accepted connection needs the router
    /// and the cap at once.
    /// </summary>
    public Task StartAsync()
    {
        GameTables tables = options.Tables.Load();
        store = GameStores.Open(options.DatabasePath);
        context = new ServerContext(store, tables, options);
        router = new RequestRouter(context);
        long? fileLimit = ConnectionLimits.FileLimit();
        // Taken after the store is opened, so files it already holds can count against the limit.
        int filesInUse = ConnectionLimits.FilesInUse();
        ConnectionCap = ConnectionLimits.Cap(options.MaxConnections, fileLimit, filesInUse);
        if (ConnectionCap < options.MaxConnections)
        {
            log.Info($"connection cap {ConnectionCap} (open-file limit {fileLimit}, {filesInUse} files open at start)");
        }
        listener = new TcpListener(options.BindAddress, options.Port);
        listener.Server.NoDelay = true;
        listener.Start(1024);
        // Read back after listening starts, because with port 0 the system picks the number only
        // then.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        log.Info($"game server listening on {options.BindAddress}:{Port} on {GameStores.Describe(options.DatabasePath)} ({tables.Props.Count} props, "
            + $"{tables.Stages.Count} stages, {tables.Heroes.Count} heroes)");
        acceptLoop = AcceptLoopAsync(stopping.Token);
        sweepLoop = SweepLoopAsync(stopping.Token);
        return Task.CompletedTask;
    }

    public async Task StopAsync()
    {
        // Lets DisposeAsync follow an explicit StopAsync without stopping twice.
        if (stopping.IsCancellationRequested)
        {
            return;
        }
        stopping.Cancel();
        listener?.Stop();
        // The accept loop must have ended before the connections are walked; otherwise one
        // admitted late would be missed and left open.
        await acceptLoop.ConfigureAwait(false);
        await sweepLoop.ConfigureAwait(false);
        foreach ((ClientConnection connection, _) in connections.Values)
        {
            connection.Close("server stopping");
        }
        // The connection tasks still call the router while they end, so the context and then the
        // store are disposed only after them.
        await Task.WhenAll(connections.Values.Select(c => c.Run)).ConfigureAwait(false);
        if (context != null)
        {
            await context.DisposeAsync().ConfigureAwait(false);
        }
        if (store != null)
        {
            await store.DisposeAsync().ConfigureAwait(false);
        }
        log.Info("game server stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    // Accept errors (out of files, say) pause the loop, longer each time in a row, so it never
    // spins; connections already open are served meanwhile on their own tasks.
    private async Task AcceptLoopAsync(CancellationToken token)
    {
        TimeSpan pause = FirstAcceptPause;
        while (!token.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener!.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // Stopping the listener can raise the same exceptions as a real accept error; the
                // token tells the two apart.
                if (token.IsCancellationRequested)
                {
                    return;
                }
                NoteAccept($"accept failed: {e.Message}; pausing {pause.TotalMilliseconds} ms");
                if (!await PauseAsync(pause, token).ConfigureAwait(false))
                {
                    return;
                }
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestAcceptPause.Ticks));
                continue;
            }
            // A success ends the run of failures, so the next error waits 10 ms again.
            pause = FirstAcceptPause;
            Admit(client);
        }
    }

    /// <summary>
    /// Called only from the accept loop, one socket at a time, so two admissions cannot both take
    /// the last free place. It does not wait for the connection, and a refused socket is disposed
    /// without a reply.
    /// </summary>
    private void Admit(TcpClient client)
    {
        string address = (client.Client.RemoteEndPoint as IPEndPoint)?.Address.ToString() ?? "?";
        // Tested before the address is counted, so this refusal has nothing to release.
        if (connections.Count >= ConnectionCap)
        {
            NoteAccept($"connection refused: {ConnectionCap} connections open");
            client.Dispose();
            return;
        }
        // Counts first and compares after: with a limit of 2, the third connection raises the
        // count to 3, is refused, and Release brings it back to 2.
        if (perAddress.AddOrUpdate(address, 1, (_, n) => n + 1) > options.MaxConnectionsPerAddress)
        {
            Release(address);
            NoteAccept($"connection refused: {options.MaxConnectionsPerAddress} connections open from one address");
            client.Dispose();
            return;
        }
        client.NoDelay = true;
        var connection = new ClientConnection(Interlocked.Increment(ref nextNumber), client, options);
        // Registered before it starts, so a connection that ends at once still removes its entry.
        var run = new Task<Task>(() => RunConnectionAsync(connection));
        // Unwrap gives a task that ends with the whole run. The outer task ends as soon as
        // RunConnectionAsync first yields, so StopAsync would not wait for the cleanup.
        connections[connection.Number] = (connection, run.Unwrap());
        run.Start(TaskScheduler.Default);
    }

    /// <summary>
    /// Gives back one place of an address; call it once for each count that Admit added.
    /// </summary>
    private void Release(string address)
    {
        if (perAddress.AddOrUpdate(address, 0, (_, n) => n - 1) <= 0)
        {
            // Removes the entry only if it still holds 0. If Admit has raised it to 1 in the
            // meantime, the pair no longer matches and the new count survives.
            perAddress.TryRemove(new KeyValuePair<string, int>(address, 0));
        }
    }

    /// <summary>
    /// Returns false when the wait was cancelled, which tells the accept loop to end.
    /// </summary>
    private static async Task<bool> PauseAsync(TimeSpan pause, CancellationToken token)
    {
        try
        {
            await Task.Delay(pause, token).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    // Refusals and accept errors come in floods; the log gets a bounded share of them.
    private void NoteAccept(string text)
    {
        if (!acceptLogBudget.TryTake())
        {
            Interlocked.Increment(ref suppressedAcceptLines);
            return;
        }
        // Reads and clears the counter in one step, so a suppressed line is reported once. After
        // 40 suppressed lines, the next one written ends with "(40 earlier lines suppressed)".
        long suppressed = Interlocked.Exchange(ref suppressedAcceptLines, 0);
        log.Warn(suppressed == 0 ? text : $"{text} ({suppressed} earlier lines suppressed)");
    }

    /// <summary>
    /// Owns a connection from greeting to cleanup. The greeting is only queued here; the write loop
    /// sends it once any TLS handshake is done.
    /// </summary>
    private async Task RunConnectionAsync(ClientConnection connection)
    {
        // The optional greeting; the client only logs it.
        connection.Send(NetMsgCode.OpAccount, NetMsgCode.Account.R2CHelloWorld, null);
        try
        {
            await connection.RunAsync(router!.HandleAsync).ConfigureAwait(false);
            await router.ClosedAsync(connection).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // An exception from a handler ends this connection only; it is logged here, so the
            // task does not fault and StopAsync can await it.
            log.Error($"{connection.Tag}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            // Undoes Admit on success and failure alike. Address is derived the same way as the
            // key Admit counted under, and the two must stay equal or the count would not come
            // down.
            connections.TryRemove(connection.Number, out _);
            Release(connection.Address);
            log.Info($"{connection.Tag} closed: {connection.CloseReason}");
        }
    }

    // Closes connections that have gone silent: the client heartbeats every 3 seconds.
    private async Task SweepLoopAsync(CancellationToken token)
    {
        // Silence is checked every 5 seconds, so a connection closes up to about 5 seconds after
        // its timeout: with 30 seconds allowed, between 30 and 35. The timer runs on the
        // configured clock, as SilentMs does.
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(5), options.Clock);
        try
        {
            while (await timer.WaitForNextTickAsync(token).ConfigureAwait(false))
            {
                foreach ((ClientConnection connection, _) in connections.Values)
                {
                    if (connection.SilentMs > options.IdleTimeout.TotalMilliseconds)
                    {
                        // Closing makes the read loop end, and the connection's own task then
                        // removes its entry.
                        connection.Close("idle");
                    }
                }
                context?.Guard.Prune();
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
