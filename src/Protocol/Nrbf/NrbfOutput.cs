using System.Text;

namespace QZ.Protocol.Nrbf;

/// Growing little-endian buffer with the MS-NRBF string encoding.
internal sealed class NrbfOutput
{
    private readonly MemoryStream stream;
    private readonly BinaryWriter writer;

    public NrbfOutput(int capacity = 256)
    {
        stream = new MemoryStream(capacity);
        // BinaryWriter's string form (7-bit length, UTF-8) is the format's length-prefixed string.
        writer = new BinaryWriter(stream, new UTF8Encoding(false, true), leaveOpen: false);
    }

    public void Write(byte value) => writer.Write(value);

    public void Write(NrbfRecordType value) => writer.Write((byte)value);

    public void Write(NrbfBinaryType value) => writer.Write((byte)value);

    public void Write(NrbfPrimitiveType value) => writer.Write((byte)value);

    public void Write(int value) => writer.Write(value);

    public void Write(long value) => writer.Write(value);

    public void Write(float value) => writer.Write(value);

    public void Write(double value) => writer.Write(value);

    public void Write(bool value) => writer.Write(value);

    public void Write(string value) => writer.Write(value);

    /// The header every stream of ours starts with: root object 1, no header id.
    public void WriteHeader()
    {
        Write(NrbfRecordType.SerializedStreamHeader);
        Write(1);
        Write(-1);
        Write(1);
        Write(0);
    }

    public byte[] ToArray()
    {
        writer.Flush();
        return stream.ToArray();
    }
}
