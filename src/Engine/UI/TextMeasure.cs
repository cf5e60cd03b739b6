namespace QZ.Engine.UI;

/// Width of text at a font size, in the same units as the size. The window backend installs
/// one that reads its font; the headless default gives CJK and full-width characters one em
/// and every other character half an em, close enough for layout tests and servers.
public static class TextMeasure
{
    public static Func<string, float, float> Width { get; set; } = Approximate;

    /// Height of one line relative to the font size.
    public const float LineHeight = 1.2f;

    public static float Approximate(string text, float fontSize)
    {
        float width = 0;
        foreach (System.Text.Rune r in text.EnumerateRunes())
            width += IsWide(r.Value) ? fontSize : fontSize * 0.5f;
        return width;
    }

    private static bool IsWide(int c)
        => c is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3
            or >= 0xF900 and <= 0xFAFF or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x1F300 and <= 0x1FAFF or >= 0x20000 and <= 0x3FFFD;
}
