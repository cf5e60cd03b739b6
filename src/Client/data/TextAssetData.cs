using System.Text;

namespace QZ.Client.data;

/// A text asset handed out by the resource cache: its path and raw bytes.
public sealed class TextAssetData
{
    public TextAssetData(string path, byte[] bytes)
    {
        Path = path;
        Bytes = bytes;
    }

    public string Path { get; }

    public byte[] Bytes { get; }

    /// The bytes as UTF-8 text, without a leading byte-order mark.
    public string Text
    {
        get
        {
            ReadOnlySpan<byte> bytes = Bytes;
            if (bytes.StartsWith(Encoding.UTF8.Preamble))
            {
                bytes = bytes[Encoding.UTF8.Preamble.Length..];
            }
            return Encoding.UTF8.GetString(bytes);
        }
    }
}
