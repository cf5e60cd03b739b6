/*
 * Checks the text filters in StringTools: the unsafe-text check that also reports to the user, the
 * phone and integer checks, and the two patterns each StringTools object carries. xUnit builds the
 * class anew for each case, so each case gets its own DataTestContext, disposed afterwards.
 */
using QZ.Client.data;

namespace QZ.Client.Tests.data;

public class StringToolsTests : IDisposable
{
    private readonly DataTestContext context = new();

    public void Dispose() => context.Dispose();

    [Theory]
    [InlineData("abcXYZ019", false)]
    [InlineData("修仙abc123", false)]
    [InlineData("修 仙", true)]
    [InlineData("", true)]
    [InlineData(null, true)]
    [InlineData("a;b", true)]
    [InlineData("名字\n", true)]
    public void UnsafeText(string? text, bool unsafeText)
    {
        Assert.Equal(unsafeText, StringTools.IsHaveUnsafeString(text));
        // The check has a side effect: rejected text, null and empty included, adds exactly one
        // message, and accepted text adds none.
        Assert.Equal(unsafeText ? ["文本框内包含非法字符!"] : [], context.Infos);
    }

    /// <summary>
    /// The digits must be ASCII and the match must reach the real end: Arabic-Indic digits and a
    /// trailing newline both fail.
    /// </summary>
    [Theory]
    [InlineData("13312345678", true)]
    [InlineData("18912345678", true)]
    [InlineData("13012345678", true)]
    [InlineData("13912345678", true)]
    [InlineData("12012345678", false)]
    [InlineData("1331234567", false)]
    [InlineData("133123456789", false)]
    [InlineData("13312345678\n", false)]
    [InlineData("133١٢٣٤٥٦٧٨", false)]
    [InlineData(null, false)]
    public void PhoneNumbers(string? text, bool expected) => Assert.Equal(expected, StringTools.IsPhoneNumber(text));

    /// <summary>
    /// 2147483648 is one above int.MaxValue, so the accepted range is that of a 32-bit int.
    /// </summary>
    [Theory]
    [InlineData("42", true)]
    [InlineData("-7", true)]
    [InlineData("2147483648", false)]
    [InlineData("1.5", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Numbers(string? text, bool expected) => Assert.Equal(expected, StringTools.IsNumber(text));

    /// <summary>
    /// Empty text separates the two patterns: the Chinese one matches it, the letters-and-numbers
    /// one does not.
    /// </summary>
    [Theory]
    [InlineData("abc123", true, false)]
    [InlineData("修仙", false, true)]
    [InlineData("", false, true)]
    public void PerObjectPatterns(string text, bool lettersAndNumbers, bool chinese)
    {
        var tools = new StringTools();
        Assert.Equal((lettersAndNumbers, chinese), (tools.NumbersAndLettersRegex.IsMatch(text), tools.ChineseRegex.IsMatch(text)));
    }
}
