/*
 * Checks how the bundle manager reads its catalogue, counts references to bundles and reports
 * failures. Each test builds a ResourceRig with bundle files and a catalogue in a directory,
 * starts it, and then loads or releases items found by the CRC32 of their asset path. A bundle
 * gains a reference for each asset loaded from it or depending on it, and is unloaded when a
 * destroying release drops the last one. The cipher settings and the path hook are static, so
 * tests that set them restore them in a finally block.
 */
using QZ.Client.resources;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class AssetBundleManagerTests
{
    [Fact]
    public void CatalogueRowsBecomeEntriesWithTheirDependencies()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        Assert.Equal(6, rig.Bundles.mResItemDic.Count);
        var hero = rig.Item(ResourceRig.Hero);
        Assert.Equal(("prefabs", ResourceRig.Hero, true), (hero.mABName, hero.mAssetName, hero.mClear));
        Assert.Equal(["icons"], hero.mDependsABNameMap);
        // Reading the catalogue loads no asset bundle; ab is filled when the item is first
        // requested.
        Assert.Null(hero.ab);
    }

    [Fact]
    public void BundleIsCountedPerLoadAndUnloadedByTheLastDestroyingRelease()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var one = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32(ResourceRig.Text1))!;
        // Both texts live in the bundle "data", so the second load shares the open bundle and
        // raises its count to 2. It must survive the first release and go with the second.
        var two = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32(ResourceRig.Text2))!;
        var bundle = one.ab!;
        Assert.Same(bundle, two.ab);
        Assert.Equal(2, rig.BundleRefs("data"));

        rig.Bundles.ReleaseAssetBundle(one, true);
        Assert.Equal(1, rig.BundleRefs("data"));
        Assert.False(bundle.IsUnloaded);

        rig.Bundles.ReleaseAssetBundle(two, true);
        Assert.Equal(0, rig.BundleRefs("data"));
        Assert.True(bundle.IsUnloaded);
        // The counting record has gone back to its pool, so all 100 are free again.
        Assert.Equal(100, rig.Bundles.mAssetBundlItenPool.FreeCount);
    }

    [Fact]
    public void DependenciesAreLoadedFirstAndReleasedWithTheAsset()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var hero = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32(ResourceRig.Hero))!;
        var enemy = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32(ResourceRig.Enemy))!;
        // Each prefab takes one reference on its own bundle and one on "icons", which it depends
        // on. Releasing must undo both, or "icons" would stay loaded for good.
        Assert.Equal((2, 2), (rig.BundleRefs("icons"), rig.BundleRefs("prefabs")));
        rig.Bundles.ReleaseAssetBundle(hero, true);
        rig.Bundles.ReleaseAssetBundle(enemy, true);
        Assert.Equal((0, 0), (rig.BundleRefs("icons"), rig.BundleRefs("prefabs")));
    }

    [Fact]
    public void ReleaseWithoutDestructionNeverDropsTheLastReference()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var item = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32(ResourceRig.Text1))!;
        // With false, a count of 1 is kept and the bundle stays open; the manager logs that as
        // information, not as an error.
        rig.Bundles.ReleaseAssetBundle(item, false);
        Assert.True(rig.Logged("资源:data--未被销毁,因为他没有被标记销毁,如果想彻底销毁请将isABDestroy设置为true", LogLevel.Info));
        Assert.Equal(1, rig.BundleRefs("data"));
        Assert.False(item.ab!.IsUnloaded);
    }

    [Theory]
    [InlineData("never", "需要释放的AssetBundle无法找到对应的AssetbundleItem,abName:never")]
    [InlineData("", "需要释放的AssetBundle名字为空")]
    public void ReleasingAnUnknownBundleChangesNothing(string name, string message)
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // One bundle is loaded first, so that the failed release has a count it could wrongly
        // change.
        rig.Bundles.LoadAssetBundle("data");
        rig.Bundles.ReleaseAssetBundle(name, true);
        Assert.True(rig.Logged(message, LogLevel.Error));
        Assert.Equal(1, rig.BundleRefs("data"));
    }

    [Fact]
    public void UnknownCrcAndMissingBundleFileAreLogged()
    {
        using var rig = new ResourceRig();
        rig.Add("gone", "Assets/Gone/x.bytes", [1]);
        rig.Start(withTask: false);
        // The file is deleted after the start, so the catalogue still lists an asset whose bundle
        // can no longer be opened.
        File.Delete(Path.Combine(rig.Dir, "gone"));
        Assert.Null(rig.Bundles.LoadOrGetResourceItem(12345));
        Assert.True(rig.Logged("加载ResourcesItem失败,CRC:12345", LogLevel.Error));
        var item = rig.Bundles.LoadOrGetResourceItem(Crc32.GetCrc32("Assets/Gone/x.bytes"));
        // The two failures look different to a caller: an unknown CRC gives null, while a missing
        // bundle gives an item whose ab is null. Checking the item alone is not enough.
        Assert.NotNull(item);
        Assert.Null(item.ab);
        Assert.True(rig.Logged("加载AssetBundle出错,ab包名:gone", LogLevel.Error));
        Assert.True(rig.Logged("AssetBundle加载失败,ab包名:gone", LogLevel.Error));
    }

    [Fact]
    public void TruncatedBundleIsRefusedWithAClearLineAndNotRegistered()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        string path = Path.Combine(rig.Dir, "data");
        var bytes = File.ReadAllBytes(path);
        // Cutting two bytes off the end leaves the asset list readable but puts the end of
        // two.bytes outside the file, which is why the message names that asset.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 2)]);
        Assert.Null(rig.Bundles.LoadAssetBundle("data"));
        Assert.True(rig.Logged("bundle data is damaged: asset 'Assets/Data/two.bytes' lies outside the file (truncated?)", LogLevel.Error));
        Assert.True(rig.Logged("加载AssetBundle出错,ab包名:data", LogLevel.Error));
        // A failed load must leave no entry behind, or a later request would find a record without
        // a usable bundle.
        Assert.Empty(rig.Bundles.mAssetBundleItemDic);
    }

    [Fact]
    public void DuplicateCrcStopsTheCatalogueAtThatRow()
    {
        using var rig = new ResourceRig(standard: false);
        rig.Add("data", "Assets/a.bytes", [1]);
        // The repeated CRC sits between two good rows. The row before it stays usable, while the
        // one after it is never added because reading stops here.
        rig.AddRow(new ABBase { Path = "Assets/a2.bytes", Crc = Crc32.GetCrc32("Assets/a.bytes"), ABName = "data", AssetBame = "dup" });
        rig.Add("data", "Assets/b.bytes", [2]);
        rig.Start(withTask: false);
        Assert.True(rig.Logged("配置表创建中间类出现重复CRC,资源名:dup", LogLevel.Error));
        Assert.NotNull(rig.Item("Assets/a.bytes"));
        Assert.Null(rig.Bundles.FindResourceItem(Crc32.GetCrc32("Assets/b.bytes")));
    }

    [Theory]
    [InlineData(false, "asset加载失败")]
    [InlineData(true, "AssetbundleConfig加载失败")]
    public void UnreadableCatalogueLeavesTheCatalogueEmpty(bool bundleExists, string message)
    {
        using var rig = new ResourceRig(standard: false);
        if (bundleExists)
        {
            // Here the bundle and its asset exist but the four bytes are no valid catalogue, which
            // gives the second message. Without the bundle, loading already fails at the asset and
            // gives the first.
            rig.WriteBundle(AssetBundleManager.ConfigBundleName, [(AssetBundleManager.ConfigAssetName, BundleAssetType.Text, [0, 1, 2, 3])]);
        }

        Assert.False(rig.Bundles.Init());
        Assert.True(rig.Logged(message, LogLevel.Error));
        Assert.Empty(rig.Bundles.mResItemDic);
    }

    [Fact]
    public void DownloadedCopyOfABundleIsPreferred()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        string download = Path.Combine(rig.Dir, "Download");
        Directory.CreateDirectory(download);
        var newer = new List<(string, BundleAssetType, byte[])> { (ResourceRig.Text1, BundleAssetType.Text, "new"u8.ToArray()) };
        File.WriteAllBytes(Path.Combine(download, "data"), BundleFile.Write(newer));
        // The hook returns an empty path for other bundles, which sends the manager back to its
        // usual directory; the icon load below relies on that.
        AssetBundleManager.ComputeABPath = name => name == "data" ? Path.Combine(download, name) : "";
        try
        {
            Assert.Equal("new", rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1)!.Text);
            Assert.NotNull(rig.Resources.LoadResource<Engine.Rendering.Sprite>(ResourceRig.Icon1));
        }
        finally
        {
            // The hook is static and points into this rig's directory, so it must not outlive the
            // test.
            AssetBundleManager.ComputeABPath = null;
        }
    }

    [Fact]
    public void EncipheredBundlesRoundTripAndPlainFilesAreRefused()
    {
        // This has to come before the rig is made, because the rig reads the cipher settings when
        // it writes its bundles. The rig is disposed at the end of the try block, before the
        // defaults return.
        AESTools.Configure(new AESSettings { Encrypt = true });
        try
        {
            using var rig = new ResourceRig().Start(withTask: false);
            Assert.Equal(6, rig.Bundles.mResItemDic.Count);
            var text = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
            Assert.Equal("one", text!.Text);

            // Replaces an encrypted bundle with a well-formed plain one. It is refused for lacking
            // encryption, not for damage.
            File.WriteAllBytes(Path.Combine(rig.Dir, "icons"), BundleFile.Write([("x", BundleAssetType.Text, [1])]));
            Assert.Null(rig.Bundles.LoadAssetBundle("icons"));
            Assert.True(rig.Logged("加载AssetBundle出错,ab包名:icons", LogLevel.Error));
        }
        finally
        {
            AESTools.Configure(new AESSettings());
        }
    }
}
