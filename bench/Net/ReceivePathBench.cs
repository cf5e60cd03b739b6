using BenchmarkDotNet.Attributes;
using QZ.Client.net;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Net.Bench;

/// The receive path of the client: bytes as 1024-byte socket reads are framed, decoded and
/// queued, then drained. One operation is one message; the buffer mixes messages without a
/// value, with an int32 and with texts of several lengths, as a running game receives them.
[MemoryDiagnoser]
public class ReceivePathBench
{
    private const int Messages = 3000;

    private byte[] stream = Array.Empty<byte>();
    private byte[][] bodies = Array.Empty<byte[]>();
    private readonly Log log = new(null);

    [GlobalSetup]
    public void Setup()
    {
        var packets = new List<byte>();
        var bodyList = new List<byte[]>();
        for (int i = 0; i < Messages; i++)
        {
            var msg = (i % 4) switch
            {
                0 => new NetMsg(1, 1, null),
                1 => new NetMsg(2, 1, "1001;0," + i),
                2 => new NetMsg(0, 6, i),
                _ => new NetMsg(2, 3, string.Join("/", Enumerable.Range(1001, 12).Select(id => id + ";0," + (i + id)))),
            };
            var body = EncodeTool.EncodeMsg(msg);
            bodyList.Add(body);
            packets.AddRange(EncodeTool.EncodePacket(body));
        }
        stream = packets.ToArray();
        bodies = bodyList.ToArray();
    }

    /// Baseline: taking the packets out of the cache, without decoding them.
    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int FramingOnly()
    {
        var cache = new List<byte>(2048);
        int count = 0;
        for (int offset = 0; offset < stream.Length; offset += ClientPeer.ReceiveBufferSize)
        {
            cache.AddRange(stream.AsSpan(offset, Math.Min(ClientPeer.ReceiveBufferSize, stream.Length - offset)));
            while (EncodeTool.DecodePacket(cache) != null)
                count++;
        }
        return count;
    }

    /// Decoding ready bodies into messages, without framing.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int DecodeOnly()
    {
        int count = 0;
        foreach (var body in bodies)
        {
            if (EncodeTool.DecodeMsg(body) != null)
                count++;
        }
        return count;
    }

    /// The whole path: reads into the peer, framing, decoding, the locked queue, the drain.
    [Benchmark(OperationsPerInvoke = Messages)]
    public int ReceiveAndDrain()
    {
        var peer = new ClientPeer(log);
        int count = 0;
        for (int offset = 0; offset < stream.Length; offset += ClientPeer.ReceiveBufferSize)
        {
            peer.OnReceived(stream.AsSpan(offset, Math.Min(ClientPeer.ReceiveBufferSize, stream.Length - offset)));
            while (peer.netMsgsQueue.TryDequeue(out _))
                count++;
        }
        peer.Dispose();
        return count;
    }
}
