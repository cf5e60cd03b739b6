using System.Runtime.Serialization.Formatters.Binary;

namespace QZ.Protocol.Tests;

/// The platform serialiser, used only to prove our bytes match it.
internal static class ReferencePeer
{
    public static byte[] Serialize(object value)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, value);
        return stream.ToArray();
    }

    public static object Deserialize(byte[] data)
    {
        using var stream = new MemoryStream(data);
        return new BinaryFormatter().Deserialize(stream);
    }
}
