using System.Buffers.Binary;
using System.Text;

namespace QZ.Protocol.Nrbf;

/// Bounds-checked cursor over an MS-NRBF stream; every read past the end is a format error.
internal sealed class NrbfInput
{
    private static readonly UTF8Encoding strictUtf8 = new(false, true);
    private byte[] data;
    private int start;
    private int end;
    private int position;

    public NrbfInput(byte[] data)
        : this(data, 0, data.Length)
    {
    }

    public NrbfInput(byte[] data, int offset, int count)
    {
        this.data = data;
        Reset(data, offset, count);
    }

    /// Offset from the start of the slice being read, as error messages quote it.
    public int Position => position - start;

    public int Remaining => end - position;

    /// Points the cursor at another slice, so one input can read many small streams.
    public void Reset(byte[] array, int offset, int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(count, array.Length - offset);
        data = array;
        start = position = offset;
        end = offset + count;
    }

    /// Goes back to an offset read before (from `Position`), to read a part again.
    public void Rewind(int offset)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, Position);
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        position = start + offset;
    }

    public byte ReadByte() => Take(1)[0];

    public byte PeekByte()
    {
        if (Remaining < 1)
        {
            throw Truncated(1);
        }
        return data[position];
    }

    public int PeekInt32()
    {
        if (Remaining < 4)
        {
            throw Truncated(4);
        }
        return BinaryPrimitives.ReadInt32LittleEndian(data.AsSpan(position, 4));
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
        int at = Position;
        ReadOnlySpan<byte> bytes = ReadStringBytes();
        try
        {
            return strictUtf8.GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new NrbfFormatException($"字符串不是有效的UTF-8 (offset {at})");
        }
    }

    /// The bytes of a length-prefixed string, not yet decoded: for comparing a name the
    /// format fixes without making a string of it.
    public ReadOnlySpan<byte> ReadStringBytes()
    {
        int at = Position;
        int length = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift == 35)
            {
                throw new NrbfFormatException($"字符串长度编码无效 (offset {at})");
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
            throw new NrbfFormatException($"字符串长度无效 {length} (offset {at})");
        }
        return Take(length);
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
        var span = new ReadOnlySpan<byte>(data, position, count);
        position += count;
        return span;
    }

    private NrbfFormatException Truncated(int wanted) =>
        new($"数据被截断: offset {Position} 需要 {wanted} 字节, 剩余 {Remaining}");
}
