/*
 * Puts a working bundle into the Download folder, announces a newer one and then makes its arrival
 * fail: wrong bytes, too many bytes, or a disk that refuses the write. AnnounceNewVersion builds
 * that starting point, and the tests alter the server or the disk afterwards, so the version file
 * keeps its honest digest. Each such test ends by comparing the old copy byte for byte and listing
 * the folder for leftovers. Two further tests cover an oversized version file and the removal of
 * old part files during Init.
 */
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// A hostile or broken bucket and a failing disk: whatever arrives, the copy on the device
/// stays good and nothing half-written is left behind.
[Collection(SharedStateCollection.Name)]
public sealed class DownloadFaultTests : IDisposable
{
    private static readonly byte[] GoodCopy = HotRig.Bytes("the copy that works");

    private readonly HotRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Every file in the folder is listed, including names that begin with a dot, so a forgotten
    /// part file makes the comparison with a single name fail.
    /// </summary>
    private string[] DownloadFiles() => Directory.GetFiles(rig.Download).Select(f => Path.GetFileName(f)!).ToArray();

    /// A new version of "hot-w.ab" is announced while the previous one sits in Download.
    private Patch AnnounceNewVersion(byte[] body)
    {
        // The digest in the entry belongs to the new body and differs from that of GoodCopy, so
        // Check finds the file outdated and lists it for download.
        var entry = rig.Bundle("hot-w.ab", body);
        rig.ServeVersionFile("1.4.2", "2", entry);
        Directory.CreateDirectory(rig.Download);
        File.WriteAllBytes(rig.Download + "/hot-w.ab", GoodCopy);
        return entry;
    }

    [Fact]
    public void AWrongDigestNeverReplacesTheGoodCopy()
    {
        AnnounceNewVersion(HotRig.Bytes("version two"));
        rig.Server.Serve("/bundles/hot-w.ab", HotRig.Bytes("tampered bytes"));

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        // One request in the first pass and five retries make 6.
        Assert.Equal(6, rig.Server.Hits("/bundles/hot-w.ab"));
        Assert.Equal(GoodCopy, File.ReadAllBytes(rig.Download + "/hot-w.ab"));
        Assert.Equal(["hot-w.ab"], DownloadFiles());
    }

    [Theory]
    [InlineData(RouteFault.Endless)]
    [InlineData(RouteFault.None)]
    public void ABodyPastTheDeclaredSizeIsCutOffAndTheGoodCopyKept(RouteFault fault)
    {
        // Both this body and the 300,000 byte one are all zeros, so the first 1000 bytes received
        // would match the promised digest. The test therefore also rules out keeping a body that
        // was merely cut to length.
        AnnounceNewVersion(new byte[1000]);
        if (fault == RouteFault.None)
        {
            rig.Server.Serve("/bundles/hot-w.ab", new byte[300_000]);
        }
        else
        {
            rig.Server.Serve("/bundles/hot-w.ab", fault);
        }

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        Assert.Equal(GoodCopy, File.ReadAllBytes(rig.Download + "/hot-w.ab"));
        Assert.Equal(["hot-w.ab"], DownloadFiles());
        Assert.True(rig.Log.Contains("hot-w.ab: ", LogLevel.Error));
    }

    /// <summary>
    /// The number means something different in each row: unused for "endless", the count of padding
    /// spaces for the second, and the cap itself for the third. The second must stay above
    /// DefaultMaxVersionFileBytes, or it would take the wrong branch below.
    /// </summary>
    public static TheoryData<string, int> LargeVersionFiles() => new()
    {
        { "endless", 0 },
        { "over the default", 1_200_000 },
        { "over a lowered setting", 10 },
    };

    [Theory]
    [MemberData(nameof(LargeVersionFiles))]
    public void AVersionFileOverTheCapIsAServerInfoError(string name, int limit)
    {
        var entry = rig.Bundle("hot-a.ab", HotRig.Bytes("a"));
        if (name == "endless")
        {
            rig.Server.Serve(HotRig.ServerInfoPath, RouteFault.Endless);
        }
        else if (limit > HotPatchManager.DefaultMaxVersionFileBytes)
        {
            // Spaces after the root element are legal XML, so the file would parse and its length
            // alone is what gets it refused.
            rig.Server.Serve(HotRig.ServerInfoPath, HotRig.Xml(new ServerInfo()) + new string(' ', limit));
        }
        else
        {
            rig.Patch.MaxVersionFileBytes = limit;
            rig.ServeVersionFile("1.4.2", "1", entry);
        }
        bool error = false;
        rig.Patch.ServerInfoError += () => error = true;

        // Null is the answer when no usable version file arrived, as opposed to false for nothing
        // to download.
        Assert.Null(rig.Check());

        Assert.True(error, name);
        Assert.False(File.Exists(rig.Persistent + "/ServerInfo.xml"));
    }

    [Fact]
    public void TemporaryFilesOfAnEndedRunAreRemovedAtStart()
    {
        // The name has the form of a part file: a dot, the bundle name, 32 hex digits and ".part".
        // One is laid in each of the two folders files are written to, Download and the origin
        // folder.
        string stale = rig.Download + "/.hot-a.ab." + Guid.NewGuid().ToString("N") + ".part";
        string staleOrigin = PathManager.mInPackagePerPath + "/.x.ab." + Guid.NewGuid().ToString("N") + ".part";
        Directory.CreateDirectory(rig.Download);
        Directory.CreateDirectory(PathManager.mInPackagePerPath);
        File.WriteAllBytes(stale, new byte[10]);
        File.WriteAllBytes(staleOrigin, new byte[10]);
        File.WriteAllBytes(rig.Download + "/hot-a.ab", GoodCopy);

        // A second manager is used so that its Init runs after the old part files exist.
        var patch = new HotPatchManager { IsEncrypt = () => false };
        try
        {
            patch.Init(rig.Client.Start);
        }
        finally
        {
            // This hook is static, so it is cleared even if Init throws; otherwise it could carry
            // over into later tests.
            AssetBundleManager.ComputeABPath = null;
        }

        Assert.False(File.Exists(stale));
        Assert.False(File.Exists(staleOrigin));
        Assert.Equal(["hot-a.ab"], DownloadFiles());
    }

    [Theory]
    [InlineData("full", "No space left on device")]
    [InlineData("read-only", "Read-only file system")]
    [Trait("Category", "Mount")]
    public void AWriteThatFailsPartWayKeepsTheGoodCopyAndLeavesNoTemporaryFile(string disk, string reason)
    {
        // 300,000 bytes cannot fit on a volume of 64 kilobytes, so the "full" case runs out of
        // space part way through. The fixed seed gives the same body in each run.
        var body = new byte[300_000];
        new Random(5).NextBytes(body);
        // The volume has to be there before AnnounceNewVersion puts the good copy on it, and can
        // become read-only only after that. As a using local it is released at the end of the
        // test, before Dispose of the class reaches the rig.
        using var volume = new SmallVolume(rig.Download, kilobytes: 64);
        AnnounceNewVersion(body);
        if (disk == "read-only")
        {
            volume.MakeReadOnly();
        }

        string? names = null;
        rig.Patch.DownLoadError += n => names = n;

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        Assert.Equal("hot-w.ab;", names);
        Assert.True(rig.Log.Contains("hot-w.ab: Cannot save", LogLevel.Error));
        Assert.True(rig.Log.Contains(reason, LogLevel.Error));
        Assert.Equal(GoodCopy, File.ReadAllBytes(rig.Download + "/hot-w.ab"));
        Assert.Equal(["hot-w.ab"], DownloadFiles());
    }
}
