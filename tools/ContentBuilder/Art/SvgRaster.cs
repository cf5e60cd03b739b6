using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace QZ.ContentBuilder.Art;

/// Turns one SVG file into pixels with Svg.Skia. A file that is not well-formed SVG, has no
/// size, or draws nothing at all is refused, naming the file and the reason, before any pixel
/// of it reaches an atlas.
public static class SvgRaster
{
    /// Largest side of one rasterised image; a bigger request is a broken source.
    public const int MaxSide = 4096;

    /// The declared size (width and height attributes, in pixels) of an SVG text.
    public static (float Width, float Height) SizeOf(string file, string text)
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new ArtBuildException($"{file}: not well-formed SVG ({e.Message})");
        }
        var root = doc.DocumentElement;
        if (root == null || root.LocalName != "svg")
        {
            throw new ArtBuildException($"{file}: the root element is not <svg>");
        }
        // Only references inside the file: an image or use pointing elsewhere could pull in
        // any file or address at build time.
        foreach (XmlNode node in doc.SelectNodes("//@*")!)
        {
            if (node.LocalName == "href" && !node.Value!.StartsWith('#'))
            {
                throw new ArtBuildException($"{file}: refers to \"{node.Value}\" outside the file; only #id references are allowed");
            }
        }

        float w = Length(file, root, "width"), h = Length(file, root, "height");
        return (w, h);
    }

    private static float Length(string file, XmlElement root, string name)
    {
        string text = root.GetAttribute(name).Trim();
        if (text.EndsWith("px", StringComparison.Ordinal))
        {
            text = text[..^2];
        }

        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v <= 0)
        {
            throw new ArtBuildException($"{file}: <svg> needs a positive {name} in pixels, has \"{root.GetAttribute(name)}\"");
        }

        if (v > MaxSide)
        {
            throw new ArtBuildException($"{file}: {name} {v} is larger than {MaxSide} pixels");
        }

        return v;
    }

    /// Largest SVG source read, in bytes.
    public const long MaxFileBytes = 16 * 1024 * 1024;

    /// Rasterises the file at <paramref name="scale"/> times its declared size.
    public static SKBitmap Rasterise(string file, float scale = 1) => Rasterise(file, ReadText(file), scale);

    /// The text of a source file, refused when it is larger than <paramref name="limit"/>.
    public static string ReadText(string file, long limit = MaxFileBytes)
    {
        long size = new FileInfo(file).Length;
        if (size > limit)
        {
            throw new ArtBuildException($"{file}: {size} bytes, more than the {limit} a source may have");
        }

        return File.ReadAllText(file);
    }

    public static SKBitmap Rasterise(string file, string text, float scale)
    {
        var (w, h) = SizeOf(file, text);
        int pw = Math.Max(1, (int)MathF.Ceiling(w * scale)), ph = Math.Max(1, (int)MathF.Ceiling(h * scale));
        if (pw > MaxSide || ph > MaxSide)
        {
            throw new ArtBuildException($"{file}: {pw}x{ph} pixels at scale {scale} is larger than {MaxSide}");
        }

        using var svg = new SKSvg();
        SKPicture? picture;
        try
        {
            picture = svg.FromSvg(text);
        }
        catch (Exception e) when (e is XmlException or NullReferenceException or InvalidOperationException or ArgumentException or FormatException)
        {
            throw new ArtBuildException($"{file}: Svg.Skia cannot read it ({e.Message})");
        }
        if (picture == null)
        {
            throw new ArtBuildException($"{file}: Svg.Skia cannot read it");
        }

        var bitmap = new SKBitmap(new SKImageInfo(pw, ph, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(scale);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        if (!HasInk(bitmap))
        {
            bitmap.Dispose();
            throw new ArtBuildException($"{file}: draws nothing (every pixel is transparent)");
        }
        return bitmap;
    }

    private static bool HasInk(SKBitmap bitmap)
    {
        ReadOnlySpan<byte> bytes = bitmap.GetPixelSpan();
        for (int i = 3; i < bytes.Length; i += 4)
        {
            if (bytes[i] != 0)
            {
                return true;
            }
        }

        return false;
    }

    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
