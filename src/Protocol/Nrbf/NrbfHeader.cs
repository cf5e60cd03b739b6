namespace QZ.Protocol.Nrbf;

/// Header and end checks shared by every stream shape.
internal static class NrbfHeader
{
    /// Reads the stream header and returns its root id.
    public static int Read(NrbfInput input)
    {
        if (input.ReadByte() != (byte)NrbfRecordType.SerializedStreamHeader)
        {
            throw new NrbfFormatException("缺少流头记录");
        }
        int rootId = input.ReadInt32();
        input.ReadInt32();
        int major = input.ReadInt32();
        int minor = input.ReadInt32();
        if (major != 1 || minor != 0)
        {
            throw new NrbfFormatException($"不支持的版本 {major}.{minor}");
        }
        if (rootId <= 0)
        {
            throw new NrbfFormatException($"根对象编号无效 {rootId}");
        }
        return rootId;
    }

    public static void ExpectId(NrbfInput input, int expected)
    {
        int id = input.ReadInt32();
        if (id != expected)
        {
            throw new NrbfFormatException($"对象编号 {id} 不是 {expected}");
        }
    }

    /// The MessageEnd record, which must also be the last byte.
    public static void ReadEnd(NrbfInput input)
    {
        if (input.ReadByte() != (byte)NrbfRecordType.MessageEnd)
        {
            throw new NrbfFormatException($"缺少结束记录 (offset {input.Position - 1})");
        }
        if (input.Remaining != 0)
        {
            throw new NrbfFormatException($"结束记录后还有 {input.Remaining} 字节");
        }
    }
}
