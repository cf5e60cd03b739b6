/*
 * Runs the bundles and patch commands of the content tool, serves the resulting bucket through
 * PatchHost and lets a PlayerRig download it. AssetBundleManager is then pointed at the downloads
 * and must initialise from them. The loader is a process-wide singleton, so Dispose resets what
 * the test changed, and the shared collection keeps its tests from running in parallel.
 */
using QZ.App.PatchHost;
using QZ.Client.resources;
using QZ.ContentBuilder;
using QZ.ContentBuilder.Bundles;
using QZ.ContentBuilder.Patch;

namespace QZ.Release.Tests;

/// The real content build put in the local bucket: a player with no shipped bundles updates
/// from the patch host, and the bundle loader then finds the catalogue and bundles downloaded.
[Collection(ReleaseCollection.Name)]
public sealed class ContentUpdateTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qz-content-update-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The singleton and its static path hook outlive this test and would otherwise keep pointing
    /// into the deleted folder.
    /// </summary>
    public void Dispose()
    {
        var bundles = AssetBundleManager.Instance;
        bundles.BundleFolder = null;
        bundles.ab = null;
        bundles.config = null;
        bundles.mResItemDic.Clear();
        AssetBundleManager.ComputeABPath = null;
        Directory.Delete(root, true);
    }

    [Fact]
    public async Task DownloadedBundlesAreTheOnesTheLoaderOpens()
    {
        string output = Path.Combine(root, "out");
        string bucket = Path.Combine(root, "bucket");
        var error = new StringWriter();
        Assert.Equal(0, ContentTool.Run([new BundlesCommand()], ["bundles", "--out", output, "--content", Path.Combine(S3rverFixture.RepoRoot(), "content"), "--quiet"], TextWriter.Null, error));
        string gameData = Path.Combine(output, BundleBuilder.GameDataFolder);
        Assert.Equal(0, ContentTool.Run([new PatchCommand()], ["patch", "--bundles", gameData, "--bucket", bucket], TextWriter.Null, error));

        await using var host = new PatchHost(bucket).Start();
        using var player = new PlayerRig(host.BaseUrl);
        // The expected count is taken from the build's output, so adding content does not break
        // the test.
        int files = Directory.GetFiles(gameData).Length;
        Assert.Equal(files, player.Update());

        var loader = AssetBundleManager.Instance;
        AssetBundleManager.ComputeABPath = player.Patch.ComputeABPath;
        // This folder is never created, so Init can succeed only through the paths ComputeABPath
        // gives for downloaded files.
        loader.BundleFolder = Path.Combine(root, "no-shipped-bundles");
        loader.ab = null;
        Assert.True(loader.Init());
        Assert.NotEmpty(loader.mResItemDic);
        Assert.Equal(0, player.Update());
    }
}
