using System.Runtime.CompilerServices;

namespace QZ.Engine.UI;

/// Width of text at a font size, in the same units as the size. Each world has its own: the
/// window backend gives its world one that reads its font (<see cref="Use"/>); every other
/// world has the headless default, which gives CJK and full-width characters one em and every
/// other character half an em, close enough for layout tests and servers.
public static class TextMeasure
{
    private static readonly ConditionalWeakTable<World, Func<string, float, float>> measures = new();

    /// The headless default.
    public static Func<string, float, float> Width => Approximate;

    /// The measure texts of the world are laid out with.
    public static Func<string, float, float> For(World? world) =>
        world != null && measures.TryGetValue(world, out var width) ? width : Approximate;

    /// Lays out the world's texts with `width` from now on; null goes back to the default.
    public static void Use(World world, Func<string, float, float>? width)
    {
        if (width is null)
        {
            measures.Remove(world);
        }
        else
        {
            measures.AddOrUpdate(world, width);
        }
    }

    /// Height of one line relative to the font size.
    public const float LineHeight = 1.2f;

    public static float Approximate(string text, float fontSize)
    {
        float width = 0;
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            width += IsWide(r.Value) ? fontSize : fontSize * 0.5f;
        }

        return width;
    }

    private static bool IsWide(int c)
        => c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;
}
