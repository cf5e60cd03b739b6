using System.Buffers.Binary;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Threading.Channels;
using QZ.Protocol;
using QZ.Server.Logging;

namespace QZ.Server.Net;

/// One client's TCP connection: a read loop that frames and decodes packets and hands each
/// message to the router in order, and a write loop fed by a bounded queue so that a slow
/// reader never stalls the senders (a full queue closes the connection instead). Every line
/// this connection writes to the log passes a per-connection budget first, so a peer cannot
/// turn its bytes into log volume.
internal sealed class ClientConnection
{
    private const int SendQueueLimit = 1024;

    private readonly TcpClient client;
    private readonly ServerOptions options;
    private readonly ServerLog log;
    private readonly TimeProvider clock;
    private readonly Channel<byte[]> outgoing = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(SendQueueLimit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly CancellationTokenSource closing = new();
    private readonly RateLimiter limiter;
    private readonly RateLimiter logBudget;
    private Stream stream;
    private long lastReceive;
    private long droppedForRate;
    private long suppressedLines;
    private int userId = -1;
    private int provenUserId = -1;
    private int closed;

    public ClientConnection(int number, TcpClient client, ServerOptions options)
    {
        Number = number;
        this.client = client;
        this.options = options;
        log = options.Log;
        clock = options.Clock;
        lastReceive = clock.GetTimestamp();
        stream = client.GetStream();
        Address = (client.Client.RemoteEndPoint as System.Net.IPEndPoint)?.Address.ToString() ?? "?";
        limiter = new RateLimiter(clock, options.MessagesPerSecond, options.MessageBurst);
        logBudget = new RateLimiter(clock, options.LogLinesPerSecond, options.LogLineBurst);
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

    /// The user whose session secret this connection has shown, or -1; only the online report
    /// of that user may bind it.
    public int ProvenUserId
    {
        get => Volatile.Read(ref provenUserId);
        set => Volatile.Write(ref provenUserId, value);
    }

    /// The hash of the session secret this connection acts under, once bound; names the login
    /// session across server processes.
    public string SessionHash { get; set; } = "";

    public bool IsClosed => Volatile.Read(ref closed) != 0;

    /// Milliseconds since the last packet arrived, on the server's clock.
    public long SilentMs => (long)clock.GetElapsedTime(Interlocked.Read(ref lastReceive)).TotalMilliseconds;

    public string Tag => UserId >= 0 ? $"conn {Number} (user {UserId})" : $"conn {Number}";

    /// A warning about this connection, within its log budget.
    public void Warn(string text) => Note(log.Warn, text);

    /// An information line about this connection, within its log budget.
    public void Info(string text) => Note(log.Info, text);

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

    /// Why the connection was closed; logged by the server once the connection's user and room
    /// have been let go.
    public string CloseReason { get; private set; } = "";

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0)
        {
            return;
        }
        CloseReason = reason;
        outgoing.Writer.TryComplete();
        closing.Cancel();
        client.Dispose();
    }

    /// Runs both loops until the peer goes away or the connection is closed. With a server
    /// certificate set, the TLS handshake comes first.
    public async Task RunAsync(Func<ClientConnection, NetMsg, Task> handle)
    {
        if (options.Certificate != null && !await HandshakeAsync().ConfigureAwait(false))
        {
            return;
        }
        Task writer = WriteLoopAsync();
        try
        {
            await ReadLoopAsync(handle).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // The peer went away or the server closed us; the server logs the reason.
        }
        finally
        {
            // A no-op when the server closed it first.
            Close("peer gone");
            await writer.ConfigureAwait(false);
        }
    }

    private async Task<bool> HandshakeAsync()
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        timeout.CancelAfter(options.HandshakeTimeout);
        try
        {
            await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = options.Certificate,
                ClientCertificateRequired = false,
                EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
            }, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is AuthenticationException or IOException or SocketException
                                      or ObjectDisposedException or OperationCanceledException)
        {
            await tls.DisposeAsync().ConfigureAwait(false);
            Close("TLS handshake failed: " + e.GetType().Name);
            return false;
        }
        stream = tls;
        return true;
    }

    private async Task ReadLoopAsync(Func<ClientConnection, NetMsg, Task> handle)
    {
        CancellationToken token = closing.Token;
        while (!token.IsCancellationRequested)
        {
            byte[]? body;
            try
            {
                body = await PacketReader.ReadPacketAsync(stream, options.MaxBodyBytes, token, OnOversized).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                // A negative length: there is no way to find the next packet.
                Close(e.Message);
                return;
            }
            if (body == null)
            {
                return;
            }
            Interlocked.Exchange(ref lastReceive, clock.GetTimestamp());
            // Every packet counts against the rate before anything about it is logged.
            if (!limiter.TryTake())
            {
                NoteRateDrop(body);
                continue;
            }
            NetMsg? msg = EncodeTool.DecodeMsg(body, Warn);
            if (msg == null)
            {
                continue;
            }
            await handle(this, msg).ConfigureAwait(false);
        }
    }

    private void OnOversized(int length)
    {
        Interlocked.Exchange(ref lastReceive, clock.GetTimestamp());
        if (limiter.TryTake())
        {
            Warn($"packet of {length} bytes over the limit of {options.MaxBodyBytes}, skipped");
        }
        else
        {
            Interlocked.Increment(ref droppedForRate);
        }
    }

    private void NoteRateDrop(byte[] body)
    {
        long dropped = Interlocked.Increment(ref droppedForRate);
        if (dropped == 1 || dropped % 100 == 0)
        {
            string codes = body.Length >= EncodeTool.HeaderSize
                ? $"{BinaryPrimitives.ReadInt32LittleEndian(body)}/{BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4))}"
                : "with a short body";
            Warn($"over {options.MessagesPerSecond}/s, message {codes} dropped ({dropped} so far)");
        }
    }

    private void Note(Action<string> write, string text)
    {
        if (!logBudget.TryTake())
        {
            Interlocked.Increment(ref suppressedLines);
            return;
        }
        long suppressed = Interlocked.Exchange(ref suppressedLines, 0);
        write(suppressed == 0 ? $"{Tag}: {text}" : $"{Tag}: {text} ({suppressed} earlier lines suppressed)");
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
