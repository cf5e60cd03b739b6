using System.Buffers.Binary;
using System.Runtime.InteropServices;
using QZ.Protocol.Nrbf;

namespace QZ.Protocol;

/// Packet framing and message encoding of the game protocol. Stateless; safe on any thread
/// as long as the output sink is.
public static class EncodeTool
{
    /// Bytes of the op code and sub code at the start of every body.
    public const int HeaderSize = 8;

    /// Where decode and encode failures are written. Defaults to standard output; may be
    /// called from the socket's I/O thread, so a replacement must be thread-safe.
    public static Action<string> Output { get; set; } = line => Console.Out.WriteLine(line);

    public static byte[] EncodePacket(byte[] data)
    {
        var packet = new byte[4 + data.Length];
        BinaryPrimitives.WriteInt32LittleEndian(packet, data.Length);
        data.CopyTo(packet, 4);
        return packet;
    }

    /// Takes the next whole packet body out of `cache`, or returns null and leaves the cache
    /// untouched when it holds no whole packet yet (or a negative length that never will be).
    public static byte[]? DecodePacket(List<byte> cache)
    {
        if (cache.Count < 4)
        {
            return null;
        }
        ReadOnlySpan<byte> bytes = CollectionsMarshal.AsSpan(cache);
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        int rest = bytes.Length - 4;
        if (length < 0 || length > rest)
        {
            return null;
        }
        byte[] body = bytes.Slice(4, length).ToArray();
        cache.RemoveRange(0, 4 + length);
        return body;
    }

    /// Throws when the value cannot be serialised, so the sender can log the failure and
    /// drop the message.
    public static byte[] EncodeMsg(NetMsg msg)
    {
        byte[]? value = null;
        if (msg.value != null)
        {
            value = EncodeObj(msg.value)
                ?? throw new ArgumentException($"消息值无法序列化: {msg.value.GetType().FullName}", nameof(msg));
        }
        var body = new byte[HeaderSize + (value?.Length ?? 0)];
        BinaryPrimitives.WriteInt32LittleEndian(body, msg.opCode);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), msg.subCode);
        value?.CopyTo(body, HeaderSize);
        return body;
    }

    /// Returns null for a body too short to hold the two codes; such a packet is dropped.
    public static NetMsg? DecodeMsg(byte[] data) => DecodeMsg(data, Output);

    /// `DecodeMsg` writing its failure lines to `output`, so a caller can rate-limit them per
    /// connection before they reach a log.
    public static NetMsg? DecodeMsg(byte[] data, Action<string> output) =>
        DecodeMsg(data, 0, data.Length, output, null);

    /// `DecodeMsg` of the body in `length` bytes of `data` from `offset`, filling `reuse` when
    /// given instead of a new message: the receive path frames and decodes in place.
    public static NetMsg? DecodeMsg(byte[] data, int offset, int length, Action<string> output, NetMsg? reuse)
    {
        if (length < HeaderSize)
        {
            output($"消息体长度不足{HeaderSize}字节,已丢弃:{length}");
            return null;
        }
        ReadOnlySpan<byte> body = data.AsSpan(offset, length);
        NetMsg msg = reuse ?? new NetMsg();
        msg.Change(BinaryPrimitives.ReadInt32LittleEndian(body), BinaryPrimitives.ReadInt32LittleEndian(body[4..]), null);
        if (length > HeaderSize)
        {
            msg.value = DecodeObj(data, offset + HeaderSize, length - HeaderSize, output);
        }
        return msg;
    }

    /// The MS-NRBF stream of a string or an int; null (after writing the reason) for
    /// anything else.
    public static byte[]? EncodeObj(object? value)
    {
        try
        {
            return NrbfValueCodec.Encode(value);
        }
        catch (NrbfFormatException e)
        {
            Output(e.Message);
            return null;
        }
    }

    /// The string or int read from an MS-NRBF stream; null (after writing the reason) for a
    /// stream of any other shape.
    public static object? DecodeObj(byte[] data) => DecodeObj(data, Output);

    private static object? DecodeObj(byte[] data, Action<string> output) => DecodeObj(data, 0, data.Length, output);

    private static object? DecodeObj(byte[] data, int offset, int count, Action<string> output)
    {
        try
        {
            return NrbfValueCodec.Decode(data, offset, count);
        }
        catch (NrbfFormatException e)
        {
            // The reason may quote the stream (a class name, say): escaped so it cannot forge lines.
            output("二进制序列化成类失败:" + LogText.Escape(e.Message));
            return null;
        }
    }
}
