/*
 * Checks how ClientPeer cuts a byte stream into messages and which bytes it writes. The
 * constructor connects a peer to a scripted server; tests send raw bytes with SendAndWait and
 * collect messages with Drain, or call OnReceived directly to choose the read boundaries. A packet
 * is a little-endian int32 body length, then the body: opCode and subCode of four bytes each and
 * an optional value. A body too short for the codes is skipped, whereas a broken length ends
 * delivery, because the start of the next packet is then unknown. The memory sink lets tests count
 * logged lines.
 */
using System.Buffers.Binary;
using QZ.Client.net;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.Tests.net;

/// The connection against a scripted server on 127.0.0.1: framing of what arrives in pieces or
/// together, bad lengths and bodies, and the exact bytes of what the client sends.
public sealed class ClientPeerTests : IDisposable
{
    /// <summary>
    /// An encoded value that decodes to "hi". It is 26 bytes long, so a packet carrying it has 4 +
    /// 8 + 26 = 38.
    /// </summary>
    private static readonly byte[] HiText = Convert.FromHexString("0001000000FFFFFFFF01000000000000000601000000026869" + "0B");

    private readonly MemoryLogSink sink = new();
    private readonly Log log;
    private readonly ScriptedServer server = new();
    private readonly ClientPeer peer;

    public ClientPeerTests()
    {
        log = new Log(null, sink);
        peer = new ClientPeer(log);
        peer.Connect("127.0.0.1", server.Port);
        server.Accept();
    }

    public void Dispose()
    {
        peer.Dispose();
        server.Dispose();
    }

    private void SendAndWait(byte[] bytes)
    {
        // The counter is read before sending, so the wait covers exactly these bytes. Tests look
        // at the queue as soon as this returns and so rely on counted bytes having been framed
        // already.
        long before = peer.ReceivedByteCount;
        server.Send(bytes);
        Assert.True(Poll.Until(() => peer.ReceivedByteCount >= before + bytes.Length), "bytes did not arrive");
    }

    private List<NetMsg> Drain()
    {
        var list = new List<NetMsg>();
        // Takes what is queued now, without waiting. The messages are not handed back with Return,
        // since a later packet could then be decoded into one the test still reads.
        while (peer.netMsgsQueue.TryDequeue(out var msg))
        {
            list.Add(msg);
        }

        return list;
    }

    [Fact]
    public void AFloodOfBadPacketsWritesABoundedLogAndLaterPacketsStillArrive()
    {
        // The first 8 of the packet's 12 bytes are the length and opCode. Changing the length from
        // 8 to 4 makes a complete packet whose body is too short for both codes, so framing can
        // step over it.
        byte[] shortBody = ScriptedServer.Packet(2, 1)[..8];
        shortBody[0] = 4;
        SendAndWait([.. Enumerable.Repeat(shortBody, 5000).SelectMany(b => b), .. ScriptedServer.Packet(2, 1, HiText)]);

        int lines = sink.Entries.Count(e => e.Message.StartsWith("消息体长度不足8字节", StringComparison.Ordinal));
        // 5000 bad packets must not give 5000 lines: the log grows to BadPacketLines plus 5, and
        // the good packet behind them is still decoded.
        Assert.Equal(ClientPeer.BadPacketLines + 5, lines);
        Assert.Equal("hi", Assert.Single(Drain()).value);
    }

    [Theory]
    [InlineData(new[] { 2 })]          // a read ending inside the length
    [InlineData(new[] { 4 })]          // the length alone
    [InlineData(new[] { 6, 13 })]      // inside the codes, then inside the value
    [InlineData(new[] { 1, 1, 1, 1 })] // byte by byte through the length
    public void PacketSplitOverReadsIsQueuedOnceAfterItsLastByte(int[] cuts)
    {
        var packet = ScriptedServer.Packet(2, 1, HiText);
        int offset = 0;
        // Waiting after each piece keeps the reads apart. With { 6, 13 } they end at byte 6,
        // inside opCode, and at byte 19, inside the value that starts at byte 12.
        foreach (int cut in cuts)
        {
            SendAndWait(packet[offset..(offset + cut)]);
            offset += cut;
            Assert.Equal(0, peer.netMsgsQueue.Count);
        }
        SendAndWait(packet[offset..]);

        var msg = Assert.Single(Drain());
        Assert.Equal((2, 1, (object?)"hi"), (msg.opCode, msg.subCode, msg.value));
    }

    [Fact]
    public void SeveralPacketsInOneReadAreQueuedInOrder()
    {
        // The five bytes of the fourth packet are its length and one byte of opCode, so it must
        // not appear among the queued codes.
        var bytes = ScriptedServer.Packet(1, 1)
            .Concat(ScriptedServer.Packet(2, 1, HiText))
            .Concat(ScriptedServer.Packet(3, 3))
            .Concat(ScriptedServer.Packet(4, 2, HiText)[..5]) // and the start of a fourth
            .ToArray();
        SendAndWait(bytes);

        var codes = Drain().Select(m => (m.opCode, m.subCode)).ToArray();
        Assert.Equal(new[] { (1, 1), (2, 1), (3, 3) }, codes);
    }

    [Theory]
    [InlineData(3_000, 1024)]
    [InlineData(100_000, 1024)]
    [InlineData(100_000, 7)]
    public void LargePacketsBetweenSmallOnesArriveWholeWhateverTheReads(int textLength, int readSize)
    {
        // Up to 100,000 characters fed 7 bytes at a time force a packet to be gathered over very
        // many reads. The last text ends in "b", so a value left over from the second packet would
        // not pass for it.
        string large = new('长', textLength);
        byte[] stream =
        [
            .. EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(1, 1, "a"))),
            .. EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(2, 2, large))),
            .. EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(3, 3, 5))),
            .. EncodeTool.EncodePacket(EncodeTool.EncodeMsg(new NetMsg(4, 4, large + "b"))),
        ];
        // This peer is never connected; calling OnReceived by hand fixes the read size, which a
        // socket would not guarantee.
        var reader = new ClientPeer(log);
        var got = new List<object?>();
        for (int offset = 0; offset < stream.Length; offset += readSize)
        {
            reader.OnReceived(stream.AsSpan(offset, Math.Min(readSize, stream.Length - offset)));
            while (reader.netMsgsQueue.TryDequeue(out var msg))
            {
                got.Add(msg.value);
                // Handed back at once, as the drain does: the next packet decodes into it.
                reader.netMsgsQueue.Return(msg);
            }
        }
        reader.Dispose();
        Assert.Equal(new object?[] { "a", large, 5, large + "b" }, got);
    }

    [Fact]
    public void BodyOfEightBytesHasNoValueAndLongerBodyCarriesOne()
    {
        // The first packet's body is just the two codes, which must give null rather than a
        // default value; the second carries 17 after them.
        SendAndWait(ScriptedServer.Packet(1, 1).Concat(ScriptedServer.Packet(0, 6, Int32Value(17))).ToArray());

        var msgs = Drain();
        Assert.Null(msgs[0].value);
        Assert.Equal(17, msgs[1].value);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void ShortBodyIsDroppedWithAnErrorAndTheNextPacketStillArrives(int bodyLength)
    {
        // The length counts only the body, so 0 makes a packet of 4 bytes and 5 one of 9. Both are
        // complete, which is why the packet behind them can still be found.
        var shortPacket = new byte[4 + bodyLength];
        BinaryPrimitives.WriteInt32LittleEndian(shortPacket, bodyLength);
        SendAndWait(shortPacket.Concat(ScriptedServer.Packet(1, 1)).ToArray());

        var msg = Assert.Single(Drain());
        Assert.Equal((1, 1), (msg.opCode, msg.subCode));
        Assert.Single(sink.Messages(LogLevel.Error), m => m.Contains(bodyLength.ToString()));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(NetSettings.DefaultMaxBodyLength + 1)]
    public void BrokenLengthStopsDeliveryAndIsLoggedOnce(int length)
    {
        // Covers a negative length and one just above the allowed maximum.
        var prefix = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, length);
        SendAndWait(ScriptedServer.Packet(1, 1).Concat(prefix).Concat(ScriptedServer.Packet(1, 1)).ToArray());
        // Sent in a separate read to show that delivery stays stopped and no second error is
        // logged, although the bytes are still received and counted.
        SendAndWait(ScriptedServer.Packet(1, 1));

        Assert.Single(Drain());
        Assert.Single(sink.Messages(LogLevel.Error));
        Assert.True(peer.IsReceiving);
    }

    [Fact]
    public void ServerClosingEndsTheReceiveLoopQuietly()
    {
        server.Current.Shutdown(System.Net.Sockets.SocketShutdown.Both);
        server.Current.Close();

        // An orderly close by the server is a normal end: the loop stops and no error is logged.
        Assert.True(Poll.Until(() => !peer.IsReceiving));
        Assert.Empty(sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void GarbledValuesAreQueuedWithoutAValueAndFramingGoesOn()
    {
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        var random = new Random(7);
        var bytes = new List<byte>();
        for (int i = 0; i < 100; i++)
        {
            // A valid start of a value cut anywhere, then noise.
            var noise = new byte[random.Next(1, 40)];
            random.NextBytes(noise);
            // Takes 0 to 25 of the 26 bytes, never the whole value, and adds 1 to 39 bytes of
            // noise. The packet's length still matches, so only the value is damaged.
            var value = HiText.Take(random.Next(0, HiText.Length)).Concat(noise).ToArray();
            bytes.AddRange(ScriptedServer.Packet(2, 1, value));
        }
        bytes.AddRange(ScriptedServer.Packet(0, 0));

        // Slices of the receive buffer's size ignore packet borders, so packets are also split as
        // real reads may split them.
        for (int offset = 0; offset < bytes.Count; offset += ClientPeer.ReceiveBufferSize)
        {
            peer.OnReceived(bytes.Skip(offset).Take(ClientPeer.ReceiveBufferSize).ToArray());
        }

        var msgs = Drain();
        // 100 damaged packets and the closing (0, 0) one: a value that cannot be decoded costs
        // neither its message nor the place in the stream.
        Assert.Equal(101, msgs.Count);
        Assert.All(msgs.Take(100), m => Assert.True(m.value is null or string));
        Assert.Equal((0, 0), (msgs[^1].opCode, msgs[^1].subCode));
    }

    [Fact]
    public void MessageWithoutValueIsATwelveBytePacket()
    {
        peer.SendMsg(1, 0, null);

        // Length 8, opCode 1 and subCode 0, each a little-endian int32, with nothing after them.
        Assert.Equal(Convert.FromHexString("080000000100000000000000"), server.ReadExactly(12));
    }

    public static TheoryData<object, string> Values => new()
    {
        { "hi", "0001000000FFFFFFFF01000000000000000601000000026869" + "0B" },
        { 17, "0001000000FFFFFFFF0100000000000000" + "0401000000" + "0C53797374656D2E496E743332" + "01000000"
              + "076D5F76616C7565" + "00" + "08" + "11000000" + "0B" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void ValuesAreWrittenAsTheirRecordsByteForByte(object value, string valueHex)
    {
        peer.SendMsg(0, 6, value);

        var expectedValue = Convert.FromHexString(valueHex);
        // 4 bytes of length and 8 of codes come before the value; the length itself counts the
        // codes and the value, not its own 4 bytes.
        var packet = server.ReadExactly(12 + expectedValue.Length);
        Assert.Equal(8 + expectedValue.Length, BinaryPrimitives.ReadInt32LittleEndian(packet));
        Assert.Equal(Convert.FromHexString("0000000006000000"), packet[4..12]);
        Assert.Equal(expectedValue, packet[12..]);
    }

    [Fact]
    public void SendAfterDisposeIsLoggedNotThrown()
    {
        // The test class disposes the peer again afterwards, so a second Dispose must be harmless
        // too.
        peer.Dispose();
        peer.SendMsg(1, 0, null);

        Assert.Single(sink.Messages(LogLevel.Error));
    }

    private static byte[] Int32Value(int value)
    {
        var bytes = Convert.FromHexString("0001000000FFFFFFFF0100000000000000" + "0401000000" + "0C53797374656D2E496E743332"
                                          + "01000000" + "076D5F76616C7565" + "00" + "08" + "00000000" + "0B");
        // The number sits in the four bytes before the closing one, so it starts at Length - 5; 17
        // is written there as 11 00 00 00, giving the same bytes as the entry for 17 in Values.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(bytes.Length - 5), value);
        return bytes;
    }
}
