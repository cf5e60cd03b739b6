/*
 * Covers loading by path, where the asset comes from a shared source that must get it back even
 * when reading it fails.
 */
using QZ.Client.data;
using QZ.Protocol.Nrbf;

namespace QZ.Client.Tests.data;

/// Loads by path through the process-wide text asset source, which the start-up sets.
[Collection(SharedStateCollection.Name)]
public class BinaryToolsAssetSourceTests : IDisposable
{
    private readonly DataTestContext context = new(assetSource: true);

    public void Dispose() => context.Dispose();

    [Fact]
    public void UnreadableAssetIsLoggedPassedOnAndStillReleased()
    {
        context.Assets.Files["p"] = [9, 9, 9];
        Assert.Throws<NrbfFormatException>(() => BinaryTools.BinaryDeSer<TestRowConfig>("p", true));
        Assert.Equal([("p", true)], context.Assets.Released);
        Assert.Single(context.Errors);
    }

    [Fact]
    public void MissingAssetOrNoSourceYieldsNothing()
    {
        Assert.Null(BinaryTools.BinaryDeSer<TestRowConfig>("nowhere", true));
        // Having no source at all counts like a missing asset: the result is null and no error is
        // logged.
        BinaryTools.AssetSource = null;
        Assert.Null(BinaryTools.BinaryDeSer<TestRowConfig>("nowhere"));
        Assert.Empty(context.Errors);
    }
}
