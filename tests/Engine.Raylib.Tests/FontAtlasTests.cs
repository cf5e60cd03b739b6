/*
 * Checks how FontAtlas adds pages for new characters, merges them, and measures text. Each test
 * creates, uses and disposes its atlas inside one window.Run call, because Raylib's textures
 * belong to the thread that owns the window's graphics context. Only plain values leave that call,
 * and the assertions run on them afterwards.
 */
using QZ.Engine.Raylib;

using QZ.Tests.Shared.Window;

namespace QZ.Engine.Raylib.Tests;

[Trait("Category", "Window")]
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests(WindowThread window)
{
    private static string FontPath => Path.Combine(AppContext.BaseDirectory, "Fonts", "wqy-microhei.ttf");

    [WindowFact]
    public async Task StartsWithAsciiAndThePreloadedText()
    {
        var (ascii, preloaded, other, pages) = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, 32, "青丘");
            return (font.Has('~') && font.Has(' '), font.Has('青'), font.Has('仙'), font.PageCount);
        });

        Assert.True(ascii);
        Assert.True(preloaded);
        // The font file is not the measure here: Has must answer for what has been baked so far,
        // and this character was neither preloaded nor required.
        Assert.False(other);
        Assert.Equal(1, pages);
    }

    [WindowFact]
    public async Task NewCharactersGetAPageAndKnownOnesDoNot()
    {
        var pages = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, 32);
            var counts = new List<int>();
            // Traces the page count: "abc" is in the starting ASCII page, so it stays 1; two new
            // characters share one added page, making 2; the same two in another order with known
            // letters add nothing.
            font.Require("abc");
            counts.Add(font.PageCount);
            font.Require("修仙");
            counts.Add(font.PageCount);
            font.Require("仙修 abc");
            counts.Add(font.PageCount);
            return counts;
        });

        Assert.Equal([1, 2, 2], pages);
    }

    // Pages of a single large glyph once made Raylib write past its atlas at these sizes.
    [WindowTheory]
    [InlineData(12)]
    [InlineData(17)]
    [InlineData(31)]
    [InlineData(51)]
    [InlineData(55)]
    [InlineData(80)]
    public async Task SingleCharacterPagesBakeAtAnySize(int bakeSize)
    {
        var all = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, bakeSize);
            // One call per character forces a page for each single glyph, which a single call with
            // the whole string would not do.
            foreach (char c in "青丘修仙灵石")
            {
                font.Require(c.ToString());
            }

            return "青丘修仙灵石".All(c => font.Has(c));
        });

        Assert.True(all);
    }

    [WindowFact]
    public async Task CompactMergesPagesAndKeepsEveryGlyphAndItsWidth()
    {
        const string text = "青丘修仙灵石宝物";
        var (pagesBefore, widthBefore, pagesAfter, widthAfter, all) = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, 32);
            // The eight characters are all different and required one at a time, so the atlas
            // holds the starting page plus eight, nine in all. A repeated character in text would
            // break that count.
            foreach (char c in text)
            {
                font.Require(c.ToString());
            }

            int before = font.PageCount;
            float width = font.MeasureLine(text, 32);
            font.Compact();
            return (before, width, font.PageCount, font.MeasureLine(text, 32), text.All(c => font.Has(c)));
        });

        Assert.Equal(1 + text.Length, pagesBefore);
        Assert.Equal(1, pagesAfter);
        Assert.True(all);
        Assert.True(widthBefore > 0);
        // Compared exactly, without a tolerance: merging pages may move glyphs but must not change
        // their advance, or laid-out text would shift.
        Assert.Equal(widthBefore, widthAfter);
    }

    [WindowFact]
    public async Task LineWidthIsTheSumOfItsCharactersAndScalesWithSize()
    {
        var (ab, a, b, ab64) = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, 32, "青");
            return (font.MeasureLine("青b", 32), font.MeasureLine("青", 32), font.MeasureLine("b", 32), font.MeasureLine("青b", 64));
        });

        // Equality to three decimals means that no kerning or extra spacing is added between the
        // two characters.
        Assert.Equal(a + b, ab, 3);
        Assert.Equal(2 * ab, ab64, 3);
        // The size is the em: a CJK glyph is as wide as the size.
        Assert.InRange(a, 32 * 0.95f, 32 * 1.05f);
    }

    [WindowFact]
    public async Task TextWidthIsItsWidestLine()
    {
        var (block, widest) = await window.Run(() =>
        {
            using var font = new FontAtlas(FontPath, 32);
            // The middle line is the widest, with three CJK glyphs against two Latin letters and
            // one. Adding up the lines or taking only the first or last would give another number.
            return (font.Measure("ab\n修仙修\nc", 20), font.MeasureLine("修仙修", 20));
        });

        Assert.Equal(widest, block);
    }
}
