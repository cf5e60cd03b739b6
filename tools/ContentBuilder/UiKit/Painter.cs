using System.Numerics;

namespace QZ.ContentBuilder.UiKit;

/// A small RGBA canvas drawn with anti-aliased signed-distance shapes. Coordinates are pixels
/// from the top-left corner, y down. Everything composites "over" what is already there.
public sealed class Painter
{
    private readonly Rgba[] pixels;

    public Painter(int width, int height)
    {
        Width = width;
        Height = height;
        pixels = new Rgba[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// Paints every pixel with the colour the function gives for its centre and the coverage
    /// of the shape there (0 outside, 1 inside).
    public void Paint(Func<Vector2, float> coverage, Func<Vector2, Rgba> color)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float c = coverage(p);
            if (c <= 0)
                continue;
            Rgba src = color(p);
            Over(ref pixels[y * Width + x], src with { A = src.A * Math.Min(c, 1) });
        }
    }

    /// Signed distance to a rounded rectangle (negative inside).
    public static float RoundRect(Vector2 p, float x, float y, float w, float h, float radius)
    {
        var half = new Vector2(w / 2, h / 2);
        Vector2 q = Vector2.Abs(p - new Vector2(x, y) - half) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Circle(Vector2 p, Vector2 centre, float radius) => (p - centre).Length() - radius;

    /// Coverage of the inside of a distance field, anti-aliased over one pixel.
    public static float Inside(float distance) => Math.Clamp(0.5f - distance, 0, 1);

    /// Coverage of a band of the given width just inside the edge.
    public static float Band(float distance, float width) => Inside(distance) - Inside(distance + width);

    /// Soft coverage that fades out over the given distance outside the shape (shadows, glows).
    public static float Glow(float distance, float spread) => distance <= 0 ? 1 : MathF.Max(0, 1 - distance / spread) * MathF.Max(0, 1 - distance / spread);

    public byte[] ToRgba8()
    {
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            Rgba c = pixels[i];
            bytes[i * 4] = ToByte(c.R);
            bytes[i * 4 + 1] = ToByte(c.G);
            bytes[i * 4 + 2] = ToByte(c.B);
            bytes[i * 4 + 3] = ToByte(c.A);
        }
        return bytes;
    }

    public byte[] ToPng() => PngWriter.Encode(Width, Height, ToRgba8());

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);

    private static void Over(ref Rgba dst, Rgba src)
    {
        float a = src.A + dst.A * (1 - src.A);
        if (a <= 0)
        {
            dst = default;
            return;
        }
        dst = new Rgba(
            (src.R * src.A + dst.R * dst.A * (1 - src.A)) / a,
            (src.G * src.A + dst.G * dst.A * (1 - src.A)) / a,
            (src.B * src.A + dst.B * dst.A * (1 - src.A)) / a,
            a);
    }
}
