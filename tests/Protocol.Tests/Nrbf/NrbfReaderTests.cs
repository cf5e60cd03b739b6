/*
 * Tests NrbfReader on streams made by ReferencePeer or NrbfWriter, first for correct values and
 * then for refusal. Most damaged streams start from StageBytes or the mixed table and are altered
 * by Patch, Splice or ReplaceLibrary, which search for exact byte patterns or use fixed offsets.
 * The patterns depend on the object ids and row count of the NrbfWriterTests fixtures, so changing
 * those fixtures means revisiting the patterns here. Bad input has to end in NrbfFormatException
 * and no other exception type.
 */
using System.Text;
using QZ.Protocol.Nrbf;

namespace QZ.Protocol.Tests.Nrbf;

public class NrbfReaderTests
{
    /// <summary>
    /// In this stream the library has id 2, the list 3, its items array 4 and the first row 5; the
    /// list's size is 3 and the array has 4 slots.
    /// </summary>
    private static byte[] StageBytes() => ReferencePeer.Serialize(NrbfWriterTests.Stages());

    private static void AssertSameStages(StageTable expected, StageTable actual)
    {
        // Rows are projected to tuples because StageRow has no value equality; comparing the rows
        // themselves would compare references.
        Assert.Equal(
            expected.DataMap.Select(r => (r.Id, r.Name, r.XiShu, r.Dis)),
            actual.DataMap.Select(r => (r.Id, r.Name, r.XiShu, r.Dis)));
    }

    [Fact]
    public void ReadsAPeerWrittenTable()
    {
        AssertSameStages(NrbfWriterTests.Stages(), NrbfReader.Read<StageTable>(StageBytes()));
    }

    [Fact]
    public void ReadsEveryMemberKindBack()
    {
        AllKindsTable table = NrbfReader.Read<AllKindsTable>(ReferencePeer.Serialize(NrbfWriterTests.Mixed()));
        AllKinds first = table.DataMap[0];
        Assert.Equal((-5, 0.5f, true, "s", long.MinValue, Math.PI, uint.MaxValue, 9),
            (first.I, first.F, first.B, first.S, first.L, first.D, first.U, first.PlainField));
        Assert.Equal([1, 2, 3], first.Ints!);
        Assert.Equal(new string?[] { "a", "", null, "a" }, first.Strings!);
        // An empty list must come back empty and, in the third row below, a null list must come
        // back null.
        Assert.Empty(first.Floats!);
        Assert.Equal(1, Assert.Single(first.Rows!).Id);
        Assert.Equal("n", first.One!.Name);
        Assert.Equal([2.5f], table.DataMap[1].Floats!);
        Assert.Null(table.DataMap[2].Ints);
        Assert.Equal(3, table.DataMap.Count);
    }

    [Fact]
    public void CatalogueAndMd5ListRoundTrip()
    {
        AssetBundleConfig catalogue = NrbfReader.Read<AssetBundleConfig>(NrbfWriter.Write(NrbfWriterTests.Catalogue()));
        // 3,000,000,000 is above int.MaxValue, so a Crc read as a signed int would not match.
        Assert.Equal(3_000_000_000u, catalogue.ABList[0].Crc);
        Assert.Equal(["shader", "tex"], catalogue.ABList[0].ABDependsMap);
        Assert.Empty(catalogue.ABList[1].ABDependsMap);
        ABMD5 md5 = NrbfReader.Read<ABMD5>(NrbfWriter.Write(NrbfWriterTests.Md5List()));
        Assert.Equal(("prefabs", 12.5f), (md5.ABMD5List[0].Name, md5.ABMD5List[0].Size));
    }

    [Fact]
    public void AcceptsOtherNamespaceAndFieldNames()
    {
        // The namespace may differ but the class name still counts: Refused holds a stream whose
        // class has another name. Dis is not set here and is expected as an empty string.
        var other = new Other.StageTable { DataMap = { new Other.StageRow { Id = 3, Name = "x", XiShu = 2f } } };
        StageTable table = NrbfReader.Read<StageTable>(ReferencePeer.Serialize(other));
        Assert.Equal((3, "x", 2f, ""), (table.DataMap[0].Id, table.DataMap[0].Name, table.DataMap[0].XiShu, table.DataMap[0].Dis));
    }

    [Fact]
    public void AcceptsAnotherLibraryName()
    {
        // The new name is 70 bytes, which fits the one-byte length that ReplaceLibrary writes.
        byte[] data = ReplaceLibrary(StageBytes(), "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        AssertSameStages(NrbfWriterTests.Stages(), NrbfReader.Read<StageTable>(data));
    }

    public static TheoryData<string, byte[]> Refused()
    {
        // Patch works on a copy, so the cases can share this array. The patched ints are
        // little-endian: FF FF FF 7F is 2,147,483,647 and FF FF FF FF is -1. "Size beyond items"
        // claims 9 rows over 4 slots, and "list cycle" makes the list name itself as its items
        // array.
        byte[] stages = StageBytes();
        var data = new TheoryData<string, byte[]>
        {
            { "other member type", ReferencePeer.Serialize(new Other.WideTable { DataMap = { new Other.WideRow() } }) },
            { "extra member", ReferencePeer.Serialize(new Other.LongTable()) },
            { "other class name", ReferencePeer.Serialize(new Other.Evil()) },
            { "other root", ReferencePeer.Serialize(new Dictionary<string, string> { ["a"] = "b" }) },
            { "object array", ReferencePeer.Serialize(new object[] { 1 }) },
            { "string root", ReferencePeer.Serialize("text") },
            { "int root", ReferencePeer.Serialize(5) },
            { "list cycle", Patch(stages, [0x09, 4, 0, 0, 0, 3, 0, 0, 0], [0x09, 3, 0, 0, 0, 3, 0, 0, 0]) },
            { "huge array", Patch(stages, [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0, 4, 0, 0, 0], [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F]) },
            { "negative array", Patch(stages, [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0, 4, 0, 0, 0], [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF]) },
            { "size beyond items", Patch(stages, [0x09, 4, 0, 0, 0, 3, 0, 0, 0], [0x09, 4, 0, 0, 0, 9, 0, 0, 0]) },
            { "rank two", Patch(stages, [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0], [0x07, 4, 0, 0, 0, 2, 1, 0, 0, 0]) },
            { "dangling reference", Patch(stages, [0x09, 5, 0, 0, 0], [0x09, 0x50, 0, 0, 0]) },
            { "trailing garbage", [.. stages, 0] },
            { "no header", stages[17..] },
            { "empty", [] },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void RefusesOtherShapes(string name, byte[] data)
    {
        // Assert.Throws wants exactly this type, so a derived exception or one from the runtime
        // fails the test.
        var e = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<StageTable>(data));
        Assert.False(string.IsNullOrEmpty(e.Message), name);
    }

    /// <summary>
    /// The second id is 2,147,483,632, which a reader using ids as array indexes could not serve.
    /// </summary>
    [Theory]
    [InlineData(0x50)]
    [InlineData(0x7FFF_FFF0)]
    public void ObjectIdsNeedNotBeDense(int id)
    {
        // The list's items array (id 4) renumbered, both where the list points at it and where it is written.
        byte[] bytes = BitConverter.GetBytes(id);
        byte[] data = Patch(StageBytes(), [0x09, 4, 0, 0, 0, 3, 0, 0, 0], [0x09, .. bytes, 3, 0, 0, 0]);
        data = Patch(data, [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0], [0x07, .. bytes, 0, 1, 0, 0, 0]);
        AssertSameStages(NrbfWriterTests.Stages(), NrbfReader.Read<StageTable>(data));
    }

    [Fact]
    public void AnIdTakenByALibraryCannotNameAnObject()
    {
        // The items array renumbered to the library's id 2.
        byte[] data = Patch(StageBytes(), [0x09, 4, 0, 0, 0, 3, 0, 0, 0], [0x09, 2, 0, 0, 0, 3, 0, 0, 0]);
        data = Patch(data, [0x07, 4, 0, 0, 0, 0, 1, 0, 0, 0], [0x07, 2, 0, 0, 0, 0, 1, 0, 0, 0]);
        var e = Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<StageTable>(data));
        // The message must speak of a duplicate ("重复"), so a refusal for some other cause does not
        // pass.
        Assert.Contains("重复", e.Message);
    }

    [Fact]
    public void RefusesEveryTruncation()
    {
        byte[] data = ReferencePeer.Serialize(NrbfWriterTests.Mixed());
        // Covers prefixes from zero bytes to one byte short; the whole stream is left out because
        // it is valid.
        for (int length = 0; length < data.Length; length++)
        {
            Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<AllKindsTable>(data[..length]));
        }
    }

    [Fact]
    public void CorruptedBytesNeverEscapeAsAnotherException()
    {
        byte[] data = ReferencePeer.Serialize(NrbfWriterTests.Mixed());
        // The fixed seed makes a failure repeatable.
        var random = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            byte[] copy = (byte[])data.Clone();
            // The upper bound of Next is exclusive, so one to three bytes are overwritten per
            // round.
            for (int k = random.Next(1, 4); k > 0; k--)
            {
                copy[random.Next(copy.Length)] = (byte)random.Next(256);
            }
            // Reading the damaged copy or refusing it are both fine; another exception type leaves
            // the catch and fails the test.
            try
            {
                NrbfReader.Read<AllKindsTable>(copy);
            }
            catch (NrbfFormatException)
            {
            }
        }
    }

    [Fact]
    public void SmallLimitsRefuseLargeTables()
    {
        // Forty rows need an items array of at least 40 entries, over the limit of 16 set below.
        byte[] data = ReferencePeer.Serialize(new StageTable { DataMap = Enumerable.Range(0, 40).Select(i => new StageRow()).ToList() });
        Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<StageTable>(data, new NrbfReaderOptions { MaxArrayLength = 16 }));
    }

    // A string record (id 99) written in place of a reference to the list, a row or the items array.
    private static readonly byte[] StringInPlace = [0x06, 0x63, 0, 0, 0, 1, (byte)'x'];

    public static TheoryData<string, byte[]> StringsWhereRecordsBelong()
    {
        byte[] stages = StageBytes();
        byte[] mixed = ReferencePeer.Serialize(NrbfWriterTests.Mixed());
        // Splice is needed where the seven-byte string record replaces a five-byte reference and
        // the stream grows by two. Patch suffices where one reference replaces another.
        return new TheoryData<string, byte[]>
        {
            { "string for the list", Splice(stages, [0x09, 3, 0, 0, 0], StringInPlace) },
            { "string for the items array", Splice(stages, [0x09, 4, 0, 0, 0], StringInPlace) },
            { "string for a row", Splice(stages, [0x09, 5, 0, 0, 0], StringInPlace) },
            { "reference to a string for a row", Patch(stages, [0x09, 5, 0, 0, 0], [0x09, 8, 0, 0, 0]) },
            { "string for a record member", Splice(mixed, [0x09, 0x0B, 0, 0, 0], StringInPlace) },
        };
    }

    [Theory]
    [MemberData(nameof(StringsWhereRecordsBelong))]
    public void AStringWhereARecordBelongsIsAFormatError(string name, byte[] data)
    {
        // Both table types are tried on each stream. Record.Exception gives null when nothing is
        // thrown, so a read that succeeds fails the assertion too.
        var e = Record.Exception(() => NrbfReader.Read<AllKindsTable>(data));
        var stages = Record.Exception(() => NrbfReader.Read<StageTable>(data));

        Assert.True(e is NrbfFormatException && stages is NrbfFormatException, $"{name}: {e?.GetType().Name} / {stages?.GetType().Name}");
    }

    [Fact]
    public void AStreamCannotDeclareMoreThanItsLengthPays()
    {
        // 512 string arrays of 2^20 entries, each filled by one run of nulls: 14 bytes that
        // declare 8 MB of references apiece, 4 GB in all, in about 8 KB.
        byte[] stages = StageBytes();
        // The end byte is taken off so that more records can follow, and is put back after the
        // loop.
        var data = new List<byte>(stages[..^1]);
        // Ids 100 to 611 stay clear of those the table uses, so the refusal is not caused by a
        // duplicate id.
        for (int id = 100; id < 612; id++)
        {
            data.AddRange([0x11, .. BitConverter.GetBytes(id), .. BitConverter.GetBytes(1 << 20), 0x0E, .. BitConverter.GetBytes(1 << 20)]);
        }
        data.Add(0x0B);
        // 512 records of 14 bytes make 7,168, plus the table itself; the range confirms that the
        // input stayed small.
        Assert.InRange(data.Count, 7_000, 10_240);

        // The counter is per thread, so tests running elsewhere do not add to it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<NrbfFormatException>(() => NrbfReader.Read<StageTable>(data.ToArray()));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is 4 MB, while a single one of the declared arrays would take 8 MB, so
        // allocating even one fails here.
        Assert.True(allocated < 4 << 20, $"allocated {allocated} bytes");
    }

    [Fact]
    public void ASmallListWithSpareCapacityIsStillRead()
    {
        // The peer writes the list's backing array, so one row comes with a declared length of
        // 1000. A guard against oversized arrays must still let this through.
        var table = new StageTable { DataMap = new List<StageRow>(1000) { new() { Id = 1 } } };

        Assert.Equal(1, Assert.Single(NrbfReader.Read<StageTable>(ReferencePeer.Serialize(table)).DataMap).Id);
    }

    private static byte[] Splice(byte[] data, byte[] find, byte[] replace)
    {
        int at = data.AsSpan().IndexOf(find);
        // Without this check a changed fixture would leave the pattern unfound, and the test would
        // no longer exercise its case.
        Assert.True(at >= 0, "pattern not found");
        return [.. data[..at], .. replace, .. data[(at + find.Length)..]];
    }

    /// <summary>
    /// Overwrites the first match in a copy and keeps the total length, so the replacement should
    /// be as long as the pattern.
    /// </summary>
    private static byte[] Patch(byte[] data, byte[] find, byte[] replace)
    {
        int at = data.AsSpan().IndexOf(find);
        Assert.True(at >= 0, "pattern not found");
        byte[] copy = (byte[])data.Clone();
        replace.CopyTo(copy, at);
        return copy;
    }

    private static byte[] ReplaceLibrary(byte[] data, string library)
    {
        // Header (17 bytes), then the library record: type, id, length-prefixed name.
        Assert.Equal(0x0C, data[17]);
        // Offset 22 follows the 17 header bytes, the type byte and the four id bytes. Reading and
        // writing the length as one byte holds for names under 128 bytes.
        int nameLength = data[22];
        byte[] name = Encoding.UTF8.GetBytes(library);
        return [.. data[..22], (byte)name.Length, .. name, .. data[(23 + nameLength)..]];
    }
}
