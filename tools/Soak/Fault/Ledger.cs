using System.Globalization;
using System.Net.Sockets;
using QZ.Client.net;
using QZ.Protocol;

namespace QZ.Soak.Fault;

/// A writer of its own beside the client. On each connection it registers a new account, logs
/// in and exchanges gold stones for elixirs one at a time until the stones run out, keeping
/// what the server acknowledged: every acknowledged account and exchange must be in the store
/// after a kill, and no exchange may be half applied. After a lost connection it connects
/// again until stopped.
public sealed class Ledger
{
    public const int ElixirId = 1002;
    public const int StonesId = 1004;

    private const int MaxBody = 1 << 16;
    private static readonly TimeSpan ReplyDeadline = TimeSpan.FromSeconds(5);

    private readonly int port;
    private readonly string prefix;
    private readonly TimeSpan interval;
    private readonly object gate = new();
    private readonly List<string> acknowledged = [];
    private readonly Dictionary<string, (int Sent, int Acknowledged)> exchanges = [];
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

    /// Replies other than success (and other than the end of an account's stones); the soak expects none.
    public int Refused => Volatile.Read(ref refused);

    public int Connects => Volatile.Read(ref connects);

    /// The stones a new account starts with and the price of one elixir, once the first
    /// exchange showed them.
    public (long Start, long Price)? Prices { get; private set; }

    /// A copy of the account names acknowledged so far.
    public List<string> Acknowledged()
    {
        lock (gate)
        {
            return [.. acknowledged];
        }
    }

    /// Per account, the exchanges sent and acknowledged so far.
    public Dictionary<string, (int Sent, int Acknowledged)> Exchanges()
    {
        lock (gate)
        {
            return new(exchanges);
        }
    }

    public int AcknowledgedExchanges()
    {
        lock (gate)
        {
            return exchanges.Values.Sum(e => e.Acknowledged);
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
                await AccountAsync(tcp.GetStream(), stop);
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

    // One request in flight at a time, so each reply answers the request before it.
    private async Task AccountAsync(NetworkStream stream, CancellationToken stop)
    {
        string name = prefix + Interlocked.Increment(ref next).ToString("D6", CultureInfo.InvariantCulture);
        string password = "soak-pass-1";
        object? made = await AskAsync(stream, NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, name + ";" + password, stop);
        if (made as string != "1;" + name)
        {
            Interlocked.Increment(ref refused);
            return;
        }

        lock (gate)
        {
            acknowledged.Add(name);
        }

        object? login = await AskAsync(stream, NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, name + ";" + password, stop);
        if (login is not string text || !text.StartsWith("2;", StringComparison.Ordinal)
            || !int.TryParse(text[2..].Split('/')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int id))
        {
            Interlocked.Increment(ref refused);
            return;
        }

        long? before = Prices == null ? await StonesAsync(stream, id, stop) : null;
        while (!stop.IsCancellationRequested)
        {
            await Task.Delay(interval, stop);
            Count(name, sentOne: true);
            object? reply = await AskAsync(stream, NetMsgCode.OpProp, NetMsgCode.Prop.C2SDanYaoChange, $"{id};{ElixirId},1", stop);
            if (reply as string == $"3;{ElixirId},1")
            {
                Count(name, sentOne: false);
                if (before is long start && await StonesAsync(stream, id, stop) is long after)
                {
                    Prices = (start, start - after);
                    before = null;
                }
                continue;
            }

            if (reply as string != "2;0")
            {
                Interlocked.Increment(ref refused);
            }
            return;
        }
    }

    private void Count(string name, bool sentOne)
    {
        lock (gate)
        {
            var (s, a) = exchanges.GetValueOrDefault(name);
            exchanges[name] = sentOne ? (s + 1, a) : (s, a + 1);
        }
    }

    // The all-props reply lists "propId;a,b" items, the amount being a × 100000000 + b.
    private async Task<long?> StonesAsync(NetworkStream stream, int id, CancellationToken stop)
    {
        object? all = await AskAsync(stream, NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData, id, stop);
        foreach (string item in (all as string ?? "").Split('/'))
        {
            string[] f = item.Split(';', ',');
            if (f.Length == 3 && f[0] == StonesId.ToString(CultureInfo.InvariantCulture)
                && long.TryParse(f[1], NumberStyles.None, CultureInfo.InvariantCulture, out long high)
                && long.TryParse(f[2], NumberStyles.None, CultureInfo.InvariantCulture, out long low))
            {
                return high * 100_000_000 + low;
            }
        }
        return null;
    }

    private async Task<object?> AskAsync(NetworkStream stream, int op, int sub, object value, CancellationToken stop)
    {
        byte[] packet = EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(op, sub, value)));
        await stream.WriteAsync(packet, stop);
        Interlocked.Increment(ref sent);
        return (await ReadReplyAsync(stream, op, sub + 1, stop)).value;
    }

    // Notices (a prop changed, the session secret) come between the replies and are passed over.
    private static async Task<NetMsg> ReadReplyAsync(NetworkStream stream, int op, int sub, CancellationToken stop)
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
                throw new TimeoutException($"no reply to {op}/{sub - 1}");
            }

            if (msg == null)
            {
                throw new IOException("the server closed the connection");
            }

            if (msg.opCode == op && msg.subCode == sub)
            {
                return msg;
            }
        }
    }
}
