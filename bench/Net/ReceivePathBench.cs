using BenchmarkDotNet.Attributes;
using QZ.Client.net;
using QZ.Engine.Logging;
using QZ.Protocol;
using QZ.Protocol.Nrbf;

namespace QZ.Net.Bench;

/// What a message value looks like in the stream a running game receives.
public enum ValueKind
{
    None,
    Int,
    ShortText,
    LongText,
    Mixed,
}

/// The receive path of the client: bytes as 1024-byte socket reads are framed, decoded and
/// queued, then drained by the fixed tick and dispatched to the handlers. One operation is one
/// message, so Allocated is per message, for each kind of value. The handlers get sub-codes
/// they do not act on, so what is measured is the path up to and into them.
[MemoryDiagnoser]
public class ReceivePathBench
{
    private const int Messages = 3000;

    private readonly Log log = new(null);
    private byte[] stream = Array.Empty<byte>();
    private byte[][] bodies = Array.Empty<byte[]>();
    private NetMsgCenter center = null!;
    private ClientPeer peer = null!;

    [Params(ValueKind.None, ValueKind.Int, ValueKind.ShortText, ValueKind.LongText, ValueKind.Mixed)]
    public ValueKind Kind { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var packets = new List<byte>();
        var bodyList = new List<byte[]>();
        for (int i = 0; i < Messages; i++)
        {
            var body = EncodeTool.EncodeMsg(Message(Kind == ValueKind.Mixed ? (ValueKind)(i % 4) : Kind, i));
            bodyList.Add(body);
            packets.AddRange(EncodeTool.EncodePacket(body));
        }
        stream = packets.ToArray();
        bodies = bodyList.ToArray();
        center = new NetMsgCenter { Log = log };
        center.InitHandler();
        center.isUpdate = true;
        // One connection for the whole run, as a game keeps its connection.
        peer = new ClientPeer(log);
        center.clientPeer = peer;
    }

    [GlobalCleanup]
    public void Cleanup() => peer.Dispose();

    // Operation codes the handlers serve, sub-codes none of them lists.
    private static NetMsg Message(ValueKind kind, int i) => kind switch
    {
        ValueKind.None => new NetMsg(NetMsgCode.OpHeartbeat, 99, null),
        ValueKind.Int => new NetMsg(NetMsgCode.OpAccount, 99, 100_000 + i),
        ValueKind.ShortText => new NetMsg(NetMsgCode.OpProp, 99, "1001;0," + i),
        _ => new NetMsg(NetMsgCode.OpProp, 98, string.Join("/", Enumerable.Range(1001, 12).Select(id => id + ";0," + (i + id)))),
    };

    /// Baseline: the path as it was, rebuilt from the public pieces: a list of bytes as the
    /// cache, a copied body per packet, a copied value per body, a closure per decode, a new
    /// message per packet.
    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int CopyingPath()
    {
        var cache = new List<byte>(2048);
        var queue = new Queue<NetMsg>();
        int count = 0;
        long bad = 0;
        for (int offset = 0; offset < stream.Length; offset += ClientPeer.ReceiveBufferSize)
        {
            cache.AddRange(stream.AsSpan(offset, Math.Min(ClientPeer.ReceiveBufferSize, stream.Length - offset)));
            while (EncodeTool.DecodePacket(cache) is { } body)
            {
                if (OldDecode(body, line => bad += line.Length) is { } msg)
                {
                    lock (queue)
                    {
                        queue.Enqueue(msg);
                    }
                }
            }
            while (true)
            {
                NetMsg msg;
                lock (queue)
                {
                    if (!queue.TryDequeue(out msg!))
                    {
                        break;
                    }
                }
                center.ProcessServerNetMsg(msg);
                count++;
            }
        }
        return count + (int)bad;
    }

    private static NetMsg? OldDecode(byte[] data, Action<string> output)
    {
        if (data.Length < EncodeTool.HeaderSize)
        {
            output("short");
            return null;
        }
        var msg = new NetMsg(BitConverter.ToInt32(data, 0), BitConverter.ToInt32(data, 4), null);
        if (data.Length > EncodeTool.HeaderSize)
        {
            msg.value = NrbfValueCodec.Decode(data.AsSpan(EncodeTool.HeaderSize).ToArray());
        }

        return msg;
    }

    /// Decoding ready bodies into messages, without framing or dispatch.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int DecodeOnly()
    {
        int count = 0;
        foreach (var body in bodies)
        {
            if (EncodeTool.DecodeMsg(body) != null)
            {
                count++;
            }
        }
        return count;
    }

    /// The whole path as the game runs it: reads into the peer, framing and decoding in place,
    /// the locked queue, and the fixed tick's drain with dispatch, once per read.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReceiveAndDispatch()
    {
        for (int offset = 0; offset < stream.Length; offset += ClientPeer.ReceiveBufferSize)
        {
            peer.OnReceived(stream.AsSpan(offset, Math.Min(ClientPeer.ReceiveBufferSize, stream.Length - offset)));
            center.OnFixedUpdate();
        }
        return Messages;
    }
}
