namespace QZ.Engine.Bundles;

/// The standard reflected CRC-32 (zlib, PNG; polynomial EDB88320): guards the index and each
/// payload of a bundle file, and is the path CRC of the client's catalogue.
public static class BundleChecksum
{
    /// Entry n is n put through eight steps of: shift right one bit, and when the bit shifted
    /// out was 1, exclusive-or with EDB88320.
    public static readonly uint[] Table = BuildTable();

    private static uint[] BuildTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }
        return t;
    }

    /// CRC-32 of the bytes; no bytes give 0. The same standard CRC as <see cref="Table"/> gives,
    /// computed by System.IO.Hashing's vectorised implementation.
    public static uint Compute(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);
}
