/*
 * Builds small PNG images in memory and checks how a texture reads them, so no image files are
 * needed. The helper writes the scanlines, compresses them and wraps them in checksummed chunks;
 * the tests then use the bytes whole, cut short or damaged. Header errors must show when the
 * texture is made, but errors in the compressed body only when pixels are asked for.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using QZ.Engine.Rendering;

namespace QZ.Engine.Tests.Rendering;

public class TextureTests
{
    /// A minimal RGBA PNG: signature, IHDR, one zlib IDAT, IEND.
    private static byte[] Png(int width, int height, Func<int, int, (byte, byte, byte, byte)> pixel)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG scanline starts with a filter type, and 0 means unfiltered, so each row takes
            // 1 + 4 * width bytes.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                raw.Write([r, g, b, a]);
            }
        }
        var idat = new MemoryStream();
        // Disposing the compressor writes its last block and checksum, so this scope must end
        // before idat is read; leaveOpen keeps the buffer usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Bit depth 8 with colour type 6 means RGBA at one byte per channel. The three bytes left
        // at zero select the standard compression and filtering, without interlacing.
        ihdr[8] = 8;
        ihdr[9] = 6;
        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        // The length counts the data alone, whereas the CRC further down covers the type and the
        // data but not the length.
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32([.. head.AsSpan(4).ToArray(), .. data]));
        s.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        // The bitwise, reflected form of CRC-32 that PNG uses: the register starts as all ones and
        // is inverted at the end.
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        return ~crc;
    }

    [Fact]
    public void APngTextureKnowsItsSizeAndDecodesItsPixels()
    {
        // Red grows with x and green with y, so swapped axes would show: pixel (2, 1) gives 200,
        // 200, 7.
        var png = Png(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255));

        var texture = Texture.FromPng(png, "gem");

        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(200, 200, 7), texture.GetPixel(2, 1));
        Assert.Equal(3 * 2 * 4, texture.GetPixels().Length);
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 1 })]
    public void BytesThatAreNotAPngAreRefused(byte[] bytes) =>
        Assert.Throws<FormatException>(() => Texture.FromPng(bytes));

    [Fact]
    public void ACorruptPngBodyFailsOnDecodeWithAFormatError()
    {
        var png = Png(2, 2, (_, _) => (1, 2, 3, 4));
        // Skips the four type letters to reach the first data byte. Overwriting the two-byte zlib
        // header makes the stream unreadable while IHDR stays intact, so FromPng still succeeds.
        int idat = png.AsSpan().IndexOf("IDAT"u8) + 4;
        png[idat] = 0xFF;
        png[idat + 1] = 0xFF;
        var texture = Texture.FromPng(png);

        Assert.Throws<FormatException>(() => texture.GetPixels());
    }
}
