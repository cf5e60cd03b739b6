/*
 * Lays images out in rows on a texture whose sides are powers of two, then draws them there. The
 * layout and both size checks come before the texture is allocated, so an oversized set fails
 * early. The caller owns the returned bitmap and still owns the images passed in.
 */
using SkiaSharp;

namespace QZ.ContentBuilder.Art;

/// Packs images into one texture on shelves (tallest first), with a transparent gutter so
/// filtering never bleeds one region into the next.
public static class AtlasPacker
{
    public const int Padding = 2;

    public sealed record Region(string Name, int X, int Y, int Width, int Height);

    /// <summary>
    /// Names must be unique, because the drawing step looks images up by name.
    /// </summary>
    public static (SKBitmap Image, List<Region> Regions) Pack(IReadOnlyList<(string Name, SKBitmap Image)> images, string what)
    {
        if (images.Count == 0)
        {
            throw new ArtBuildException($"{what}: nothing to pack");
        }

        // Counts each image with one gutter to its right and below, in long so that large sets do
        // not overflow.
        long area = images.Sum(i => (long)(i.Image.Width + Padding) * (i.Image.Height + Padding));
        int widest = images.Max(i => i.Image.Width) + Padding * 2;
        int width = 64;
        // One image of 100 by 60 needs 104 pixels across, so the width goes from 64 to 128; 128 *
        // 128 also covers its area of 102 * 62.
        while (width < widest || (long)width * width < area)
        {
            width *= 2;
        }

        if (width > SvgRaster.MaxSide)
        {
            throw new ArtBuildException($"{what}: the parts do not fit in a {SvgRaster.MaxSide}-pixel atlas");
        }

        var order = images.OrderByDescending(i => i.Image.Height).ThenBy(i => i.Name, StringComparer.Ordinal).ToList();
        var regions = new List<Region>();
        int x = Padding, y = Padding, shelf = 0;
        foreach (var (name, image) in order)
        {
            // The width fits the widest image with both gutters, so the first image on a shelf
            // never wraps.
            if (x + image.Width + Padding > width)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            regions.Add(new Region(name, x, y, image.Width, image.Height));
            x += image.Width + Padding;
            shelf = Math.Max(shelf, image.Height);
        }
        // For the same image y is 2 and the shelf 60, which needs 64 rows and gives a height of
        // 64.
        int height = 1;
        while (height < y + shelf + Padding)
        {
            height *= 2;
        }

        if (height > SvgRaster.MaxSide)
        {
            throw new ArtBuildException($"{what}: the parts do not fit in a {SvgRaster.MaxSide}-pixel atlas");
        }

        var atlas = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(atlas))
        {
            canvas.Clear(SKColors.Transparent);
            var byName = order.ToDictionary(i => i.Name, i => i.Image);
            foreach (var r in regions)
            {
                using var image = SKImage.FromBitmap(byName[r.Name]);
                canvas.DrawImage(image, r.X, r.Y, SKSamplingOptions.Default, null);
            }
        }
        return (atlas, regions.OrderBy(r => r.Name, StringComparer.Ordinal).ToList());
    }
}
