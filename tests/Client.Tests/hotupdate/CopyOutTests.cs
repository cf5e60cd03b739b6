/*
 * Runs the unpack step of the patch manager over small bundles written into the packaged folder,
 * then looks at what lands in the origin folder. A test writes its files with Packaged and hands
 * their entries to UseList, which serves them as the MD5 resource and calls Init; the listing can
 * be asked for only after that. ComputeUnPackFile, or its task form, fills the list and the size
 * total, and StarUnpackFile does the copying while the rig pumps frames until the callback fires.
 * The resource reader is static state, which is why the class belongs to the shared-state
 * collection.
 */
using System.Text;
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// The copy-out of packaged bundles in enciphered builds, checked against the packaged MD5 list.
[Collection(SharedStateCollection.Name)]
public sealed class CopyOutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the rig already exists when the two
    /// folders are read from PathManager.
    /// </summary>
    private readonly HotRig rig = new();
    private readonly string gameData;
    private readonly string origin;

    public CopyOutTests()
    {
        gameData = PathManager.abStreamingAssetPath;
        origin = PathManager.mInPackagePerPath;
        Directory.CreateDirectory(gameData);
    }

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Digest and file come from the same bytes, so the entry describes the packaged file exactly.
    /// The size is a fixed 2 whatever the length, which keeps totals easy to check: two listed
    /// files give 4.
    /// </summary>
    private ABMD5Base Packaged(string name, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        File.WriteAllBytes(Path.Combine(gameData, name), bytes);
        return new ABMD5Base { Name = name, Md5 = HotRig.Md5(bytes), Size = 2f };
    }

    /// <summary>
    /// The reader and IsEncrypt must be in place before Init, because the tests go straight from
    /// here to the listing without loading the MD5 list again.
    /// </summary>
    private void UseList(params ABMD5Base[] entries)
    {
        var bytes = CatalogueSerializer.WriteMd5(new ABMD5 { ABMD5List = [.. entries] });
        var version = PackagedVersion.ResourceReader;
        // Other names still go to the earlier reader, held in a local first; reading the static
        // inside the lambda would make it call itself without end.
        PackagedVersion.ResourceReader = name => name == HotPatchManager.ABMD5ResourceName ? bytes : version(name);
        rig.Patch.IsEncrypt = () => true;
        rig.Patch.Init(rig.Client.Start);
    }

    [Fact]
    public void MissingAndChangedFilesAreCopiedOutAndMatchingOnesKept()
    {
        var same = Packaged("same.ab", "same");
        var changed = Packaged("changed.ab", "new content");
        var missing = Packaged("missing.ab", "missing");
        // The entry "same" is passed twice to provoke the duplicate-name error asserted below; the
        // repeat must not add to the list or the total.
        UseList(same, changed, missing, same);
        Directory.CreateDirectory(origin);
        File.WriteAllText(origin + "/same.ab", "same");
        File.WriteAllText(origin + "/changed.ab", "old content");

        Assert.True(rig.Patch.ComputeUnPackFile());
        Assert.Equal(["changed.ab", "missing.ab"], rig.Patch.mUnPackageList);
        Assert.Equal(4f, rig.Patch.UnPackSumSize);
        Assert.True(rig.Log.Contains("异常解压:changed.ab"));
        Assert.True(rig.Log.Contains("重复的资源名:same.ab", LogLevel.Error));

        bool done = false;
        rig.Patch.StarUnpackFile(() => done = true);
        rig.Pump(() => done);

        Assert.Equal("new content", File.ReadAllText(origin + "/changed.ab"));
        Assert.Equal("missing", File.ReadAllText(origin + "/missing.ab"));
        Assert.Equal(1f, rig.Patch.GetUnPackProgress());
        Assert.False(rig.Patch.mStarDownLoad);
        // The copied files now match their digests, so a new listing finds nothing left to unpack.
        Assert.False(rig.Patch.ComputeUnPackFile());
    }

    [Fact]
    public void TotalsStartAgainAtEachListingAndProgressComesOnceTheTotalIsKnown()
    {
        // The origin folder holds neither file, so both count as missing and the total is 2 + 2 =
        // 4.
        UseList(Packaged("a.ab", "a"), Packaged("b.ab", "b"));
        var raised = new List<float>();
        rig.Patch.UnpackHandler += raised.Add;

        Assert.True(rig.Patch.ComputeUnPackFile());
        // Without a reset the second listing would bring the total to 8 and leave the later
        // progress at half its value.
        Assert.True(rig.Patch.ComputeUnPackFile());

        Assert.Equal(4f, rig.Patch.UnPackSumSize);
        Assert.Equal([0f, 0f], raised);

        bool done = false;
        rig.Patch.StarUnpackFile(() => done = true);
        rig.Pump(() => done);
        // The two zeros come from the listings; the copy then adds 0.5 after the first file (2 of
        // 4) and 1 after the second.
        Assert.Equal([0f, 0f, 0.5f, 1f], raised);
    }

    [Fact]
    public void TheTaskListsWhatTheDirectCallLists()
    {
        var same = Packaged("same.ab", "same");
        var changed = Packaged("changed.ab", "new content");
        UseList(same, changed, Packaged("missing.ab", "missing"));
        Directory.CreateDirectory(origin);
        File.WriteAllText(origin + "/same.ab", "same");
        File.WriteAllText(origin + "/changed.ab", "old content");

        // Null means the task has not reported yet, so the pump can tell waiting apart from an
        // answer of false.
        bool? any = null;
        rig.Client.Start.StartTask(rig.Patch.ComputeUnPackFileTask(a => any = a));
        rig.Pump(() => any != null);

        Assert.True(any);
        Assert.Equal(["changed.ab", "missing.ab"], rig.Patch.mUnPackageList);
        Assert.Equal(4f, rig.Patch.UnPackSumSize);
        Assert.True(rig.Log.Contains("异常解压:changed.ab"));
    }

    [Fact]
    public void AListNamingAPathIsRefusedAndAMissingListReported()
    {
        // The digest has the full 32 digits, so the name that climbs out of the folder is what
        // gets the entry refused.
        UseList(new ABMD5Base { Name = "../outside.ab", Md5 = new string('0', 32), Size = 1 });
        Assert.Empty(rig.Patch.mPackedMd5);
        Assert.False(rig.Patch.ComputeUnPackFile());

        // Two failures with separate messages: null means there is no resource at all, while the
        // three bytes further down are a resource that does not parse as an MD5 list.
        PackagedVersion.ResourceReader = _ => null;
        rig.Patch.ReadLocalMD5();
        Assert.True(rig.Log.Contains("读取ABMD5失败,请检查源文件", LogLevel.Error));
        PackagedVersion.ResourceReader = _ => [1, 2, 3];
        rig.Patch.ReadLocalMD5();
        Assert.True(rig.Log.Contains("abmd5 初始化失败", LogLevel.Error));
    }
}
