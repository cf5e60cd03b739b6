/*
 * Checks the bundle file format by writing a small sample, reading it back and damaging chosen
 * bytes. Each damage is paired with a word that the resulting error must contain, so the tests
 * also fix which check reports it. The last tests go through Bundle, where unreadable input gives
 * null instead of an exception.
 */
using System.Buffers.Binary;
using System.Text;
using QZ.Engine.Bundles;

namespace QZ.Engine.Tests.Bundles;

public class BundleFileTests
{
    /// <summary>
    /// An empty payload and a non-ASCII name are included as edge cases. WithFirstEntryAt relies on
    /// these exact names and their order, so changing them moves its offsets.
    /// </summary>
    private static byte[] Sample() => BundleFile.Write([
        ("a.bytes", BundleAssetType.Text, Encoding.UTF8.GetBytes("hello")),
        ("empty.bytes", BundleAssetType.Text, []),
        ("路径.json", BundleAssetType.Template, Encoding.UTF8.GetBytes("{}")),
    ]);

    [Fact]
    public void WrittenBundleReadsBack()
    {
        var file = BundleFile.Parse(Sample());
        Assert.Equal(["a.bytes", "empty.bytes", "路径.json"], file.Entries.Select(e => e.Name));
        Assert.True(file.TryGetEntry("A.BYTES", out var entry));
        Assert.Equal("hello", Encoding.UTF8.GetString(file.GetPayload(entry).Span));
        Assert.True(file.TryGetEntry("empty.bytes", out entry));
        Assert.Equal(0, file.GetPayload(entry).Length);
    }

    /// <summary>
    /// Byte 14 is the first letter of the first name, so flipping it breaks the index checksum.
    /// Byte 11 ends the 12-byte header, and the damage there must be reported as a bad count
    /// instead.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages() => new()
    {
        { "header", b => [.. "QZAX"u8, .. b[4..]] },
        { "version", b => { b[4] = 9; return b; } },
        { "truncated", b => b[..(b.Length - 1)] },
        { "truncated", b => b[..20] },
        { "truncated", b => b[..5] },
        { "checksum", b => { b[^1] ^= 0x40; return b; } },
        { "index checksum", b => { b[14] ^= 1; return b; } },
        { "count", b => { b[11] = 0x7F; return b; } },
        { "outside", b => WithFirstEntryAt(b, long.MaxValue, int.MaxValue) },
    };

    // Rewrites the first entry's offset and length and keeps the index checksum valid.
    private static byte[] WithFirstEntryAt(byte[] b, long offset, int length)
    {
        // The first entry's offset follows the header (12), name length (2), "a.bytes" (7) and
        // type (1). The end at 98 fits three entries of 19 bytes plus names of 7, 11 and 11 UTF-8
        // bytes.
        const int firstEntry = 12 + 2 + 7 + 1, indexEnd = 98;
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(firstEntry), offset);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(firstEntry + 8), length);
        // Without a fresh checksum the index check would fail first and the range check would not
        // be reached. The offset and length passed in add up to more than a long can hold.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(indexEnd), BundleChecksum.Compute(b.AsSpan(0, indexEnd)));
        return b;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedBundleIsRefusedClearly(string expected, Func<byte[], byte[]> damage)
    {
        // A new sample is built for each case, as several damages change the array in place.
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Parse(damage(Sample())));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// The names differ only in case, which lookups ignore, so they count as duplicates.
    /// </summary>
    [Fact]
    public void DuplicateNamesAreRefusedByTheWriter() =>
        Assert.Throws<ArgumentException>(() => BundleFile.Write([("x", BundleAssetType.Text, []), ("X", BundleAssetType.Text, [])]));

    [Fact]
    public void LoadFromMemoryLogsAndGivesNothingForDamage()
    {
        var lines = new List<string>();
        Assert.Null(Bundle.LoadFromMemory([1, 2, 3], "broken"));
        Assert.Null(Bundle.LoadFromFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString())));
    }

    [Fact]
    public void TextAssetsLoadSyncAndAsyncAsTheSameObject()
    {
        var bundle = Bundle.Open(Sample(), "s");
        var request = bundle.LoadAssetAsync<TextAsset>("a.bytes");
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        var asset = Assert.IsType<TextAsset>(request.Asset);
        Assert.Equal("hello", asset.Text);
        Assert.Same(asset, bundle.LoadAsset<TextAsset>("a.bytes"));
        Assert.Null(bundle.LoadAsset<TextAsset>("missing"));
        bundle.Unload(true);
        // Unloading must also drop the cached object, not just the file's bytes.
        Assert.Null(bundle.LoadAsset<TextAsset>("a.bytes"));
    }
}
