using System.Globalization;
using System.Net.Sockets;
using QZ.Client.net;
using QZ.Protocol;

namespace QZ.Soak.Fault;

/// A writer of its own beside the client: registers one new account after another and keeps
/// the names the server acknowledged. Whatever was acknowledged before a kill must be in the
/// store afterwards. After a lost connection it connects again until stopped.
public sealed class Ledger
{
    private const int MaxBody = 1 << 16;

    // The server takes three registrations per connection, so each batch comes on a new one.
    private const int PerConnection = 3;
    private static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(5);

    private readonly int port;
    private readonly string prefix;
    private readonly TimeSpan interval;
    private readonly List<string> acknowledged = [];
    private int next;
    private int sent;
    private int refused;
    private int connects;

    public Ledger(int port, string prefix, TimeSpan interval)
    {
        this.port = port;
        this.prefix = prefix;
        this.interval = interval;
    }

    public int Sent => Volatile.Read(ref sent);

    /// Replies other than success; the soak expects none.
    public int Refused => Volatile.Read(ref refused);

    public int Connects => Volatile.Read(ref connects);

    /// A copy of the names acknowledged so far.
    public List<string> Acknowledged()
    {
        lock (acknowledged)
        {
            return [.. acknowledged];
        }
    }

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                using var tcp = new TcpClient { NoDelay = true };
                await tcp.ConnectAsync("127.0.0.1", port, stop);
                Interlocked.Increment(ref connects);
                await WriteAsync(tcp.GetStream(), stop);
                continue;
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidDataException or TimeoutException or ObjectDisposedException)
            {
                // The server went away; try again shortly.
            }
            catch (OperationCanceledException)
            {
                return;
            }

            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    // One registration in flight at a time: a reply always answers the last request.
    private async Task WriteAsync(NetworkStream stream, CancellationToken stop)
    {
        for (int i = 0; i < PerConnection && !stop.IsCancellationRequested; i++)
        {
            string name = prefix + Interlocked.Increment(ref next).ToString("D6", CultureInfo.InvariantCulture);
            byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, name + ";soak-pass-1")));
            await stream.WriteAsync(packet, stop);
            Interlocked.Increment(ref sent);
            NetMsg reply = await ReadReplyAsync(stream, stop);
            if (reply.value is string text && text == "1;" + name)
            {
                lock (acknowledged)
                {
                    acknowledged.Add(name);
                }
            }
            else
            {
                Interlocked.Increment(ref refused);
            }

            await Task.Delay(interval, stop);
        }
    }

    private static async Task<NetMsg> ReadReplyAsync(NetworkStream stream, CancellationToken stop)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(ReplyDeadline);
        while (true)
        {
            NetMsg? msg;
            try
            {
                msg = await PacketReader.ReadMsgAsync(stream, MaxBody, timeout.Token);
            }
            catch (OperationCanceledException) when (!stop.IsCancellationRequested)
            {
                throw new TimeoutException("no reply to a registration");
            }

            if (msg == null)
            {
                throw new IOException("the server closed the connection");
            }

            if (msg.opCode == NetMsgCode.OpAccount && msg.subCode == NetMsgCode.Account.R2CLoginZhuCe)
            {
                return msg;
            }
        }
    }
}
