/*
 * Encodes a single-colour image as a PNG in memory, so sprite tests need no image files. Solid
 * lays out the pixel rows, compresses them and writes the signature followed by the three chunks;
 * Chunk frames each one with its length and checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using QZ.Client.resources;

namespace QZ.Client.Tests.resources;

/// Smallest honest PNG encoder for fixtures: RGBA, 8 bits, no filtering.
internal static class TestPng
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Every PNG row starts with a filter byte, and 0 means unfiltered. A 2 by 2 image thus
            // gives 2 * (1 + 2 * 4) = 18 raw bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write([r, g, b, a]);
            }
        }
        using var zipped = new MemoryStream();
        // The inner using block closes the compressor before zipped is read; without that the end
        // of the compressed data could be missing.
        using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Bit depth 8 and colour type 6 (RGBA). The last three header bytes stay 0: standard
        // compression, standard filtering, no interlacing.
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zipped.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data. IEND
    /// therefore has length 0 but still a CRC over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.Compute(typed));
        s.Write(crc);
    }
}
