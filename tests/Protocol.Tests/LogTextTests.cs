/*
 * Checks LogText.Escape against exact output: control, separator and direction characters become
 * visible escapes, intact surrogate pairs stay, and an over-long text is cut with a count of what
 * was dropped.
 */
using QZ.Protocol;

namespace QZ.Protocol.Tests;

/// Texts from outside cannot forge or split a log line, and escaping twice changes nothing.
public class LogTextTests
{
    [Theory]
    [InlineData("plain 文本 text", "plain 文本 text")]
    [InlineData("a\nINFO forged", @"a\nINFO forged")]
    [InlineData("a\r\nb\tc", @"a\r\nb\tc")]
    [InlineData("bell\u0007 esc\u001b[31m", @"bell\u0007 esc\u001B[31m")]
    [InlineData("line\u2028sep\u2029par\u0085nel", @"line\u2028sep\u2029par\u0085nel")]
    [InlineData("user\u202Eevil", @"user\u202Eevil")]
    [InlineData("pair 😀 kept", "pair 😀 kept")]
    [InlineData(@"back\slash", @"back\slash")]
    public void ControlAndFormatCharactersBecomeVisibleEscapes(string text, string expected)
    {
        string escaped = LogText.Escape(text);

        Assert.Equal(expected, escaped);
        // Holds because a backslash already present is left single; doubling it would change the
        // text on the second pass.
        Assert.Equal(escaped, LogText.Escape(escaped));
    }

    /// <summary>
    /// The limit is inclusive: 15 characters pass whole at 15.
    /// </summary>
    [Theory]
    [InlineData(10, "0123456789…(+5)")]
    [InlineData(15, "012345678901234")]
    public void LongTextsAreCutWithTheCountLeftOut(int max, string expected) =>
        Assert.Equal(expected, LogText.Escape("012345678901234", max));

    // Built at run time: an attribute cannot carry a lone surrogate.
    [Fact]
    public void ALoneSurrogateIsEscaped() =>
        Assert.Equal(@"lone \uD800 x", LogText.Escape("lone " + (char)0xD800 + " x"));

    /// <summary>
    /// The text is five UTF-16 units; a cut at 3 would fall inside the pair, so two are kept and
    /// three counted.
    /// </summary>
    [Fact]
    public void ACutNeverSplitsASurrogatePair() =>
        Assert.Equal("ab…(+3)", LogText.Escape("ab😀c", 3));
}
