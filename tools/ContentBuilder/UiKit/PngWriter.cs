/*
 * Encodes an RGBA buffer as a complete PNG in memory. Encode writes the signature, then the
 * header, the pixel data from Compress and the end marker, each through Chunk, which adds the
 * length and checksum. The chunk order is fixed by the format.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using QZ.Client.resources;

namespace QZ.ContentBuilder.UiKit;

/// Writes 8-bit RGBA pixels as a PNG file (one IDAT chunk, no filtering beyond "up" per row).
public static class PngWriter
{
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 and colour type 6, RGBA; the last three bytes stay 0 for the standard
        // compression, standard filtering and no interlacing.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", Compress(width, height, rgba));
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // Each row is stored "up"-filtered (difference to the row above), which keeps smooth
    // gradients small.
    private static byte[] Compress(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        // One extra byte per row holds the filter type.
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            int o = y * (stride + 1);
            raw[o] = 2;
            ReadOnlySpan<byte> row = rgba.Slice(y * stride, stride);
            // The first row has nothing above it and is stored as is. Differences wrap modulo 256:
            // 10 below 250 is stored as 16, and the decoder's 250 + 16 wraps back to 10.
            for (int i = 0; i < stride; i++)
                raw[o + 1 + i] = (byte)(row[i] - (y > 0 ? rgba[(y - 1) * stride + i] : 0));
        }
        using var output = new MemoryStream();
        // The compressor must be disposed before ToArray, or the end of the stream would be
        // missing.
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(raw);
        return output.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        png.Write(typeBytes);
        png.Write(data);
        // The checksum covers the type and the data but not the length.
        uint crc = Crc32.Compute([.. typeBytes, .. data]);
        Span<byte> crcBytes = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        png.Write(crcBytes);
    }
}
