using QZ.ContentBuilder.Art;
using SkiaSharp;

namespace QZ.ContentBuilder.Tests.UiKit;

/// The kit is drawn from SVG now; the PNGs of the earlier hand-written painter (Reference/)
/// fix its look. Each sprite must keep its size and stay close to its reference pixel by pixel,
/// and the committed kit must be what its sources give today.
public sealed class UiKitLookTests
{
    private static readonly string Root = ContentPaths.FindRepositoryRoot(AppContext.BaseDirectory)!;
    private static readonly string Sources = Path.Combine(Root, "content", "art", "uikit");
    private static readonly string Committed = Path.Combine(Root, "content", "ui", "Assets", "GameMain", "QZ", "Res", "UIKit");
    private static readonly string References = Path.Combine(Root, "tests", "ContentBuilder.Tests", "UiKit", "Reference");

    public static TheoryData<string> Sprites()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.EnumerateFiles(References, "*.png").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    /// Mean difference of colour weighted by coverage, and of coverage, both 0..255.
    public static (double Colour, double Alpha) Difference(SKBitmap a, SKBitmap b)
    {
        double colour = 0, alpha = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
        {
            SKColor p = a.GetPixel(x, y), q = b.GetPixel(x, y);
            double w = Math.Min(p.Alpha, q.Alpha) / 255.0;
            colour += w * (Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue)) / 3.0;
            alpha += Math.Abs(p.Alpha - q.Alpha);
        }
        }

        int n = a.Width * a.Height;
        return (colour / n, alpha / n);
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void SpriteKeepsTheLookOfThePainterVersion(string name)
    {
        using var reference = SKBitmap.Decode(Path.Combine(References, name + ".png"));
        using var drawn = SvgRaster.Rasterise(Path.Combine(Sources, name + ".svg"));
        Assert.Equal((reference.Width, reference.Height), (drawn.Width, drawn.Height));
        var (colour, alpha) = Difference(reference, drawn);
        Assert.True(colour < 4 && alpha < 8, $"{name}: colour {colour:0.0}, coverage {alpha:0.0} off the reference");
    }

    [Theory]
    [MemberData(nameof(Sprites))]
    public void CommittedSpriteIsWhatItsSourceGives(string name)
    {
        using var committed = SKBitmap.Decode(Path.Combine(Committed, name + ".png"));
        using var drawn = SvgRaster.Rasterise(Path.Combine(Sources, name + ".svg"));
        Assert.Equal((0.0, 0.0), Difference(committed, drawn));
    }
}
