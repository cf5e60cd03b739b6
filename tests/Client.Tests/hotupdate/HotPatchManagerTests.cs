/*
 * Takes the patch manager through its two stages, the version check and the download, and inspects
 * lists, files and server hits after each. A test serves a version file, may then swap bodies on
 * the server or lay files on the device, and calls Check before DownloadAll, since the check
 * builds the list that the download works through. Check gives true when there is something to
 * fetch, false when there is not and null when it ends without a verdict. Of the two XML files,
 * ServerInfo.xml is the copy just downloaded and LocalInfo.xml the one kept from earlier runs.
 */
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// The version check and download against a real loopback server.
[Collection(SharedStateCollection.Name)]
public sealed class HotPatchManagerTests : IDisposable
{
    private readonly HotRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData("1.4.9", true)]
    [InlineData("1.4.0", true)]
    [InlineData("1.5.0", false)]
    [InlineData("2.4.2", false)]
    public void NewestServerLineMustShareTheOfficialVersion(string serverLine, bool compatible)
    {
        bool big = false;
        rig.Patch.BigVersionError += () => big = true;
        rig.ServeVersionFile(serverLine, "1", rig.Bundle("hot-a.ab", HotRig.Bytes("aaaa")));

        bool? hot = rig.Check();

        Assert.Equal(!compatible, big);
        // An incompatible line ends the check with null, not false: the player needs a new build,
        // which is not the same as being up to date.
        Assert.Equal(compatible ? true : null, hot);
        Assert.Equal(compatible ? 1 : 0, rig.Patch.LoadFileCount);
    }

    /// <summary>
    /// An entry may name several platforms separated by semicolons, and one match is enough.
    /// WindowsEditor takes an Android file, but a Linux player does not take a Windows one.
    /// </summary>
    [Theory]
    [InlineData("IPhonePlayer", "Android", false)]
    [InlineData("Android", "Android", true)]
    [InlineData("IPhonePlayer", "IOS;Android", true)]
    [InlineData("WindowsEditor", "Android", true)]
    [InlineData("StandaloneLinux64", "StandaloneWindows64", false)]
    [InlineData("StandaloneLinux64", "StandaloneLinux64;StandaloneOSX", true)]
    [InlineData("StandaloneWindows64", "StandaloneWindows64", true)]
    public void FilesAreTakenForTheirPlatformOnly(string runtime, string platform, bool taken)
    {
        rig.Patch.RuntimePlatform = runtime;
        rig.ServeVersionFile("1.4.2", "1", rig.Bundle("hot-p.ab", HotRig.Bytes("pppp"), platform));

        Assert.Equal(taken, rig.Check());
        Assert.Equal(taken, rig.Patch.mDownLoadDic.ContainsKey("hot-p.ab"));
        // With nothing listed there is nothing to download, so the second stage runs only for
        // files that were taken.
        if (taken)
        {
            Assert.True(rig.DownloadAll());
        }
        // A file left for other platforms is not on the device: the loader keeps its shipped copy.
        Assert.Equal(taken ? rig.Download + "/hot-p.ab" : "", rig.Patch.ComputeABPath("hot-p.ab"));
    }

    [Fact]
    public void FirstCheckDownloadsEverythingAndASecondDownloadsNothing()
    {
        var a = rig.Bundle("hot-a.ab", new byte[5000]);
        var b = rig.Bundle("hot-b.ab", HotRig.Bytes("bundle b"));
        rig.ServeVersionFile("1.4.2", "7", a, b);
        var progress = new List<float>();
        var speeds = new List<float>();
        rig.Patch.DowningOne += (p, v) => { progress.Add(p); speeds.Add(v); };

        Assert.True(rig.Check());
        Assert.Equal(2, rig.Patch.LoadFileCount);
        // Sizes are floats, so the sums are compared to four decimals and not exactly.
        Assert.Equal(a.Size + b.Size, rig.Patch.LoadSumSize, 4);
        Assert.True(rig.DownloadAll());

        Assert.Equal(new byte[5000], File.ReadAllBytes(rig.Download + "/hot-a.ab"));
        Assert.Equal(2, progress.Count);
        Assert.Equal(1f, progress[^1], 4);
        // The first report carries a speed of 0.
        Assert.Equal(0f, speeds[0]);
        Assert.False(rig.Patch.mStarDownLoad);
        // The second check takes the digests of the files now on disk, finds both as promised and
        // lists nothing, so the hit counts below stay at 1.
        Assert.False(rig.Check());
        Assert.Equal(1, rig.Server.Hits("/bundles/hot-a.ab"));
        Assert.Equal(1, rig.Server.Hits("/bundles/hot-b.ab"));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AFileInDownloadIsFetchedOnlyWhenItsDigestDiffers(bool sameContent, bool fetched)
    {
        var body = HotRig.Bytes("the real bundle");
        rig.ServeVersionFile("1.4.2", "1", rig.Bundle("hot-m.ab", body));
        Directory.CreateDirectory(rig.Download);
        // Both rows have a file under the right name; only its content differs. The presence of a
        // file must therefore not be enough to skip the download.
        File.WriteAllBytes(rig.Download + "/hot-m.ab", sameContent ? body : HotRig.Bytes("an old bundle"));

        Assert.Equal(fetched, rig.Check());
        if (fetched)
        {
            Assert.True(rig.DownloadAll());
        }

        Assert.Equal(fetched ? 1 : 0, rig.Server.Hits("/bundles/hot-m.ab"));
        // Either way the promised bytes are there at the end, kept in one case and fetched in the
        // other.
        Assert.Equal(body, File.ReadAllBytes(rig.Download + "/hot-m.ab"));
    }

    /// <summary>
    /// The limit is one pass plus five retries, so each bad file is requested 6 times. The good
    /// file is asked for once, because a retry covers only what failed.
    /// </summary>
    [Fact]
    public void AWrongBodyIsFetchedSixTimesThenReportedByName()
    {
        var good = rig.Bundle("hot-ok.ab", HotRig.Bytes("fine"));
        var bad1 = rig.Bundle("hot-x.ab", HotRig.Bytes("expected x"));
        var bad2 = rig.Bundle("hot-y.ab", HotRig.Bytes("expected y"));
        rig.ServeVersionFile("1.4.2", "1", good, bad1, bad2);
        // The server now hands out other bytes than the version file promises.
        rig.Server.Serve("/bundles/hot-x.ab", HotRig.Bytes("<html>error page</html>"));
        rig.Server.Serve("/bundles/hot-y.ab", HotRig.Bytes("tampered"));
        string? names = null;
        rig.Patch.DownLoadError += n => names = n;

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        // Each name is followed by a semicolon, the last one included, and they come in list
        // order.
        Assert.Equal("hot-x.ab;hot-y.ab;", names);
        Assert.Equal(6, rig.Server.Hits("/bundles/hot-x.ab"));
        Assert.Equal(6, rig.Server.Hits("/bundles/hot-y.ab"));
        Assert.Equal(1, rig.Server.Hits("/bundles/hot-ok.ab"));
        Assert.True(rig.Log.Contains("重复下载的资源MD5校验失败,资源命名:hot-x.ab;hot-y.ab;", LogLevel.Error));
        Assert.False(rig.Patch.mStarDownLoad);
    }

    [Fact]
    public void ACutTransferLeavesNoFileUnderTheNameNorATemporaryOne()
    {
        // Random bytes from a fixed seed give the same body in each run; 50,000 of the 200,000
        // arrive before the connection is cut.
        var body = new byte[200_000];
        new Random(3).NextBytes(body);
        var entry = rig.Bundle("hot-cut.ab", body);
        rig.ServeVersionFile("1.4.2", "1", entry);
        Directory.CreateDirectory(rig.Download);
        File.WriteAllBytes(rig.Download + "/hot-cut.ab", HotRig.Bytes("previous copy"));
        rig.Server.Serve("/bundles/hot-cut.ab", body, cutAfter: 50_000);

        Assert.True(rig.Check());
        Assert.False(rig.DownloadAll());

        // The earlier copy stays whole; no half file was moved over it, and no part file is left.
        Assert.Equal(HotRig.Bytes("previous copy"), File.ReadAllBytes(rig.Download + "/hot-cut.ab"));
        Assert.Equal(["hot-cut.ab"], Directory.GetFiles(rig.Download).Select(Path.GetFileName));
        Assert.Equal(6, rig.Server.Hits("/bundles/hot-cut.ab"));
    }

    [Fact]
    public void WithoutALocalCopyTheServerFileBecomesTheLocalOne()
    {
        rig.ServeVersionFile("1.4.2", "3", rig.Bundle("hot-a.ab", HotRig.Bytes("a")));

        rig.Check();

        // The downloaded file takes the place of the missing local copy, so nothing is left under
        // its first name.
        Assert.False(File.Exists(rig.Persistent + "/ServerInfo.xml"));
        var local = HotPatchManager.ReadVersionFile(rig.Persistent + "/LocalInfo.xml");
        // The last patch set of a version is its current one, hence the index from the end.
        Assert.Equal("3", local!.GameVersion[0].Patches[^1].Version);
    }

    /// <summary>
    /// The server offers patch set 3. A local 3 counts as equal and is kept, and a local 2 is
    /// replaced.
    /// </summary>
    [Theory]
    [InlineData("3", false)]
    [InlineData("2", true)]
    public void TheLocalCopyIsReplacedOnlyWhenItsPatchSetDiffers(string localPatch, bool replaced)
    {
        var entry = rig.Bundle("hot-a.ab", HotRig.Bytes("a"));
        File.WriteAllText(rig.Persistent + "/LocalInfo.xml", HotRig.Xml(new ServerInfo
        {
            GameVersion = [new GameVersion { Version = "1.4.0", Patches = [new Patches { Version = localPatch, Files = [entry] }] }],
        }));
        rig.ServeVersionFile("1.4.2", "3", entry);

        rig.Check();

        // A replacement consumes ServerInfo.xml, so the file remains only when the local copy was
        // kept.
        Assert.Equal(!replaced, File.Exists(rig.Persistent + "/ServerInfo.xml"));
        var local = HotPatchManager.ReadVersionFile(rig.Persistent + "/LocalInfo.xml")!;
        Assert.Equal(replaced ? "3" : localPatch, local.GameVersion[0].Patches[^1].Version);
    }

    /// <summary>
    /// The first text breaks off inside a tag and the second is no XML. The third is well formed
    /// but has a document type declaration, which the reader refuses as well.
    /// </summary>
    [Theory]
    [InlineData("<ServerInfo><GameVersion Version=\"1.4.0\"><Patches")]
    [InlineData("not xml at all")]
    [InlineData("<!DOCTYPE x [<!ENTITY e \"e\">]><ServerInfo />")]
    public void ACorruptLocalCopyIsLoggedLeftInPlaceAndTheCheckStillEnds(string corrupt)
    {
        File.WriteAllText(rig.Persistent + "/LocalInfo.xml", corrupt);
        rig.ServeVersionFile("1.4.2", "3", rig.Bundle("hot-a.ab", HotRig.Bytes("a")));

        // Finding what to download depends on the server's version file and the bundles on disk,
        // so a broken local copy does not stop it.
        Assert.True(rig.Check());

        Assert.True(rig.Log.Contains("版本文件读取失败:" + rig.Persistent + "/LocalInfo.xml", LogLevel.Error));
        Assert.Null(rig.Patch.localServerinfo);
        // Not stale: the corrupt copy stays and the downloaded version file is kept beside it.
        Assert.Equal(corrupt, File.ReadAllText(rig.Persistent + "/LocalInfo.xml"));
        Assert.True(File.Exists(rig.Persistent + "/ServerInfo.xml"));
        Assert.True(rig.DownloadAll());
    }

    [Fact]
    public void AnUnreadableDownloadedFileIsLoggedAndFetchedAgain()
    {
        var entry = rig.Bundle("hot-a.ab", HotRig.Bytes("a"));
        // A folder under the bundle's name cannot be read as a file. The entry must then be listed
        // for download and not end the check.
        Directory.CreateDirectory(rig.Download + "/hot-a.ab");
        rig.ServeVersionFile("1.4.2", "3", entry);

        Assert.True(rig.Check());

        Assert.Equal(["hot-a.ab"], rig.Patch.mDownLoadList.Select(p => p.Name));
    }

    [Fact]
    public void ComputeABPathNamesDownloadedCopiesOfTheCurrentPatchSetOnly()
    {
        var older = rig.Bundle("hot-old.ab", HotRig.Bytes("o"));
        var current = rig.Bundle("hot-new.ab", HotRig.Bytes("n"));
        rig.ServeVersionFile(new ServerInfo
        {
            GameVersion = [new GameVersion
            {
                // Two patch sets under one version: the last, "2", is current, so the bundle named
                // only in "1" is neither downloaded nor given a path.
                Version = "1.4.2",
                Patches = [new Patches { Version = "1", Files = [older] }, new Patches { Version = "2", Files = [current] }],
            }],
        });

        Assert.True(rig.Check());
        // Before the download the answer is empty although the bundle is listed, because a path to
        // a file that is not on the device would make the loader fail.
        Assert.Equal("", rig.Patch.ComputeABPath("hot-new.ab"));
        Assert.True(rig.DownloadAll());

        Assert.Equal(rig.Download + "/hot-new.ab", rig.Patch.ComputeABPath("hot-new.ab"));
        Assert.Equal("", rig.Patch.ComputeABPath("hot-old.ab"));
        Assert.Equal("", rig.Patch.ComputeABPath("assetbundleconfig"));
        Assert.Equal("2", rig.Patch.CurrentPatches!.Version);
    }

    [Fact]
    public void ARepeatedNameKeepsTheFirstEntry()
    {
        var first = rig.Bundle("hot-d.ab", HotRig.Bytes("first"));
        // The second entry shares name, address and platform with the first but promises another
        // digest, so taking it by mistake would ask for bytes the server does not have.
        var second = new Patch { Name = first.Name, Url = first.Url, Platform = first.Platform, Md5 = HotRig.Md5(HotRig.Bytes("second")), Size = 1 };
        rig.ServeVersionFile("1.4.2", "1", first, second);

        rig.Check();

        Assert.True(rig.Log.Contains("热更了重复的资源,资源命:hot-d.ab", LogLevel.Error));
        // Identity is checked, not equality: the dictionary must hold the very object parsed from
        // the first entry.
        Assert.Same(rig.Patch.serverInfo!.GameVersion[0].Patches[0].Files[0], rig.Patch.mHotfixDic["hot-d.ab"]);
    }

    /// <summary>
    /// Null leaves the path without an answer. The last body tries to pull in a file from the
    /// device through an external entity; it must be refused as a whole, not read with the entity
    /// dropped.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not xml at all")]
    [InlineData("<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><ServerInfo>&e;</ServerInfo>")]
    public void AMissingOrUnreadableVersionFileRaisesServerInfoError(string? body)
    {
        if (body != null)
        {
            rig.Server.Serve(HotRig.ServerInfoPath, body);
        }

        bool error = false;
        rig.Patch.ServerInfoError += () => error = true;

        Assert.Null(rig.Check());

        Assert.True(error);
        Assert.Null(rig.Patch.serverInfo);
    }

    /// <summary>
    /// The columns are name, address, digest and size, and each row has one fault: a name that
    /// leaves the folder or has a path in it, a scheme other than web, an address ending in another
    /// name, a size that is no number or is negative, or a malformed digest. The mark {base} is
    /// filled in later, because the server's address is known only once the rig runs.
    /// </summary>
    public static TheoryData<string, string, string, string> HostileEntries => new()
    {
        { "../escape.ab", "{base}/bundles/escape.ab", "0123456789abcdef0123456789abcdef", "1" },
        { "sub/inner.ab", "{base}/bundles/sub/inner.ab", "0123456789abcdef0123456789abcdef", "1" },
        { "/etc/passwd", "{base}/bundles/passwd", "0123456789abcdef0123456789abcdef", "1" },
        { "local.ab", "file:///etc/local.ab", "0123456789abcdef0123456789abcdef", "1" },
        { "ftp.ab", "ftp://127.0.0.1/ftp.ab", "0123456789abcdef0123456789abcdef", "1" },
        { "mismatch.ab", "{base}/bundles/other.ab", "0123456789abcdef0123456789abcdef", "1" },
        { "size.ab", "{base}/bundles/size.ab", "0123456789abcdef0123456789abcdef", "lots" },
        { "negative.ab", "{base}/bundles/negative.ab", "0123456789abcdef0123456789abcdef", "-4" },
        { "md5.ab", "{base}/bundles/md5.ab", "not-a-digest", "1" },
    };

    [Theory]
    [MemberData(nameof(HostileEntries))]
    public void HostileEntriesAreRefusedWithAnErrorAndNeverWritten(string name, string url, string md5, string size)
    {
        var good = rig.Bundle("hot-good.ab", HotRig.Bytes("good"));
        // The size is set as text, since "lots" could not be stored in the numeric Size.
        var hostile = new Patch { Name = name, Url = url.Replace("{base}", rig.Server.BaseUrl), Platform = "StandaloneLinux64", Md5 = md5, SizeText = size };
        rig.Server.Serve(new Uri(rig.Server.BaseUrl + "/bundles/x").AbsolutePath, HotRig.Bytes("x"));
        // The hostile entry comes first, so the good one behind it shows that a refusal drops one
        // entry and not the rest of the list.
        rig.ServeVersionFile("1.4.2", "1", hostile, good);

        Assert.True(rig.Check());
        Assert.True(rig.DownloadAll());

        Assert.True(rig.Log.Contains("版本文件中的资源条目被拒绝", LogLevel.Error));
        Assert.Equal(["hot-good.ab"], rig.Patch.mHotfixDic.Keys);
        Assert.Equal(["hot-good.ab"], Directory.GetFiles(rig.Download).Select(Path.GetFileName));
        Assert.False(File.Exists(rig.Persistent + "/escape.ab"));
        // Apart from the version file the server saw one request, the good bundle. The refused
        // entry was not even asked for.
        Assert.Equal(1, rig.Server.TotalHits - rig.Server.Hits(HotRig.ServerInfoPath));
    }

    /// <summary>
    /// Exactly three parts are needed: 10.20.30 gives 10.20, while two or four parts give null. The
    /// error is logged for the refused texts and must be absent for the others.
    /// </summary>
    [Theory]
    [InlineData("1.4.2", "1.4")]
    [InlineData("10.20.30", "10.20")]
    [InlineData("1.4", null)]
    [InlineData("1.4.2.1", null)]
    public void OfficialVersionIsTheFirstTwoOfThreeParts(string version, string? official)
    {
        Assert.Equal(official, HotPatchManager.GetOffcialVersion(version));
        Assert.Equal(official == null, rig.Log.Contains("传入的版本有误,请检查:" + version, LogLevel.Error));
    }

    [Fact]
    public void VersionTextGivesVersionAndPackageAndIsLogged()
    {
        // The call alone is enough: the version and package name that the rig supplies can be read
        // from the manager afterwards without a server or a check.
        rig.Patch.CheckLocalVersion();

        Assert.Equal("1.4.2", rig.Patch.mCurrentVersion);
        Assert.Equal("com.qz.test", rig.Patch.mCurrentPackageName);
        Assert.True(rig.Log.Contains("版本号:1.4.2;_包名:com.qz.test", LogLevel.Info));
    }
}
