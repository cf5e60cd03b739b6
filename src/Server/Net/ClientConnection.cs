using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using QZ.Protocol;
using QZ.Server.Logging;

namespace QZ.Server.Net;

/// One client's TCP connection: a read loop that frames and decodes packets and hands each
/// message to the router in order, and a write loop fed by a bounded queue so that a slow
/// reader never stalls the senders (a full queue closes the connection instead).
internal sealed class ClientConnection
{
    private const int SendQueueLimit = 1024;

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly ServerOptions options;
    private readonly ServerLog log;
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(SendQueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource closing = new();
    private readonly RateLimiter limiter;
    private long lastReceiveMs = Environment.TickCount64;
    private long droppedForRate;
    private int userId = -1;
    private int closed;

    public ClientConnection(int number, TcpClient client, ServerOptions options)
    {
        Number = number;
        this.client = client;
        this.options = options;
        log = options.Log;
        stream = client.GetStream();
        Address = (client.Client.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "?";
        limiter = new RateLimiter(options.MessagesPerSecond, options.MessageBurst);
    }

    public int Number { get; }

    /// Remote IP address, without the port.
    public string Address { get; }

    /// The user this connection acts for, or -1.
    public int UserId
    {
        get => Volatile.Read(ref userId);
        set => Volatile.Write(ref userId, value);
    }

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// Milliseconds since the last packet arrived (monotonic clock).
    public long SilentMs => Environment.TickCount64 - Interlocked.Read(ref lastReceiveMs);

    public string Tag => UserId >= 0 ? $"conn {Number} (user {UserId})" : $"conn {Number}";

    /// Queues a message; false when it cannot be encoded or the connection is closing.
    public bool Send(int opCode, int subCode, object? value)
    {
        if (IsClosed)
        {
            return false;
        }
        byte[] packet;
        try
        {
            packet = Packet(opCode, subCode, value);
        }
        catch (ArgumentException e)
        {
            log.Error($"{Tag}: reply {opCode}/{subCode} could not be encoded: {e.Message}");
            return false;
        }
        return Send(packet);
    }

    /// Queues a framed packet from `Packet`; one array may be queued on many connections.
    public bool Send(byte[] packet)
    {
        if (IsClosed)
        {
            return false;
        }
        if (!outgoing.Writer.TryWrite(packet))
        {
            Close("send queue full");
            return false;
        }
        return true;
    }

    /// The framed packet of a message; throws ArgumentException for a value it cannot encode.
    public static byte[] Packet(int opCode, int subCode, object? value) =>
        EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(opCode, subCode, value)));

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        log.Info($"{Tag} closed: {reason}");
        outgoing.Writer.TryComplete();
        closing.Cancel();
        client.Dispose();
    }

    /// Runs both loops until the peer goes away or the connection is closed.
    public async Task RunAsync(Func<ClientConnection, NetMsg, Task> handle)
    {
        Task writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync(handle).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away or the server closed us; the reason is logged by Close.
        }
        finally
        {
            // A no-op when the server closed it first.
            Close("peer gone");
            await writer.ConfigureAwait(false);
        }
    }

    private async Task ReadLoopAsync(Func<ClientConnection, NetMsg, Task> handle)
    {
        CancellationToken token = closing.Token;
        byte[] header = new byte[4];
        byte[] scratch = new byte[4096];
        while (!token.IsCancellationRequested)
        {
            await stream.ReadExactlyAsync(header, token).ConfigureAwait(false);
            Interlocked.Exchange(ref lastReceiveMs, Environment.TickCount64);
            int length = BinaryPrimitives.ReadInt32LittleEndian(header);
            if (length < 0)
            {
                // No way to find the next packet after a negative length.
                Close($"negative packet length {length}");
                return;
            }
            if (length > options.MaxBodyBytes)
            {
                log.Warn($"{Tag}: packet of {length} bytes over the limit of {options.MaxBodyBytes}, skipped");
                await SkipAsync(length, scratch, token).ConfigureAwait(false);
                continue;
            }
            byte[] body = new byte[length];
            await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
            Interlocked.Exchange(ref lastReceiveMs, Environment.TickCount64);
            NetMsg? msg = EncodeTool.DecodeMsg(body);
            if (msg == null)
            {
                log.Warn($"{Tag}: packet body of {length} bytes too short, dropped");
                continue;
            }
            if (!limiter.TryTake())
            {
                NoteRateDrop(msg);
                continue;
            }
            await handle(this, msg).ConfigureAwait(false);
        }
    }

    private void NoteRateDrop(NetMsg msg)
    {
        long dropped = Interlocked.Increment(ref droppedForRate);
        if (dropped == 1 || dropped % 100 == 0)
        {
            log.Warn($"{Tag}: over {options.MessagesPerSecond}/s, message {msg.opCode}/{msg.subCode} dropped ({dropped} so far)");
        }
    }

    private async Task SkipAsync(int length, byte[] scratch, CancellationToken token)
    {
        int left = length;
        while (left > 0)
        {
            int n = await stream.ReadAsync(scratch.AsMemory(0, Math.Min(left, scratch.Length)), token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }
            left -= n;
            Interlocked.Exchange(ref lastReceiveMs, Environment.TickCount64);
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
            {
                while (outgoing.Reader.TryRead(out byte[]? packet))
                {
                    await stream.WriteAsync(packet, closing.Token).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            Close("write failed");
        }
    }
}
