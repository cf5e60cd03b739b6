/*
 * Checks where text is broken into lines and that colours survive the break. RichText.Parse turns
 * markup into coloured runs, TextLayout.Wrap divides them into lines of runs, and LineText joins a
 * line back into a string to compare. A fixed character width replaces font measurement, so the
 * box width divided by ten is the number of characters that fit.
 */
using QZ.Engine.Rendering;
using QZ.Engine.UI;

namespace QZ.Engine.Tests.UI;

public class TextLayoutTests
{
    // Every character is 10 units wide.
    private static float Width(string element) => 10;

    private static List<string> Lines(string text, float width, bool wrap = true)
        => TextLayout.Wrap(RichText.Parse(text, Color.White), width, wrap, Width).Select(TextLayout.LineText).ToList();

    /// <summary>
    /// A line that fills the width exactly still fits: "Lv10 可" is six characters in 60 units. The
    /// space at a break belongs to neither line.
    /// </summary>
    [Theory]
    [InlineData("hello world", 60, new[] { "hello", "world" })]
    [InlineData("hello world", 110, new[] { "hello world" })]
    [InlineData("修仙之路漫漫", 40, new[] { "修仙之路", "漫漫" })]
    [InlineData("abcdefgh", 30, new[] { "abc", "def", "gh" })]          // a word wider than the box breaks inside
    [InlineData("one\ntwo", 500, new[] { "one", "two" })]
    [InlineData("等级 Lv10 可突破", 60, new[] { "等级", "Lv10 可", "突破" })]
    public void WrapsBetweenWordsAndBetweenCjkCharacters(string text, float width, string[] expected)
        => Assert.Equal(expected, Lines(text, width));

    [Fact]
    public void NoWrapKeepsOneLine() => Assert.Equal(["hello world"], Lines("hello world", 20, wrap: false));

    [Fact]
    public void ColourRunsSurviveWrapping()
    {
        var lines = TextLayout.Wrap(RichText.Parse("获得<color=#FF0000>金灵石x5</color>个", Color.White), 40, true, Width);
        // Four characters fit, so the break falls inside the red run, which must go on in red on
        // both lines.
        Assert.Equal(["获得金灵", "石x5个"], lines.Select(TextLayout.LineText));
        Assert.Equal(Color.FromBytes(255, 0, 0), lines[0][1].Color);
        Assert.Equal("金灵", lines[0][1].Text);
        Assert.Equal(Color.White, lines[1][^1].Color);
    }
}
