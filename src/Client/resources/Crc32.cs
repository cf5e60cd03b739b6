using System.Text;

namespace QZ.Client.resources;

/// The path CRC: standard reflected CRC-32 (zlib, PNG) of the UTF-8 bytes of a text.
/// Assets and bundles are keyed by it, so case and separators of the path matter.
public static class Crc32
{
    public static readonly uint[] crcTable = BuildTable();

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    public static uint GetCrc32(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
            return 0;
        int max = Encoding.UTF8.GetMaxByteCount(msg.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        int count = Encoding.UTF8.GetBytes(msg, buffer);
        uint crc = Compute(buffer[..count]);
        if (rented != null)
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        return crc;
    }

    /// CRC-32 of raw bytes; no bytes give 0, the same as the empty text.
    public static uint Compute(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
            return 0;
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
            crc = crcTable[(crc & 0xFF) ^ b] ^ (crc >> 8);
        return ~crc;
    }
}
