using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Threading.Channels;
using QZ.Protocol;

namespace QZ.Server.Tests;

/// A bare protocol peer over real TCP: sends messages or raw bytes and collects what the
/// server sends, in order.
public sealed class TestClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private const int MaxBody = 1 << 20;

    private readonly TcpClient tcp;
    private Stream stream = Stream.Null;
    private readonly Channel<NetMsg> inbox = Channel.CreateUnbounded<NetMsg>();
    private readonly List<NetMsg> held = [];
    private Task reader = Task.CompletedTask;

    private TestClient(TcpClient tcp) => this.tcp = tcp;

    public int Id { get; set; } = -1;

    /// The session secret the login handed out; empty before a login.
    public string Secret { get; set; } = "";

    public bool Closed { get; private set; }

    /// Connects from `from` (any 127.x.y.z address reaches the loopback server, so tests can
    /// stand for peers at different addresses), or from 127.0.0.1.
    public static async Task<TestClient> ConnectAsync(int port, string? from = null)
    {
        var tcp = from == null ? new TcpClient() : new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
        var client = new TestClient(tcp);
        await tcp.ConnectAsync("127.0.0.1", port);
        client.stream = tcp.GetStream();
        client.reader = client.ReadLoopAsync();
        return client;
    }

    /// Connects over TLS, accepting only `serverCertificate`.
    public static async Task<TestClient> ConnectTlsAsync(int port, X509Certificate2 serverCertificate)
    {
        var client = new TestClient(new TcpClient());
        await client.tcp.ConnectAsync("127.0.0.1", port);
        var tls = new SslStream(client.tcp.GetStream(), false, (_, c, _, _) => c != null && c.GetRawCertData().SequenceEqual(serverCertificate.RawData));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        client.stream = tls;
        client.reader = client.ReadLoopAsync();
        return client;
    }

    /// The resume proof and the online report, as the client sends them after a reconnect.
    public async Task ResumeAsync(int id, string secret)
    {
        await SendAsync(0, 12, $"{id};{secret}");
        await SendAsync(0, 6, id);
    }

    public Task SendAsync(int op, int sub, object? value = null) =>
        SendRawAsync(EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value))));

    public async Task SendRawAsync(byte[] bytes)
    {
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    /// The next message with these codes; others arriving meanwhile are kept for later.
    public async Task<NetMsg> ExpectAsync(int op, int sub, TimeSpan? wait = null)
    {
        NetMsg? msg = await TryExpectAsync(op, sub, wait ?? Patience);
        return msg ?? throw new TimeoutException($"no {op}/{sub} from the server");
    }

    public async Task<string> ExpectTextAsync(int op, int sub) =>
        Assert.IsType<string>((await ExpectAsync(op, sub)).value);

    public async Task<NetMsg?> TryExpectAsync(int op, int sub, TimeSpan wait)
    {
        int index = held.FindIndex(m => m.opCode == op && m.subCode == sub);
        if (index >= 0)
        {
            NetMsg found = held[index];
            held.RemoveAt(index);
            return found;
        }
        using var timeout = new CancellationTokenSource(wait);
        try
        {
            while (true)
            {
                NetMsg msg = await inbox.Reader.ReadAsync(timeout.Token);
                if (msg.opCode == op && msg.subCode == sub)
                {
                    return msg;
                }
                held.Add(msg);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or ChannelClosedException)
        {
            return null;
        }
    }

    /// Sends a request and returns the text of its reply.
    public async Task<string> AskAsync(int op, int sub, object? value)
    {
        await SendAsync(op, sub, value);
        return await ExpectTextAsync(op, sub + 1);
    }

    /// Everything that has arrived and not been taken yet.
    public List<NetMsg> Drain()
    {
        while (inbox.Reader.TryRead(out NetMsg? msg))
        {
            held.Add(msg);
        }
        var all = new List<NetMsg>(held);
        held.Clear();
        return all;
    }

    /// How many messages with these codes have arrived and not been taken; takes none.
    public int Count(int op, int sub)
    {
        while (inbox.Reader.TryRead(out NetMsg? msg))
        {
            held.Add(msg);
        }
        return held.Count(m => m.opCode == op && m.subCode == sub);
    }

    /// Waits until `count` messages with these codes have arrived; false after the patience.
    public async Task<bool> WaitForCountAsync(int op, int sub, int count)
    {
        using var deadline = new CancellationTokenSource(Patience);
        while (Count(op, sub) < count)
        {
            if (Closed || deadline.IsCancellationRequested)
            {
                return Count(op, sub) >= count;
            }
            await Task.Delay(2);
        }
        return true;
    }

    /// True when no message with these codes came before the answer to a heartbeat sent now.
    /// The server answers in request order, so whatever a request sent before would have
    /// caused has arrived by then.
    public async Task<bool> NothingBeforePingAsync(int op, int sub)
    {
        Assert.True(await PingAsync());
        return Count(op, sub) == 0;
    }

    /// Sends a request and returns the text of its reply, or null when the connection closes
    /// (or stays silent for the patience) first.
    public async Task<string?> TryExpectAfterAsync(int op, int sub, object? value, int replyOp, int replySub)
    {
        try
        {
            await SendAsync(op, sub, value);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or System.Net.Sockets.SocketException)
        {
            return null;
        }
        return (await TryExpectAsync(replyOp, replySub, Patience))?.value as string;
    }

    /// True once the server has closed the connection; false if it stays open for the patience.
    public async Task<bool> ClosesAsync()
    {
        try
        {
            await reader.WaitAsync(Patience);
        }
        catch (TimeoutException)
        {
            // Still open.
        }
        return Closed;
    }

    /// A heartbeat round trip: proves the connection still works.
    public async Task<bool> PingAsync()
    {
        await SendAsync(1, 0);
        return await TryExpectAsync(1, 1, Patience) != null;
    }

    public async ValueTask DisposeAsync()
    {
        await stream.DisposeAsync();
        tcp.Dispose();
        await reader;
    }

    private async Task ReadLoopAsync()
    {
        try
        {
            while (await PacketReader.ReadMsgAsync(stream, MaxBody) is NetMsg msg)
            {
                inbox.Writer.TryWrite(msg);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidDataException
                                      or System.Security.Authentication.AuthenticationException)
        {
            // The server closed or reset the connection.
        }
        Closed = true;
        inbox.Writer.TryComplete();
    }
}
