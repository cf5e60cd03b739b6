using System.Text.Json;
using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// The atlas of a skeleton: one texture and its named regions.
public sealed class SkeletonAtlas
{
    public const int MaxRegions = 1024;

    private readonly Dictionary<string, RectF> regions;

    private SkeletonAtlas(string imageName, Texture texture, float pixelsPerUnit, Dictionary<string, RectF> regions)
    {
        ImageName = imageName;
        Texture = texture;
        PixelsPerUnit = pixelsPerUnit;
        this.regions = regions;
    }

    /// File name of the atlas image, in the folder of the atlas index.
    public string ImageName { get; }

    public Texture Texture { get; }

    public float PixelsPerUnit { get; }

    public IReadOnlyDictionary<string, RectF> Regions => regions;

    /// Reads only the image name of an atlas index, so the image can be found before it is parsed.
    /// <exception cref="SkeletonFormatException">The index is broken.</exception>
    public static string ReadImageName(ReadOnlySpan<byte> json, string file)
    {
        var f = new JsonFields(file);
        using var doc = f.Open(json);
        return ImageNameOf(f, doc.RootElement);
    }

    /// Parses an atlas index against its image.
    /// <exception cref="SkeletonFormatException">The index is broken or a region lies outside the image.</exception>
    public static SkeletonAtlas Parse(ReadOnlySpan<byte> json, string file, Texture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var f = new JsonFields(file);
        using var doc = f.Open(json);
        var root = doc.RootElement;
        string image = ImageNameOf(f, root);
        float ppu = f.Number(root, "pixelsPerUnit", "atlas", 100f);
        if (ppu <= 0)
        {
            throw f.Fail("atlas: 'pixelsPerUnit' must be positive");
        }

        var list = f.Array(root, "regions", "atlas", MaxRegions) ?? throw f.Fail("atlas: 'regions' is missing");
        var regions = new Dictionary<string, RectF>(StringComparer.Ordinal);
        foreach (var r in list.EnumerateArray())
        {
            if (r.ValueKind != JsonValueKind.Object)
            {
                throw f.Fail("atlas: a region is not an object");
            }

            string name = f.Name(r, "name", "atlas region");
            string where = $"region '{name}'";
            int x = f.Integer(r, "x", where, 0), y = f.Integer(r, "y", where, 0);
            int w = f.Integer(r, "width", where, 0), h = f.Integer(r, "height", where, 0);
            if (w <= 0 || h <= 0)
            {
                throw f.Fail($"{where}: width and height must be positive");
            }

            if (x < 0 || y < 0 || (long)x + w > texture.Width || (long)y + h > texture.Height)
            {
                throw f.Fail($"{where}: {x},{y} {w}x{h} lies outside the {texture.Width}x{texture.Height} image '{image}'");
            }

            if (!regions.TryAdd(name, new RectF(x, y, w, h)))
            {
                throw f.Fail($"{where}: the name is used twice");
            }
        }
        return new SkeletonAtlas(image, texture, ppu, regions);
    }

    private static string ImageNameOf(JsonFields f, JsonElement root)
    {
        string image = f.Text(root, "image", "atlas") ?? throw f.Fail("atlas: 'image' is missing");
        if (!IsPlainFileName(image))
        {
            throw f.Fail($"atlas: image '{JsonFields.Shorten(image)}' must be a file name in the atlas's folder");
        }

        return image;
    }

    internal static bool IsPlainFileName(string name) =>
        name.Length is > 0 and <= 128 && name != "." && name != ".."
        && name.IndexOfAny(['/', '\\', ':', '\0']) < 0;
}
