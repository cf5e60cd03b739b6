/*
 * Checks how assets inside bundles, and loose files in a resources folder, turn into textures,
 * sprites, clips, texts and scene templates. Sample packs generated good and damaged payloads into
 * an in-memory bundle, which each test opens under its own name and loads from synchronously,
 * asynchronously or after decoding ahead. Errors are read back from the memory sink behind the
 * current world's log. Tests unload the bundles they open, because template references are looked
 * up across the open bundles and a leftover one could answer for another test.
 */
using System.IO.Compression;
using System.Text;
using QZ.Engine.Audio;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.Engine.Tests.Bundles;

public class BundleAssetTests : IDisposable
{
    // The resources folder sits in a folder of its own, so the file planted beside it is this test's alone.
    private readonly string root = Directory.CreateTempSubdirectory("qz-builtin").FullName;
    private readonly string dir;
    private readonly MemoryLogSink sink = new();
    private readonly World world;

    public BundleAssetTests()
    {
        dir = Directory.CreateDirectory(Path.Combine(root, "res")).FullName;
        world = new World(new WorldOptions { Clock = new ManualClock(), Log = new Log(null, sink) });
        // Opening and loading take no world argument, yet the tests expect their errors in sink,
        // so this world must be current before a bundle is used.
        world.MakeCurrent();
    }

    public void Dispose() => Directory.Delete(root, true);

    /// <summary>
    /// Builds a valid RGBA image of one colour. Width and height are each written through a single
    /// byte, so neither may exceed 255.
    /// </summary>
    internal static byte[] Png(int w, int h)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < w; x++)
            {
                raw.Write([10, 20, 30, 255]);
            }
        }
        using var z = new MemoryStream();
        // The compressor must be closed before z is read, since closing writes the last block and
        // the checksum; without that the image data would be cut short.
        using (var zl = new ZLibStream(z, CompressionLevel.Fastest, true))
        {
            zl.Write(raw.ToArray());
        }

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 13, 10, 26, 10]);
        Chunk(png, "IHDR", [0, 0, 0, (byte)w, 0, 0, 0, (byte)h, 8, 6, 0, 0, 0]);
        Chunk(png, "IDAT", z.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: big-endian data length, type, data, then a CRC. The length counts the
    /// data alone while the CRC covers type and data, so IEND has length 0 but still a CRC over its
    /// four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        s.Write([(byte)(data.Length >> 24), (byte)(data.Length >> 16), (byte)(data.Length >> 8), (byte)data.Length]);
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        s.Write(typed);
        uint crc = 0xFFFFFFFF;
        foreach (byte b in typed)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                // Negating the low bit gives a mask of all ones or all zeros, so the polynomial is
                // applied only when the bit shifted out was 1.
                crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
            }
        }
        crc = ~crc;
        s.Write([(byte)(crc >> 24), (byte)(crc >> 16), (byte)(crc >> 8), (byte)crc]);
    }

    /// <summary>
    /// 8000 data bytes at 8000 bytes a second make a clip of exactly 1.0 s, the length the load
    /// test expects.
    /// </summary>
    private static byte[] Wav()
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m);
        w.Write("RIFF"u8); w.Write(36 + 8000); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(8000); w.Write(8000); w.Write((short)1); w.Write((short)8);
        w.Write("data"u8); w.Write(8000); w.Write(new byte[8000]);
        return m.ToArray();
    }

    /// <summary>
    /// With two dollar signs only doubled braces insert a value, so the single JSON braces stay
    /// literal. The path goes in unescaped and must not hold quotes or backslashes.
    /// </summary>
    private static byte[] Template(string spritePath) => Encoding.UTF8.GetBytes($$"""
        { "root": { "name": "t", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "{{spritePath}}" } } } ] } }
        """);

    private static Bundle Sample(string name) => Bundle.Open(BundleFile.Write([
        ("icon.png", BundleAssetType.Texture, Png(3, 2)),
        ("hit.wav", BundleAssetType.Clip, Wav()),
        ("t.prefab", BundleAssetType.Template, Template("icon.png")),
        ("bad.png", BundleAssetType.Texture, [1, 2, 3]),
        ("big.bytes", BundleAssetType.Text, Big(7)),
        ("bigbad.png", BundleAssetType.Texture, Big(8)),
    ]), name);

    // Above the inline limit, so asynchronous loads of it go through a pool thread.
    private static byte[] Big(int seed)
    {
        var bytes = new byte[Bundle.InlineDecodeBytes + 1];
        // A fixed seed gives the same bytes on every run. As a text asset they load, but as a
        // texture they cannot be decoded.
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void AssetsLoadAsTheirOwnTypeOrAsARequestedView()
    {
        var bundle = Sample("s1");
        var texture = bundle.LoadAsset<Texture>("icon.png")!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        var sprite = bundle.LoadAsset<Sprite>("icon.png")!;
        Assert.Same(texture, sprite.Texture);
        // Names match regardless of case, and both spellings must lead to the one cached sprite.
        Assert.Same(sprite, bundle.LoadAsset<Sprite>("ICON.PNG"));
        Assert.Equal(1.0, bundle.LoadAsset<AudioClip>("hit.wav")!.Length, 3);
        Assert.Null(bundle.LoadAsset<TextAsset>("icon.png"));
        // Asking for object yields the asset in its own type, here a scene object; an incompatible
        // type, as in the line before, gives null.
        var template = Assert.IsType<SceneObject>(bundle.LoadAsset("t.prefab", typeof(object)));
        Assert.Same(sprite, template.GetComponent<SpriteRenderer>()!.Sprite);
        // The template is held outside the world, so unloading the bundle has to destroy it.
        Assert.Null(template.World);
        bundle.Unload(true);
        Assert.True(template.IsDestroyed);
    }

    [Fact]
    public void UndecodableAssetIsLoggedAndGivesNothing()
    {
        var bundle = Sample("s2");
        Assert.Null(bundle.LoadAsset<Texture>("bad.png"));
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.StartsWith("asset bad.png of bundle s2 cannot be decoded"));
        bundle.Unload(false);
    }

    [Fact]
    public void AsynchronousLoadDecodesOffTheMainThreadAndCompletesOnPoll()
    {
        var bundle = Sample("s3");
        var request = bundle.LoadAssetAsync<TextAsset>("big.bytes");
        var failed = bundle.LoadAssetAsync<Texture>("bigbad.png");
        // No world step runs here, so polling IsDone must be enough to finish both requests. The
        // second is not polled until the first is done.
        Assert.True(SpinWait.SpinUntil(() => request.IsDone && failed.IsDone, 5000));
        var text = Assert.IsType<TextAsset>(request.Asset);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("big.bytes"));
        Assert.Null(failed.Asset);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.StartsWith("asset bigbad.png of bundle s3 cannot be decoded"));
        // The asset is loaded by now, so even one above the inline limit completes without
        // waiting.
        Assert.True(bundle.LoadAssetAsync<TextAsset>("big.bytes").IsDone);
        bundle.Unload(true);
    }

    [Fact]
    public void DecodingAheadServesTheLaterLoadAndLogsNothingUntilThen()
    {
        var bundle = Sample("s6");
        bundle.DecodeAhead("big.bytes");
        bundle.DecodeAhead("bigbad.png");
        // An unknown name is accepted silently, and so is icon.png, which is small enough to
        // decode inline.
        bundle.DecodeAhead("missing");
        bundle.DecodeAhead("icon.png");
        // A failure is the load's to report, not the decode's.
        Assert.Empty(sink.Messages(LogLevel.Error));

        var request = bundle.LoadAssetAsync<TextAsset>("big.bytes");
        var failed = bundle.LoadAssetAsync<Texture>("bigbad.png");
        Assert.True(SpinWait.SpinUntil(() => request.IsDone && failed.IsDone, 5000));
        Assert.Same(request.Asset, bundle.LoadAsset<TextAsset>("big.bytes"));
        Assert.Null(failed.Asset);
        // Exactly one error is expected: the decode ahead and the load that follows must not both
        // report the same failure.
        Assert.Single(sink.Messages(LogLevel.Error), m => m.StartsWith("asset bigbad.png of bundle s6 cannot be decoded"));
        bundle.Unload(true);
    }

    [Fact]
    public void DecodedAheadAssetsOfAnUnloadedBundleAreNeverCreated()
    {
        var bundle = Sample("s7");
        bundle.DecodeAhead("big.bytes");
        // Unloading straight after the request may catch the decode still running; its result must
        // be dropped. Later calls on the closed bundle must not throw, and a load completes at
        // once with null.
        bundle.Unload(true);
        bundle.DecodeAhead("big.bytes");
        Assert.True(bundle.LoadAssetAsync<TextAsset>("big.bytes").IsDone);
        Assert.Null(bundle.LoadAssetAsync<TextAsset>("big.bytes").Asset);
    }

    [Fact]
    public void SmallOrMissingAssetsCompleteAtOnce()
    {
        var bundle = Sample("s5");
        var sprite = bundle.LoadAssetAsync<Sprite>("icon.png");
        Assert.True(sprite.IsDone);
        Assert.Same(sprite.Asset, bundle.LoadAsset<Sprite>("icon.png"));
        Assert.True(bundle.LoadAssetAsync<Sprite>("missing").IsDone);
        bundle.Unload(true);
    }

    [Fact]
    public void AsynchronousLoadOfAnUnloadedBundleGivesNothing()
    {
        var bundle = Sample("s4");
        // The request is not polled before the unload, so it has to end as done with no asset,
        // even if its bytes were decoded in time.
        var request = bundle.LoadAssetAsync<TextAsset>("big.bytes");
        bundle.Unload(true);
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.Null(request.Asset);
    }

    /// <summary>
    /// A template in one bundle names a sprite by its full path in another. While both are open the
    /// reference resolves to the very object the other bundle hands out.
    /// </summary>
    [Fact]
    public void TemplateReferencesResolveInOtherOpenBundles()
    {
        var icons = Bundle.Open(BundleFile.Write([("Assets/Shared/i9.png", BundleAssetType.Texture, Png(1, 1))]), "icons9");
        var prefabs = Bundle.Open(BundleFile.Write([("p.prefab", BundleAssetType.Template, Template("Assets/Shared/i9.png"))]), "prefabs9");
        var template = prefabs.LoadAsset<SceneObject>("p.prefab")!;
        Assert.Same(icons.LoadAsset<Sprite>("Assets/Shared/i9.png"), template.GetComponent<SpriteRenderer>()!.Sprite);
        prefabs.Unload(true);
        icons.Unload(true);
        var orphan = Bundle.Open(BundleFile.Write([("p.prefab", BundleAssetType.Template, Template("Assets/Shared/i9.png"))]), "orphan9");
        // With the icon bundle closed the reference cannot be resolved, and the whole template is
        // refused rather than returned with an empty sprite.
        Assert.Null(orphan.LoadAsset<SceneObject>("p.prefab"));
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("Assets/Shared/i9.png referred to from bundle orphan9 is in no open bundle"));
        orphan.Unload(true);
    }

    [Fact]
    public void BuiltinResourcesLoadByPathWithoutExtensionInsideTheFolderOnly()
    {
        Directory.CreateDirectory(Path.Combine(dir, "UI"));
        File.WriteAllText(Path.Combine(dir, "Version.txt"), "v|1.0.0;p|qz");
        File.WriteAllBytes(Path.Combine(dir, "UI", "icon.png"), Png(2, 2));
        File.WriteAllBytes(Path.Combine(dir, "UI", "Start.prefab"), Template("UI/icon"));
        // This file really exists one level above the resources folder, so the null for
        // "../secret" shows that the path was refused, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"), "no");
        var resources = new BuiltinResources(dir);
        Assert.Equal("v|1.0.0;p|qz", resources.Load<TextAsset>("Version")!.Text);
        // With or without the extension, a path leads to the same cached object.
        Assert.Same(resources.Load<TextAsset>("Version"), resources.Load<TextAsset>("Version.txt"));
        var start = resources.Load<SceneObject>("UI/Start")!;
        Assert.Same(resources.Load<Sprite>("UI/icon"), start.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Null(resources.Load<TextAsset>("../secret"));
        Assert.Null(resources.Load<TextAsset>("/etc/passwd"));
        Assert.Null(resources.Load<TextAsset>("missing"));
        resources.UnloadAll();
        Assert.True(start.IsDestroyed);
        File.Delete(Path.Combine(Path.GetDirectoryName(dir)!, "secret.txt"));
    }

    [Fact]
    public void InstanceIdsAreStablePerObject()
    {
        object a = new(), b = new();
        Assert.Equal(InstanceIds.Of(a), InstanceIds.Of(a));
        Assert.NotEqual(InstanceIds.Of(a), InstanceIds.Of(b));
        // Null has the fixed id 0 instead of raising an exception.
        Assert.Equal(0, InstanceIds.Of(null));
    }
}
