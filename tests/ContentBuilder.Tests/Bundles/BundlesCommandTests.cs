/*
 * Runs the bundles command in-process with captured output and checks its exit code and messages.
 * The main test builds the repository's real content, runs again to see it reported as up to date,
 * then loads one table through the client's resource classes and releases it.
 */
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.resources;
using QZ.ContentBuilder.Bundles;
using QZ.Engine;
using QZ.Engine.Logging;

namespace QZ.ContentBuilder.Tests.Bundles;

[Collection("cipher")]
public class BundlesCommandTests : IDisposable
{
    private readonly string output = Directory.CreateTempSubdirectory("qz-cmd").FullName;

    public void Dispose() => Directory.Delete(output, true);

    private (int Code, string Out, string Err) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = new BundlesCommand().Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void RepositoryContentBuildsAndItsTablesLoadThroughTheCache()
    {
        // No content folder is passed, so the command has to find the repository's own.
        var (code, text, err) = Run("--out", output);
        Assert.True(code == 0, err);
        Assert.Contains("[1/", text);
        Assert.Contains("catalogue assetbundleconfig", text);
        Assert.Contains("bundles: up to date", Run("--out", output).Out);

        var world = new World(new WorldOptions { Log = new Log(null, new MemoryLogSink()) });
        var bundles = new AssetBundleManager { BundleFolder = Path.Combine(output, BundleBuilder.GameDataFolder) };
        Assert.True(bundles.Init());
        var resources = new ResourceManager { bundles = bundles };
        var source = new ResourceTextAssetSource(resources);
        var asset = source.Load(GameTables.PathOf(nameof(GuanKaDataConfig)));
        Assert.NotNull(asset);
        var table = BinaryTools.BinaryDeSer<GuanKaDataConfig>(asset.Bytes);
        Assert.NotEmpty(table.DataMap);
        // Releasing the only loaded asset with true must empty both the asset cache and the bundle
        // table; an entry left in either means a reference count was not brought back to zero. The
        // catalogue bundle is separate and is unloaded by hand.
        source.Release(asset, true);
        Assert.Empty(resources.mAssetDic);
        Assert.Empty(bundles.mAssetBundleItemDic);
        bundles.ab?.Unload(true);
    }

    [Theory]
    [InlineData(new string[0], "--out DIR is required")]
    [InlineData(new[] { "--out", "x", "--content", "/nonexistent/qz" }, "content folder not found")]
    [InlineData(new[] { "--out", "x", "--password", "p" }, "unknown option '--password'")]
    public void BadArgumentsAreUsageErrors(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(ContentTool.UsageError, code);
        Assert.Contains(message, err);
    }
}
