namespace QZ.Protocol.Nrbf;

/// The two protocol values: a string (BinaryObjectString root) and an int (boxed System.Int32).
public static class NrbfValueCodec
{
    private const string Int32ClassName = "System.Int32";
    private const string Int32MemberName = "m_value";

    public static byte[] Encode(object? value)
    {
        var output = new NrbfOutput(64);
        output.WriteHeader();
        switch (value)
        {
            case string text:
                output.Write(NrbfRecordType.BinaryObjectString);
                output.Write(1);
                output.Write(text);
                break;
            case int number:
                output.Write(NrbfRecordType.SystemClassWithMembersAndTypes);
                output.Write(1);
                output.Write(Int32ClassName);
                output.Write(1);
                output.Write(Int32MemberName);
                output.Write(NrbfBinaryType.Primitive);
                output.Write(NrbfPrimitiveType.Int32);
                output.Write(number);
                break;
            default:
                throw new NrbfFormatException($"不支持的值类型: {value?.GetType().FullName ?? "null"}");
        }
        output.Write(NrbfRecordType.MessageEnd);
        return output.ToArray();
    }

    // One cursor per thread: the receive path decodes every message through here.
    [ThreadStatic]
    private static NrbfInput? threadInput;

    /// Returns a string or a boxed int; throws NrbfFormatException for any other stream.
    public static object Decode(byte[] data) => Decode(data, 0, data.Length);

    /// `Decode` of the stream in `count` bytes of `data` from `offset`.
    public static object Decode(byte[] data, int offset, int count)
    {
        NrbfInput input = threadInput ??= new NrbfInput([]);
        input.Reset(data, offset, count);
        try
        {
            return Decode(input);
        }
        finally
        {
            // Let go of the buffer: it may be a closed connection's.
            input.Reset([], 0, 0);
        }
    }

    private static object Decode(NrbfInput input)
    {
        int rootId = NrbfHeader.Read(input);
        object value;
        var type = (NrbfRecordType)input.ReadByte();
        switch (type)
        {
            case NrbfRecordType.BinaryObjectString:
                NrbfHeader.ExpectId(input, rootId);
                value = input.ReadString();
                break;
            case NrbfRecordType.SystemClassWithMembersAndTypes:
                NrbfHeader.ExpectId(input, rootId);
                value = ReadInt32Body(input);
                break;
            default:
                throw new NrbfFormatException($"不支持的记录类型 {(byte)type}");
        }
        NrbfHeader.ReadEnd(input);
        return value;
    }

    private static int ReadInt32Body(NrbfInput input)
    {
        // Compared as bytes: every int message would otherwise make two strings to throw away.
        int at = input.Position;
        if (!input.ReadStringBytes().SequenceEqual("System.Int32"u8))
        {
            input.Rewind(at);
            throw new NrbfFormatException($"不支持的类: {LogText.Escape(input.ReadString(), 64)}");
        }
        if (input.ReadInt32() != 1 || !input.ReadStringBytes().SequenceEqual("m_value"u8)
            || input.ReadByte() != (byte)NrbfBinaryType.Primitive
            || input.ReadByte() != (byte)NrbfPrimitiveType.Int32)
        {
            throw new NrbfFormatException("System.Int32 的成员不符");
        }
        return input.ReadInt32();
    }
}
