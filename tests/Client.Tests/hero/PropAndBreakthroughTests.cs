/*
 * Pins two pure lookups on shared managers: the short text for a two-part prop amount, and the
 * prop cost of a breakthrough by hero level. Both are checked as tables of inputs and expected
 * results.
 */
using QZ.Client.data;
using QZ.Client.hero;

namespace QZ.Client.Tests.hero;

[Collection(SharedStateCollection.Name)]
public class PropAndBreakthroughTests
{
    /// <summary>
    /// A non-zero first part hides the second. Otherwise amounts from 1,000,000 are divided by
    /// 10,000 and cut, not rounded: 1,234,567 gives 123.
    /// </summary>
    [Theory]
    [InlineData(3, 99_999_999, "3亿")]
    [InlineData(3, 0, "3亿")]
    [InlineData(0, 10000, "10000")]
    [InlineData(0, 999_999, "999999")]
    [InlineData(0, 1_000_000, "100万")]
    [InlineData(0, 1_234_567, "123万")]
    [InlineData(0, 0, "0")]
    public void AmountShowsHundredMillionsOrTenThousandsAboveAMillion(int a, int b, string shown) =>
        Assert.Equal(shown, QZPropManager.Instance.ToolsGetNumberDataToStr(new NumberData(a, b)));

    /// <summary>
    /// One part, non-numeric parts and a missing entry (the null row) all fall back to "0".
    /// </summary>
    [Theory]
    [InlineData("0,1234567", "123万")]
    [InlineData("2,5", "2亿")]
    [InlineData("12", "0")]
    [InlineData("a,b", "0")]
    [InlineData(null, "0")]
    public void PropTextIsZeroUnlessItsAmountIsATwoPartNumber(string? amount, string shown)
    {
        var props = QZPropManager.Instance;
        props.map = amount == null ? new() : new() { [1004] = amount };
        Assert.Equal(shown, props.GetPropIntStr(1004));
        Assert.Equal("0", props.ToolsGetNumberDataToStr(null));
    }

    /// <summary>
    /// The rows sit on both sides of each step: 10/11, 30/31, 60/61 and 80/81. Pairs are flattened,
    /// so 1004, 500 reads as prop then count, and order matters.
    /// </summary>
    [Theory]
    [InlineData(-1, new[] { 1004, 500, 1002, 5 })]
    [InlineData(10, new[] { 1004, 500, 1002, 5 })]
    [InlineData(11, new[] { 1004, 1000, 1002, 10 })]
    [InlineData(30, new[] { 1004, 1000, 1002, 10 })]
    [InlineData(31, new[] { 1004, 1000, 1002, 10, 1003, 5 })]
    [InlineData(60, new[] { 1004, 1000, 1002, 10, 1003, 5 })]
    [InlineData(61, new[] { 1004, 1000, 1002, 10, 1003, 10 })]
    [InlineData(80, new[] { 1004, 1000, 1002, 10, 1003, 10 })]
    [InlineData(81, new[] { 1004, 1000, 1002, 15, 1003, 15 })]
    public void BreakthroughCostListsPropsInOrderByLevel(int level, int[] cost) =>
        Assert.Equal(cost, QZHeroShengJiManager.Instance.GetAllShengJiDic(level).SelectMany(p => new[] { p.Key, p.Value }));
}
