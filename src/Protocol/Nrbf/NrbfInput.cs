using System.Buffers.Binary;
using System.Text;

namespace QZ.Protocol.Nrbf;

/// Bounds-checked cursor over an MS-NRBF stream; every read past the end is a format error.
internal sealed class NrbfInput
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);
    private readonly byte[] data;

    public NrbfInput(byte[] data)
    {
        this.data = data;
    }

    public int Position { get; private set; }

    public int Remaining => data.Length - Position;

    public byte ReadByte() => Take(1)[0];

    public byte PeekByte()
    {
        if (Remaining < 1)
        {
            throw Truncated(1);
        }
        return data[Position];
    }

    public int PeekInt32()
    {
        if (Remaining < 4)
        {
            throw Truncated(4);
        }
        return BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(Position, 4));
    }

    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public bool ReadBoolean()
    {
        byte b = ReadByte();
        if (b > 1)
        {
            throw new NrbfFormatException($"布尔值无效 {b} (offset {Position - 1})");
        }
        return b == 1;
    }

    /// A length-prefixed UTF-8 string: 7-bit encoded length of at most five bytes.
    public string ReadString()
    {
        int start = Position;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35)
            {
                throw new NrbfFormatException($"字符串长度编码无效 (offset {start})");
            }
            byte b = ReadByte();
            length |= (b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }
        if (length < 0)
        {
            throw new NrbfFormatException($"字符串长度无效 {length} (offset {start})");
        }
        ReadOnlySpan<byte> bytes = Take(length);
        try
        {
            return strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new NrbfFormatException($"字符串不是有效的UTF-8 (offset {start})");
        }
    }

    /// A count read from the stream that must fit what is left, at `minBytesEach` per item.
    public int ReadCount(string what, int minBytesEach)
    {
        int at = Position;
        int count = ReadInt32();
        if (count < 0 || (minBytesEach > 0 && (long)count * minBytesEach > Remaining))
        {
            throw new NrbfFormatException($"{what}长度无效 {count} (offset {at})");
        }
        return count;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (Remaining < count)
        {
            throw Truncated(count);
        }
        var span = new ReadOnlySpan<byte>(data, Position, count);
        Position += count;
        return span;
    }

    private NrbfFormatException Truncated(int wanted) =>
        new($"数据被截断: offset {Position} 需要 {wanted} 字节, 剩余 {Remaining}");
}
