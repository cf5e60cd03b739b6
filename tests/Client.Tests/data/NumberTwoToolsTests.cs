/*
 * Checks counts kept as two numbers, where the first counts whole hundred millions and the second
 * holds the rest, below 100,000,000. The tests cover the text form, splitting a plain count,
 * comparing, adding and reducing.
 */
using QZ.Client.data;

namespace QZ.Client.Tests.data;

public class NumberTwoToolsTests
{
    private static NumberTwoTools Tools => NumberTwoTools.Instance;

    /// <summary>
    /// The text must be exactly two whole numbers with a comma between them; anything else gives
    /// null. A valid text must come back unchanged.
    /// </summary>
    [Theory]
    [InlineData("3,250", 3, 250)]
    [InlineData("0,99999999", 0, 99999999)]
    [InlineData("7", null, null)]
    [InlineData("1,2,3", null, null)]
    [InlineData("a,1", null, null)]
    [InlineData("", null, null)]
    [InlineData(null, null, null)]
    public void ReadsTheTextForm(string? text, int? a, int? b)
    {
        NumberData? data = Tools.GetNumeberData(text);
        Assert.Equal((a, b), (data?.numberA, data?.numberB));
        if (data != null)
        {
            Assert.Equal(text, Tools.GetMsg(data));
        }
    }

    [Fact]
    public void NoDataIsAnEmptyText() => Assert.Equal("", Tools.GetMsg(null));

    /// <summary>
    /// The largest int, 2,147,483,647, splits into 21 and 47,483,647.
    /// </summary>
    [Theory]
    [InlineData(99_999_999, 0, 99_999_999)]
    [InlineData(100_000_000, 1, 0)]
    [InlineData(int.MaxValue, 21, 47_483_647)]
    [InlineData(5, 0, 5)]
    public void SplitsACount(int count, int a, int b)
    {
        NumberData data = Tools.GetNumberDataByNewCount(count);
        Assert.Equal((a, b), (data.numberA, data.numberB));
    }

    [Theory]
    [InlineData(1, 0, 100_000_000, true)]
    [InlineData(1, 0, 100_000_001, false)]
    [InlineData(0, 5, 5, true)]
    [InlineData(0, 5, 6, false)]
    [InlineData(2, 0, 150_000_000, true)]
    public void HasEnough(int a, int b, int count, bool expected) =>
        Assert.Equal(expected, Tools.IsHaveEnNumber(new NumberData(a, b), count));

    /// <summary>
    /// The data passed in is changed and returned, not copied. Adding 100,000,001 to 99,999,999
    /// makes 200,000,000, so 2 and 0.
    /// </summary>
    [Theory]
    [InlineData(0, 99_999_999, 1, 1, 0)]
    [InlineData(0, 99_999_999, 100_000_001, 2, 0)]
    [InlineData(3, 10, 0, 3, 10)]
    public void AddCarries(int a, int b, int count, int ea, int eb)
    {
        var data = new NumberData(a, b);
        Assert.Same(data, Tools.AddData(data, count));
        Assert.Equal((ea, eb), (data.numberA, data.numberB));
    }

    /// <summary>
    /// The sign of the count is ignored, so -9 takes away 9, and a result below zero becomes 0. The
    /// last row takes 2,147,483,648 from 3,000,000,000 and leaves 852,516,352; that amount doesn't
    /// fit in an int, so negating the count as an int would overflow.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 0, 99_999_999)]
    [InlineData(0, 5, -9, 0, 0)]
    [InlineData(0, 5, 3, 0, 2)]
    [InlineData(2, 5, -100_000_010, 0, 99_999_995)]
    [InlineData(1, 50, 100_000_010, 0, 40)]
    [InlineData(1, 50, 200_000_000, 0, 0)]
    [InlineData(30, 0, int.MinValue, 8, 52_516_352)]
    public void ReduceBorrowsAndStopsAtZero(int a, int b, int count, int ea, int eb)
    {
        var data = new NumberData(a, b);
        Assert.Same(data, Tools.ReduceData(data, count));
        Assert.Equal((ea, eb), (data.numberA, data.numberB));
    }
}
