using StbImageSharp;

namespace QZ.Engine.Rendering;

/// An image: its size and either RGBA pixels or encoded PNG bytes (decoded on first need).
/// A backend keeps its GPU copy in <see cref="BackendHandle"/> and re-uploads when
/// <see cref="Version"/> changes.
public sealed class Texture
{
    private byte[]? pixels;

    /// A texture from raw pixels, four bytes per pixel (R, G, B, A), rows top to bottom.
    public Texture(int width, int height, byte[] rgba, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        }

        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"expected {width * height * 4} bytes of RGBA, got {rgba.Length}", nameof(rgba));
        }

        Width = width;
        Height = height;
        pixels = rgba;
        Name = name;
    }

    private Texture(int width, int height, byte[] png, string name, bool encoded)
    {
        Width = width;
        Height = height;
        EncodedPng = png;
        Name = name;
    }

    /// A texture from PNG bytes; only the header is read now.
    /// <exception cref="FormatException">The bytes do not start with a valid PNG header.</exception>
    public static Texture FromPng(byte[] png, string name = "")
    {
        var (width, height) = ReadPngSize(png);
        return new Texture(width, height, png, name, encoded: true);
    }

    /// A texture of one colour.
    public static Texture Solid(int width, int height, Color color, string name = "")
    {
        var (r, g, b, a) = color.ToBytes();
        var data = new byte[width * height * 4];
        for (int i = 0; i < data.Length; i += 4)
        {
            data[i] = r;
            data[i + 1] = g;
            data[i + 2] = b;
            data[i + 3] = a;
        }
        return new Texture(width, height, data, name);
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// The PNG the texture came from, if any.
    public byte[]? EncodedPng { get; }

    /// Whether the backend should sample with smoothing (false: nearest pixel).
    public bool Smooth { get; set; } = true;

    /// Bumped whenever the pixels change.
    public int Version { get; private set; }

    /// Slot for the window backend's own texture object.
    public object? BackendHandle { get; set; }

    /// RGBA pixels, rows top to bottom; decodes the PNG on first call.
    /// <exception cref="FormatException">The PNG bytes cannot be decoded.</exception>
    public byte[] GetPixels()
    {
        if (pixels is not null)
        {
            return pixels;
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(EncodedPng!, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException($"texture '{Name}' is not a readable PNG: {e.Message}", e);
        }
        if (image.Width != Width || image.Height != Height)
        {
            throw new FormatException($"texture '{Name}' decodes to {image.Width}x{image.Height}, header says {Width}x{Height}");
        }

        pixels = image.Data;
        return pixels;
    }

    /// Replaces the pixels (same size).
    public void SetPixels(byte[] rgba)
    {
        if (rgba.Length != Width * Height * 4)
        {
            throw new ArgumentException($"expected {Width * Height * 4} bytes of RGBA", nameof(rgba));
        }

        pixels = rgba;
        Version++;
    }

    /// The colour of one pixel (x from the left, y from the top).
    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }

        var data = GetPixels();
        int i = (y * Width + x) * 4;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    private static readonly byte[] pngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static (int Width, int Height) ReadPngSize(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        // Signature, then the IHDR chunk: length, "IHDR", width, height (big-endian).
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(pngSignature)
            || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            throw new FormatException("not a PNG image");
        }

        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20));
        if (width <= 0 || height <= 0 || (long)width * height > 1 << 28)
        {
            throw new FormatException($"PNG size {width}x{height} is out of range");
        }

        return (width, height);
    }
}
