using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using QZ.Protocol;

namespace QZ.Load.Bench;

/// One player of the rooms mode: logs in, joins a room, then heartbeats and sends its position
/// every 3 s as the client does, walking a few units each time. Every position the others of
/// its room receive is matched to its send time, so the relay latency is measured end to end.
internal sealed class RoomPlayer : IAsyncDisposable
{
    public const int PositionMs = 3000;

    private const int MaxBody = 1 << 20;

    private static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(10);

    private readonly TcpClient tcp = new() { NoDelay = true };
    private readonly RelayBook book;
    private readonly LoadStats stats;
    private readonly Random random;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly ConcurrentDictionary<int, TaskCompletionSource<object?>> replies = new();
    private long heartbeatSent;
    private Task reader = Task.CompletedTask;
    private float x;
    private float y;
    private int seq;

    private RoomPlayer(RelayBook book, LoadStats stats, int seed)
    {
        this.book = book;
        this.stats = stats;
        random = new Random(seed);
        x = random.Next(-30, 30);
        y = random.Next(-20, 20);
    }

    public int Id { get; private set; }

    public int RoomId { get; private set; }

    public bool Alive { get; private set; } = true;

    public static async Task<RoomPlayer> JoinAsync(int port, string account, RelayBook book, LoadStats stats)
    {
        var player = new RoomPlayer(book, stats, account.GetHashCode());
        await player.tcp.ConnectAsync("127.0.0.1", port);
        player.reader = player.ReadLoopAsync();
        await player.AskAsync(0, 2, $"{account};load-pass-1");
        string login = (string)(await player.AskAsync(0, 4, $"{account};load-pass-1"))!;
        player.Id = int.Parse(login[2..].Split('/')[0], CultureInfo.InvariantCulture);
        string join = (string)(await player.AskAsync(3, 13, $"{player.Id}/7001"))!;
        if (!join.StartsWith("1;", StringComparison.Ordinal))
        {
            throw new InvalidDataException("join refused: " + join);
        }

        player.RoomId = int.Parse(join[2..].Split('@')[0], CultureInfo.InvariantCulture);
        return player;
    }

    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await Task.Delay(random.Next(PositionMs), stop);
            while (!stop.IsCancellationRequested)
            {
                Volatile.Write(ref heartbeatSent, Stopwatch.GetTimestamp());
                await WriteAsync(1, 0, null);
                await SendPositionAsync();
                await Task.Delay(PositionMs, stop);
            }
        }
        catch (OperationCanceledException)
        {
            // The steady phase is over.
        }
    }

    public async ValueTask DisposeAsync()
    {
        tcp.Dispose();
        await reader;
    }

    // A step of up to 4 units: well within what the server accepts in 3 seconds.
    private async Task SendPositionAsync()
    {
        x = Math.Clamp(x + random.Next(-40, 41) / 10f, -55f, 55f);
        y = Math.Clamp(y + random.Next(-40, 41) / 10f, -35f, 35f);
        // The sequence in the last digits makes every position text unique.
        seq++;
        string position = F(x) + "," + F(y + seq % 1000 * 1e-5f) + ",0";
        string relayed = Id + "/" + position;
        book.Sent(relayed, RoomId, Stopwatch.GetTimestamp());
        stats.Sent();
        await WriteAsync(3, 9, $"{Id}/{RoomId}/{position}");
    }

    private static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private async Task<object?> AskAsync(int op, int sub, object? value)
    {
        var done = new TaskCompletionSource<object?>(TaskCreationOptions.RunContinuationsAsynchronously);
        replies[op * 100 + sub + 1] = done;
        await WriteAsync(op, sub, value);
        return await done.Task.WaitAsync(ReplyDeadline);
    }

    private async Task WriteAsync(int op, int sub, object? value)
    {
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value)));
        await writeGate.WaitAsync();
        try
        {
            await tcp.GetStream().WriteAsync(packet);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            stats.Error("send failed");
        }
        finally
        {
            writeGate.Release();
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
        long now = Stopwatch.GetTimestamp();
        if (msg.opCode == 3 && msg.subCode == 10 && msg.value is string text)
        {
            book.Received(text, RoomId, now);
            return;
        }
        if (msg.opCode == 1 && msg.subCode == 1)
        {
            long sent = Volatile.Read(ref heartbeatSent);
            if (sent != 0)
            {
                stats.RoundTrip(Stopwatch.GetElapsedTime(sent, now).TotalMilliseconds);
            }

            return;
        }
        if (replies.TryRemove(msg.opCode * 100 + msg.subCode, out var done))
        {
            done.TrySetResult(msg.value);
        }
    }
}

/// Every position sent in the rooms mode with its send time and room, and how many room-mates
/// received it; at the end, any position that did not reach every other member is an error.
internal sealed class RelayBook
{
    private readonly ConcurrentDictionary<string, Entry> sent = new();
    private readonly ConcurrentQueue<double> latencies = new();
    private Dictionary<int, int> roomSizes = [];

    public IReadOnlyCollection<double> Latencies => latencies;

    public void SetRooms(Dictionary<int, int> sizes) => roomSizes = sizes;

    public void Sent(string relayed, int room, long at) => sent[relayed] = new Entry(room, at);

    public void Received(string relayed, int room, long at)
    {
        if (!sent.TryGetValue(relayed, out var entry) || entry.Room != room)
        {
            return;
        }

        Interlocked.Increment(ref entry.Count);
        latencies.Enqueue(Stopwatch.GetElapsedTime(entry.At, at).TotalMilliseconds);
    }

    /// Positions relayed to fewer than all the other members of their room.
    public int Missing()
    {
        int missing = 0;
        foreach (var entry in sent.Values)
        {
            if (entry.Count < roomSizes.GetValueOrDefault(entry.Room) - 1)
            {
                missing++;
            }
        }

        return missing;
    }

    public void Reset()
    {
        sent.Clear();
        latencies.Clear();
    }

    private sealed class Entry(int room, long at)
    {
        public readonly int Room = room;
        public readonly long At = at;
        public int Count;
    }
}
