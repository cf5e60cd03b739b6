using System.Buffers.Binary;

namespace QZ.Protocol;

/// Reads length-prefixed packets from a stream: the one reader behind the server's
/// connections, the test peers and the load tool. The length is checked against a cap before
/// any memory is taken for the body.
public static class PacketReader
{
    private const int SkipChunk = 4096;

    /// The next packet body; null when the stream ends cleanly between packets.
    /// A length over `maxBody` throws InvalidDataException, unless `onOversized` is given: then
    /// the body is read past, `onOversized(length)` is called and the next packet is read.
    /// <exception cref="InvalidDataException">A negative length, or one over the cap.</exception>
    /// <exception cref="EndOfStreamException">The stream ended inside a packet.</exception>
    public static async Task<byte[]?> ReadPacketAsync(
        Stream stream, int maxBody, CancellationToken token = default, Action<int>? onOversized = null)
    {
        byte[] header = new byte[4];
        while (true)
        {
            int got = await stream.ReadAtLeastAsync(header, 4, throwOnEndOfStream: false, token).ConfigureAwait(false);
            if (got == 0)
            {
                return null;
            }
            if (got < 4)
            {
                throw new EndOfStreamException("the stream ended inside a packet length");
            }
            int length = CheckLength(BinaryPrimitives.ReadInt32LittleEndian(header), maxBody, onOversized != null);
            if (length <= maxBody)
            {
                byte[] body = new byte[length];
                await stream.ReadExactlyAsync(body, token).ConfigureAwait(false);
                return body;
            }
            await SkipAsync(stream, length, token).ConfigureAwait(false);
            onOversized!(length);
        }
    }

    /// The blocking form of `ReadPacketAsync`, for peers that run on their own thread.
    public static byte[]? ReadPacket(Stream stream, int maxBody)
    {
        byte[] header = new byte[4];
        int got = stream.ReadAtLeast(header, 4, throwOnEndOfStream: false);
        if (got == 0)
        {
            return null;
        }
        if (got < 4)
        {
            throw new EndOfStreamException("the stream ended inside a packet length");
        }
        int length = CheckLength(BinaryPrimitives.ReadInt32LittleEndian(header), maxBody, skipOversized: false);
        byte[] body = new byte[length];
        stream.ReadExactly(body);
        return body;
    }

    /// Reads a packet and decodes its message; null at a clean end of stream or for a body too
    /// short to hold the two codes.
    public static async Task<NetMsg?> ReadMsgAsync(Stream stream, int maxBody, CancellationToken token = default)
    {
        while (true)
        {
            byte[]? body = await ReadPacketAsync(stream, maxBody, token).ConfigureAwait(false);
            if (body == null)
            {
                return null;
            }
            NetMsg? msg = EncodeTool.DecodeMsg(body);
            if (msg != null)
            {
                return msg;
            }
        }
    }

    private static int CheckLength(int length, int maxBody, bool skipOversized)
    {
        if (length < 0)
        {
            throw new InvalidDataException($"negative packet length {length}");
        }
        if (length > maxBody && !skipOversized)
        {
            throw new InvalidDataException($"packet of {length} bytes over the limit of {maxBody}");
        }
        return length;
    }

    private static async Task SkipAsync(Stream stream, int length, CancellationToken token)
    {
        byte[] scratch = new byte[Math.Min(length, SkipChunk)];
        int left = length;
        while (left > 0)
        {
            int n = await stream.ReadAsync(scratch.AsMemory(0, Math.Min(left, scratch.Length)), token).ConfigureAwait(false);
            if (n == 0)
            {
                throw new EndOfStreamException("the stream ended inside a packet body");
            }
            left -= n;
        }
    }
}
