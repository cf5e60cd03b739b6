/*
 * Plays one client over TCP and times the answers. JoinAsync connects, starts the read loop and
 * logs in; RunAsync then issues requests without waiting for earlier ones, while the read loop
 * completes them as replies arrive. The two sides meet in the waiting list, which is read and
 * changed only under the gate lock. After a run, FinishAndCountLost counts what is left, and
 * disposing comes last because it closes the socket.
 */
using System.Diagnostics;
using System.Net.Sockets;
using QZ.Protocol;

namespace QZ.Load.Bench;

/// One player: a connection, a login, then a request every 1.5 s (or a shorter interval) drawn
/// from a mix like the client's and a heartbeat every second request. Replies come back in
/// request order per connection, so each one is matched to the oldest request waiting for its
/// codes.
internal sealed class SimulatedPlayer : IAsyncDisposable
{
    private const int MaxBody = 1 << 20;

    private static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(5);

    private readonly TcpClient tcp = new() { NoDelay = true };
    private readonly LoadStats stats;
    private readonly object gate = new();
    /// <summary>
    /// Kept in the order requests were registered; Sub holds the code expected in the reply, not
    /// the one sent.
    /// </summary>
    private readonly List<(int Op, int Sub, long Sent, TaskCompletionSource<object?> Done)> waiting = [];
    private readonly Random random;
    private Task reader = Task.CompletedTask;
    private int id;

    private SimulatedPlayer(LoadStats stats, int seed)
    {
        this.stats = stats;
        random = new Random(seed);
    }

    public bool Alive { get; private set; } = true;

    public static async Task<SimulatedPlayer> JoinAsync(int port, string account, LoadStats stats)
    {
        // String hash codes differ from one process run to the next in .NET, so the same account
        // draws a different mix each time.
        var player = new SimulatedPlayer(stats, account.GetHashCode());
        await player.tcp.ConnectAsync("127.0.0.1", port);
        // Must come after the connect, which GetStream needs, and before the first ask, whose
        // reply would otherwise go unread until the deadline.
        player.reader = player.ReadLoopAsync();
        await player.AskAsync(0, 2, $"{account};load-pass-1");
        string login = (string)(await player.AskAsync(0, 4, $"{account};load-pass-1"))!;
        // Skips two characters and reads up to the first slash: "1;42/x" gives 42. A reply that
        // does not parse throws, and Joining counts the player as not joined.
        player.id = int.Parse(login[2..].Split('/')[0]);
        await player.AskAsync(3, 13, $"{player.id}/7001");
        return player;
    }

    public Task RunAsync(CancellationToken stop) => RunAsync(TimeSpan.FromMilliseconds(1500), stop);

    /// Sends a request every `interval` and a heartbeat every second one, until stopped.
    public async Task RunAsync(TimeSpan interval, CancellationToken stop)
    {
        try
        {
            // Spreads the starts over two intervals, one full heartbeat cycle: 0 to 2999 ms at
            // 1500 ms. Max keeps the bound at 1 or more for tiny intervals.
            await Task.Delay(random.Next(Math.Max(1, (int)(2 * interval.TotalMilliseconds))), stop);
            var pending = new List<Task>();
            for (int tick = 0; !stop.IsCancellationRequested; tick++)
            {
                if (tick % 2 == 0)
                {
                    pending.Add(TimedAsync(1, 0, null));
                }
                // Not awaited, so a slow server does not lower the offered load.
                pending.Add(SendMixAsync());
                pending.RemoveAll(t => t.IsCompleted);
                await Task.Delay(interval, stop);
            }
            // Reached only when the loop condition sees the stop; a stop during the delay goes to
            // the catch and leaves pending requests to finish by themselves.
            await Task.WhenAll(pending);
        }
        catch (OperationCanceledException)
        {
            // The steady phase is over.
        }
    }

    /// Requests still unanswered after the run count as lost.
    public void FinishAndCountLost()
    {
        // Call this once ReplyDeadline has passed since the last request, or an ask still waiting
        // would report its timeout as well.
        lock (gate)
        {
            foreach (var w in waiting)
            {
                stats.Error($"no reply to {w.Op}/{w.Sub}");
            }
            waiting.Clear();
        }
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        // Closing the socket makes the pending read fail; the read loop catches that and ends.
        await reader;
    }

    private Task SendMixAsync()
    {
        int roll = random.Next(100);
        // Arms are tried in order, so each share is the difference between limits: a roll of 34
        // takes the second arm, which has 15 of 100. Three quarters of the rolls wait for a reply.
        return roll switch
        {
            < 20 => TimedAsync(2, 2, id),
            < 35 => TimedAsync(3, 0, id),
            < 50 => TimedAsync(4, 1, id),
            < 60 => TimedAsync(4, 12, id),
            < 75 => TimedAsync(2, 4, $"{id};1002,1"),
            < 85 => SendOnlyAsync(4, 3, $"{id};{random.Next(-200, 200)},{random.Next(-200, 200)},0"),
            _ => SendOnlyAsync(3, 9, $"{id}/1/{random.Next(-40, 40)}.5,{random.Next(-20, 20)}.25,0"),
        };
    }

    private async Task TimedAsync(int op, int sub, object? value)
    {
        long start = Stopwatch.GetTimestamp();
        object? reply = await AskAsync(op, sub, value);
        stats.RoundTrip(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (reply is string text && op == 2 && sub == 4 && text.StartsWith("1;"))
        {
            stats.Error("exchange answered data error");
        }
    }

    private async Task SendOnlyAsync(int op, int sub, object? value)
    {
        stats.Sent();
        await WriteAsync(op, sub, value);
    }

    private async Task<object?> AskAsync(int op, int sub, object? value)
    {
        // Keeps the awaiting code from running inside TrySetResult, where it would hold up the
        // read loop.
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            // Registered before the write, so that even an immediate reply finds its entry. The
            // reply carries the sub code plus one: 2/4 is answered by 2/5.
            waiting.Add((op, sub + 1, Stopwatch.GetTimestamp(), done));
        }
        stats.Sent();
        await WriteAsync(op, sub, value);
        try
        {
            return await done.Task.WaitAsync(ReplyDeadline);
        }
        catch (TimeoutException)
        {
            stats.Error($"timeout on {op}/{sub}");
            lock (gate)
            {
                // Matched by Done because several entries can have the same codes; removing it
                // keeps FinishAndCountLost from counting this request again.
                waiting.RemoveAll(w => w.Done == done);
            }
            return null;
        }
    }

    private async Task WriteAsync(int op, int sub, object? value)
    {
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value)));
        try
        {
            await tcp.GetStream().WriteAsync(packet);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Counted instead of thrown, so an ask whose send failed still waits for its deadline.
            stats.Error("send failed");
        }
    }

    private async Task ReadLoopAsync()
    {
        NetworkStream stream = tcp.GetStream();
        try
        {
            while (await PacketReader.ReadMsgAsync(stream, MaxBody) is { } msg)
            {
                Deliver(msg);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            // The server closed or reset the connection.
        }
        Alive = false;
    }

    private void Deliver(NetMsg msg)
    {
        TaskCompletionSource<object?>? done = null;
        lock (gate)
        {
            // FindIndex returns the first match, hence the oldest request; a message nobody waits
            // for gives -1 and is dropped.
            int index = waiting.FindIndex(w => w.Op == msg.opCode && w.Sub == msg.subCode);
            if (index >= 0)
            {
                done = waiting[index].Done;
                waiting.RemoveAt(index);
            }
        }
        done?.TrySetResult(msg.value);
    }
}
