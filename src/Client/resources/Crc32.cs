using System.Buffers;
using System.Text;
using QZ.Engine.Bundles;

namespace QZ.Client.resources;

/// The path CRC: standard reflected CRC-32 (zlib, PNG) of the UTF-8 bytes of a text, the same
/// algorithm that guards bundle files. Assets and bundles are keyed by it, so case and
/// separators of the path matter.
public static class Crc32
{
    public static readonly uint[] crcTable = BundleChecksum.Table;

    public static uint GetCrc32(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            return 0;
        }

        int max = Encoding.UTF8.GetMaxByteCount(msg.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        int count = Encoding.UTF8.GetBytes(msg, buffer);
        uint crc = Compute(buffer[..count]);
        if (rented != null)
        {
            ArrayPool<byte>.Shared.Return(rented);
        }

        return crc;
    }

    /// CRC-32 of raw bytes; no bytes give 0, the same as the empty text.
    public static uint Compute(ReadOnlySpan<byte> bytes) => BundleChecksum.Compute(bytes);
}
