/*
 * Builds bundles from a small content tree in a temporary folder and checks the catalogue, the
 * checksum list, the rebuild decision, the layout rules and the refusal of bad content. The
 * constructor writes a prefab, the icon it refers to and a data file; each test may add or
 * overwrite files before calling Build, which uses the same two folders throughout a test. One
 * test goes the whole way round and loads the result through the client's own managers, plain and
 * encrypted.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using QZ.Client.resources;
using QZ.ContentBuilder.Bundles;
using QZ.Engine;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.ContentBuilder.Tests.Bundles;

/// <summary>
/// The cipher settings are static, so classes that depend on them share one xUnit collection, which
/// keeps them from running in parallel.
/// </summary>
[Collection("cipher")]
public class BundleBuilderTests : IDisposable
{
    private readonly string content = Directory.CreateTempSubdirectory("qz-content").FullName;
    private readonly string output = Directory.CreateTempSubdirectory("qz-out").FullName;

    private const string Panel = "Assets/FrameWork/Res/UIPrefabs/UIPanel.prefab";
    private const string Icon = "Assets/GameMain/Icons/icon.png";
    private const string Table = "Assets/FrameWork/Res/Data/x.bytes";

    public BundleBuilderTests()
    {
        // The panel's sprite points at an icon in another folder, which gives the catalogue one
        // dependency between bundles to record.
        Write(Panel, $$"""
            { "root": { "name": "panel", "components": [
              { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "{{Icon}}" }, "Color": "#00FF00" } } ] } }
            """);
        Write(Icon, Png());
        Write(Table, [1, 2, 3]);
        Write("Resources/Version.txt", "Version|1.0.0;PackageName|qz");
        Write("Assets/GameMain/Icons/README.md", "ignored");
    }

    public void Dispose()
    {
        // Puts default cipher settings back, because a test may have switched encryption on for
        // the whole process.
        AESTools.Configure(new AESSettings());
        Directory.Delete(content, true);
        Directory.Delete(output, true);
    }

    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets a test change or
    /// spoil what the constructor wrote.
    /// </summary>
    private void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private BundleBuildResult Build(bool encrypt = false, bool force = false, IReadOnlyList<SourceAsset>? extra = null) =>
        BundleBuilder.Build(new BundleBuildOptions { ContentDir = content, OutputDir = output, Encrypt = encrypt, Force = force, ExtraAssets = extra ?? [] });

    private string GameData => Path.Combine(output, BundleBuilder.GameDataFolder);

    [Fact]
    public void CatalogueListsEveryAssetWithItsBundleAndDependencies()
    {
        var result = Build();
        var rows = result.Catalogue.ABList.ToDictionary(r => r.Path);
        // The exact list also proves that README.md, though it lies beside the icon, is not
        // packed.
        Assert.Equal([Table, Panel, Icon], result.Catalogue.ABList.Select(r => r.Path));
        Assert.Equal(Crc32.GetCrc32(Panel), rows[Panel].Crc);
        // The default bundle name is the asset's folder without Assets/, in lower case and with
        // underscores for slashes.
        Assert.Equal("framework_res_uiprefabs", rows[Panel].ABName);
        Assert.Equal(Panel, rows[Panel].AssetBame);
        Assert.Equal(["gamemain_icons"], rows[Panel].ABDependsMap);
        Assert.Empty(rows[Icon].ABDependsMap);

        // Reads the catalogue back from its bundle on disk, so the stored form is compared with
        // the one Build returned.
        var stored = CatalogueSerializer.Read(Bundle.Open(File.ReadAllBytes(Path.Combine(GameData, "assetbundleconfig")), "c")
            .LoadAsset<TextAsset>("AssetbundleConfigBianry")!.Bytes)!;
        Assert.Equal(result.Catalogue.ABList.Select(r => (r.Path, r.Crc, r.ABName)), stored.ABList.Select(r => (r.Path, r.Crc, r.ABName)));
        Assert.True(File.Exists(Path.Combine(output, "Resources", "Version.txt")));
    }

    [Fact]
    public void Md5ListDescribesEveryShippedFile()
    {
        var result = Build();
        var md5 = CatalogueSerializer.ReadMd5(File.ReadAllBytes(Path.Combine(output, "Resources", "ABMD5.bytes")));
        // Three content bundles plus the catalogue's own bundle, which is listed like the others.
        Assert.Equal(["assetbundleconfig", "framework_res_data", "framework_res_uiprefabs", "gamemain_icons"], md5.ABMD5List.Select(m => m.Name));
        foreach (var entry in md5.ABMD5List)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(GameData, entry.Name));
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), entry.Md5);
            // Size is in units of 1024 bytes as a fraction: 1536 bytes are stored as 1.5.
            Assert.Equal(bytes.Length / 1024f, entry.Size);
        }
        Assert.Equal(4, result.BundleFiles.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ClientLoadsWhatTheToolBuilt(bool encrypt)
    {
        Build(encrypt);
        if (encrypt)
        {
            Assert.All(Directory.GetFiles(GameData), f => Assert.True(AESTools.HasHead(File.ReadAllBytes(f))));
        }

        // The client must be given the same encryption setting the build used before Init reads
        // the catalogue bundle.
        AESTools.Configure(new AESSettings { Encrypt = encrypt });
        var sink = new MemoryLogSink();
        var world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log(null, sink) });
        var bundles = new AssetBundleManager { BundleFolder = GameData };
        Assert.True(bundles.Init(), string.Join("|", sink.Entries.Select(e => e.Message)));
        var resources = new ResourceManager { bundles = bundles };
        var objects = new ObjectManager { resources = resources, world = world };
        // The two managers refer to each other, so this link can only be set once both exist.
        resources.objects = objects;

        var panel = objects.LoadInstaObj(Panel)!;
        var renderer = panel.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(renderer.Sprite);
        Assert.Equal((2, 2), (renderer.Sprite!.Texture.Width, renderer.Sprite.Texture.Height));
        Assert.Equal(Color.FromBytes(0, 255, 0), renderer.Color);
        Assert.Equal([1, 2, 3], resources.LoadResource<TextAsset>(Table)!.Bytes);
        // Three entries are expected, matching the panel's bundle, the icon bundle it depends on
        // and the table's bundle. The catalogue bundle is held apart in ab and unloaded last.
        Assert.Equal(2, bundles.mAssetBundleItemDic.Count - 1);
        foreach (var item in bundles.mAssetBundleItemDic.Values)
        {
            item.ab?.Unload(true);
        }

        bundles.ab?.Unload(true);
    }

    [Fact]
    public void UnchangedInputsAreNotRebuiltAndChangedOnesAre()
    {
        // The order matters, as each build is judged against the output of the one before: first
        // build, no change, changed bytes, forced, then a changed encryption option.
        Assert.False(Build().UpToDate);
        Assert.True(Build().UpToDate);
        Write(Table, [9]);
        Assert.False(Build().UpToDate);
        Assert.False(Build(force: true).UpToDate);
        Assert.False(Build(encrypt: true).UpToDate);
    }

    [Fact]
    public void EveryRootsAssetsTreeIsPackedUnderItsOwnAssetPaths()
    {
        const string Hero = "Assets/GameMain/QZ/Res/AllPrefabs/hero.prefab";
        const string Stone = "Assets/GameMain/QZ/Res/Art/Fx/stone.png";
        // The folders game and art-out are roots of their own; their names do not enter the asset
        // path, so the prefab can refer to the stone by its Assets/ path across roots.
        Write("game/" + Hero, $$"""
            { "root": { "name": "hero", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "{{Stone}}" } } } ] } }
            """);
        Write("art-out/" + Stone, Png());
        var rows = Build().Catalogue.ABList.ToDictionary(r => r.Path);
        Assert.Contains(Hero, rows.Keys);
        Assert.Contains(Panel, rows.Keys);
        Assert.Equal(["gamemain_qz_res_art_fx"], rows[Hero].ABDependsMap);
    }

    [Fact]
    public void SamePathFromTwoRootsIsRefused()
    {
        // Without its root folder this is the same asset path as the constructor's icon, so
        // neither file may silently win.
        Write("ui/" + Icon, Png());
        var e = Assert.Throws<BundleBuildException>(() => Build());
        Assert.Contains("comes from two files", e.Message);
    }

    [Fact]
    public void LayoutFileGroupsFoldersAndSplitsPerAsset()
    {
        // The first rule gathers everything below its folder into one bundle, so Panel and Table
        // share it. With perAsset the file name is appended to the folder's name: gamemain_icons
        // and icon give gamemain_icons_icon.
        Write("bundles.json", """{ "rules": [ { "folder": "Assets/FrameWork", "bundle": "framework" }, { "folder": "Assets/GameMain/Icons", "perAsset": true } ] }""");
        var rows = Build().Catalogue.ABList.ToDictionary(r => r.Path, r => r.ABName);
        Assert.Equal("framework", rows[Panel]);
        Assert.Equal("framework", rows[Table]);
        Assert.Equal("gamemain_icons_icon", rows[Icon]);
    }

    /// <summary>
    /// Each row is a file to write, its text and a part of the expected message. The reserved name
    /// in the last row is the one the catalogue's bundle uses.
    /// </summary>
    public static TheoryData<string, string, string> BadContent() => new()
    {
        { Panel, """{ "root": { "components": [ { "type": "X", "fields": { "s": { "asset": "Assets/none.png" } } } ] } }""", "refers to asset Assets/none.png" },
        { Panel, """{ "root": { "components": [ { "type": "X", "fields": { "s": { "object": "nowhere" } } } ] } }""", "outside this template" },
        { Panel, "{ broken", "not JSON" },
        { "Assets/GameMain/Spine/hero.skel.json", """{ "bones": [ { "name": "root" } ], "slots": [], "animations": {} }""", "hero.atlas.json" },
        { "bundles.json", """{ "rules": [ { "folder": "Assets", "bundle": "Bad Name" } ] }""", "must be lower-case" },
        { "bundles.json", """{ "rules": [ { "folder": "Assets/FrameWork", "bundle": "assetbundleconfig" } ] }""", "reserved" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void BadContentStopsTheBuildWithItsReason(string file, string text, string reason)
    {
        Write(file, text);
        var e = Assert.Throws<BundleBuildException>(() => Build());
        Assert.Contains(reason, e.Message);
        // A refused build must not leave a bundle folder behind.
        Assert.False(Directory.Exists(GameData));
    }

    [Fact]
    public void TwoFilesForOneAssetPathAreRefused()
    {
        // Kept outside the content folder, so the clash can only come through the extra assets.
        string other = Path.Combine(output, "t.bytes");
        File.WriteAllBytes(other, [5]);
        var e = Assert.Throws<BundleBuildException>(() => Build(extra: [new SourceAsset(Table, other)]));
        Assert.Contains("comes from two files", e.Message);
    }

    private static byte[] Png()
    {
        // A 2x2 opaque white PNG.
        using var raw = new MemoryStream();
        for (int y = 0; y < 2; y++)
        {
            // Each PNG row starts with a filter byte, 0 for none, followed by two pixels of four
            // bytes.
            raw.WriteByte(0);
            raw.Write(Enumerable.Repeat((byte)255, 8).ToArray());
        }
        using var z = new MemoryStream();
        // The compressor must be closed before its result is read, as closing writes the final
        // block and checksum; the last argument keeps the target stream open.
        using (var zl = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            zl.Write(raw.ToArray());
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10]);
        // Width 2, height 2, 8 bits per channel, colour type 6 (RGBA), then default compression,
        // filter and no interlacing.
        Chunk(png, "IHDR", [0, 0, 0, 2, 0, 0, 0, 2, 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        // PNG numbers are big-endian. The length counts the data alone, while the checksum below
        // also covers the four type letters, so the empty IEND chunk has length 0 but still a
        // checksum.
        s.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        uint crc = Crc32.Compute(typed);
        s.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }
}
