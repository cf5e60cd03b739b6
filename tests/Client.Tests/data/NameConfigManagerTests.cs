/*
 * Checks drawing random names from a semicolon-separated text asset, and the asset cache beneath
 * it. That cache belongs to a singleton, so it is cleared before and after each test.
 */
using QZ.Client.data;

namespace QZ.Client.Tests.data;

[Collection(SharedStateCollection.Name)]
public class NameConfigManagerTests : IDisposable
{
    private readonly DataTestContext context = new(assetSource: true);

    public NameConfigManagerTests() => TxconfigManager.Instance.Dispose();

    public void Dispose()
    {
        // Must come before the context is disposed, because cached assets are released through the
        // source that the context then removes.
        TxconfigManager.Instance.Dispose();
        context.Dispose();
    }

    /// <summary>
    /// The part after the last semicolon is left out, so "甲;乙" gives only 甲. A text without a
    /// semicolon is used whole.
    /// </summary>
    [Theory]
    [InlineData("甲;乙;丙;", new[] { "甲", "乙", "丙" })]
    [InlineData("独", new[] { "独" })]
    [InlineData("甲;乙", new[] { "甲" })]
    [InlineData(";", new[] { "" })]
    public void DrawsFromEveryPartButTheLast(string file, string[] allowed)
    {
        context.Assets.Files[NameConfigManager.Instance.path] = System.Text.Encoding.UTF8.GetBytes(file);
        // A fixed seed makes the 200 draws repeatable, and they are enough to meet each allowed
        // name.
        NameConfigManager.Instance.Random = new Random(5);
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(NameConfigManager.Instance.GetRandowName());
        }
        Assert.Equal(allowed.Order(), seen.Order());
        // All draws share one load, since the asset stays cached.
        Assert.Equal(1, context.Assets.Loads);
        Assert.StartsWith("Name:", context.Infos[0]);
    }

    [Fact]
    public void MissingFileGivesTheErrorName()
    {
        Assert.Equal("错误的昵称", NameConfigManager.Instance.GetRandowName());
        Assert.Empty(TxconfigManager.Instance.txDic);
    }

    [Fact]
    public void DisposeReleasesEveryCachedAssetWithDestruction()
    {
        context.Assets.Files["a"] = [1];
        context.Assets.Files["b"] = [2];
        Assert.Same(TxconfigManager.Instance.FindAsset("a"), TxconfigManager.Instance.FindAsset("a"));
        TxconfigManager.Instance.FindAsset("b");
        TxconfigManager.Instance.Dispose();
        Assert.Equal([("a", true), ("b", true)], context.Assets.Released.Order());
        Assert.Empty(TxconfigManager.Instance.txDic);
    }
}
