/*
 * Feeds PacketReader hand-built streams, where a packet is a four-byte little-endian length
 * followed by its body, and checks what is returned, skipped or thrown. Packet makes whole packets
 * as well as headers whose body is missing, and TrickleStream forces the reader to assemble its
 * data from single bytes. The limit is 16 bytes in these tests, so small packets can fall on
 * either side of it.
 */
using System.Buffers.Binary;
using QZ.Protocol;

namespace QZ.Protocol.Tests;

/// The one length-prefixed packet reader: packets in pieces, caps checked before memory is
/// taken, oversized bodies read past on request, and the ends of a stream told apart.
public class PacketReaderTests
{
    /// <summary>
    /// A negative bodyBytes means the body is as long as the header says. Passing 0 gives the four
    /// header bytes alone, which is also what lets a negative length be written.
    /// </summary>
    private static byte[] Packet(int length, int bodyBytes = -1)
    {
        byte[] packet = new byte[4 + (bodyBytes < 0 ? length : bodyBytes)];
        BinaryPrimitives.WriteInt32LittleEndian(packet, length);
        for (int i = 4; i < packet.Length; i++)
        {
            packet[i] = (byte)i;
        }
        return packet;
    }

    [Fact]
    public async Task PacketsArrivingByteByByteAndBackToBackAreReadWhole()
    {
        byte[] stream = [.. Packet(3), .. Packet(0), .. Packet(9)];
        await using var trickle = new TrickleStream(stream);

        var lengths = new List<int>();
        // Null marks the end of the stream. The empty packet must come back as an empty array, or
        // the loop would stop after the first length.
        while (await PacketReader.ReadPacketAsync(trickle, 16) is byte[] body)
        {
            lengths.Add(body.Length);
        }

        Assert.Equal([3, 0, 9], lengths);
    }

    /// <summary>
    /// No body follows the header, so a reader that tried to fetch it first would throw
    /// EndOfStreamException instead of InvalidDataException.
    /// </summary>
    [Theory]
    [InlineData(-1, "negative packet length -1")]
    [InlineData(17, "packet of 17 bytes over the limit of 16")]
    [InlineData(int.MaxValue, "over the limit")]
    public async Task BadLengthsAreRefusedBeforeTheBodyIsRead(int length, string message)
    {
        using var stream = new MemoryStream(Packet(length, bodyBytes: 0));

        var e = await Assert.ThrowsAsync<InvalidDataException>(() => PacketReader.ReadPacketAsync(stream, 16));
        Assert.Contains(message, e.Message);
        Assert.Throws<InvalidDataException>(() => PacketReader.ReadPacket(new MemoryStream(Packet(length, 0)), 16));
    }

    [Fact]
    public async Task OversizedBodiesAreSkippedWhenAskedAndTheNextPacketIsRead()
    {
        using var stream = new MemoryStream([.. Packet(40), .. Packet(2)]);
        var skipped = new List<int>();

        // One call reports the 40-byte packet to the callback, passes over its body and returns
        // the 2-byte packet behind it.
        byte[]? body = await PacketReader.ReadPacketAsync(stream, 16, onOversized: skipped.Add);

        Assert.Equal([40], skipped);
        Assert.Equal(2, body!.Length);
    }

    /// <summary>
    /// A cut of 0 leaves nothing, 2 ends inside the length, and 6 leaves the header with two of the
    /// five body bytes.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, true)]
    [InlineData(6, true)]
    public async Task AStreamEndingBetweenPacketsIsCleanAndInsideOneIsNot(int cut, bool broken)
    {
        byte[] bytes = Packet(5)[..cut];
        using var stream = new MemoryStream(bytes);

        if (broken)
        {
            await Assert.ThrowsAsync<EndOfStreamException>(() => PacketReader.ReadPacketAsync(stream, 16));
        }
        else
        {
            Assert.Null(await PacketReader.ReadPacketAsync(stream, 16));
        }
    }

    /// Hands out one byte per read.
    private sealed class TrickleStream(byte[] bytes) : MemoryStream(bytes)
    {
        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default) =>
            base.ReadAsync(buffer[..Math.Min(1, buffer.Length)], token);
    }
}
