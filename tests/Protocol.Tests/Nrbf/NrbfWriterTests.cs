/*
 * Checks NrbfWriter byte for byte against the platform's BinaryFormatter, reached through
 * ReferencePeer, over a range of object graphs. Static factories build the graphs, Graphs()
 * gathers them as theory data, and FromXml supplies lists that grew one row at a time. NrbfReader
 * is run on the peer's bytes to cover the opposite direction. The second class reads the writer's
 * output with System.Formats.Nrbf, a decoder that shares no code with the writer or the peer.
 */
using QZ.Protocol.Nrbf;

namespace QZ.Protocol.Tests.Nrbf;

public class NrbfWriterTests
{
    /// <summary>
    /// The braces after DataMap call Add on the list the table already holds, so the row count and
    /// the list's internal state both come from three Adds. The two 青云山 literals are one interned
    /// string object, so the third row repeats a reference instead of carrying new text. The
    /// decoder test below relies on there being three rows with 7001 first.
    /// </summary>
    public static StageTable Stages() => new()
    {
        DataMap =
        {
            new StageRow { Id = 7001, Name = "青云山", XiShu = 1.25f, Dis = "" },
            new StageRow { Id = 7002, Name = "", XiShu = -0.1f, Dis = "第二关" },
            new StageRow { Id = 7003, Name = "青云山", XiShu = float.MaxValue, Dis = "" },
        },
    };

    /// <summary>
    /// Covers the edges of the member kinds: minimum and maximum integers, an empty list beside
    /// filled ones, a null inside a string list, and the literal "a" twice as one object. The
    /// second row sets just two lists and the third keeps its defaults, so unset members are
    /// written too.
    /// </summary>
    public static AllKindsTable Mixed() => new()
    {
        DataMap =
        {
            new AllKinds
            {
                I = -5, F = 0.5f, B = true, S = "s", L = long.MinValue, D = Math.PI, U = uint.MaxValue,
                Ints = new() { 1, 2, 3 }, Strings = new() { "a", "", null!, "a" }, Floats = new(),
                Rows = new() { new StageRow { Id = 1 } }, One = new StageRow { Id = 2, Name = "n" }, PlainField = 9,
            },
            new AllKinds { Ints = new(), Floats = new() { 2.5f } },
            new AllKinds(),
        },
    };

    /// <summary>
    /// The first Crc, 3,000,000,000, is above int.MaxValue and so tests the unsigned range. "tex"
    /// occurs both as a dependency and as a bundle name, one interned string reached from two
    /// different places.
    /// </summary>
    public static AssetBundleConfig Catalogue() => new()
    {
        ABList =
        {
            new ABBase { Path = "Assets/a.prefab", Crc = 3_000_000_000, ABName = "prefabs", AssetBame = "a", ABDependsMap = { "shader", "tex" } },
            new ABBase { Path = "Assets/b.png", Crc = 7, ABName = "tex", AssetBame = "b" },
        },
    };

    public static ABMD5 Md5List() => new()
    {
        ABMD5List =
        {
            new ABMD5Base { Name = "prefabs", Md5 = "0123456789abcdef0123456789abcdef", Size = 12.5f },
            new ABMD5Base { Name = "tex", Md5 = "fedcba9876543210fedcba9876543210", Size = 0 },
        },
    };

    /// <summary>
    /// Untouched List&lt;T&gt; instances share one static empty array, so the "shared empty lists"
    /// case makes the writer refer back to an array it has already met. In "many rows" the names
    /// repeat after seven rows (row 7 is "n0" again), but concatenation makes a new string for each
    /// row, so equal text is not a shared object.
    /// </summary>
    public static TheoryData<string, object> Graphs() => new()
    {
        { "stages", Stages() },
        { "empty table", new StageTable() },
        { "all member kinds", Mixed() },
        { "catalogue", Catalogue() },
        { "md5 list", Md5List() },
        { "shared empty lists", new AssetBundleConfig { ABList = { new ABBase(), new ABBase(), new ABBase { ABDependsMap = { "x" } } } } },
        { "many rows", new StageTable { DataMap = Enumerable.Range(0, 300).Select(i => new StageRow { Id = i, Name = "n" + (i % 7) }).ToList() } },
    };

    /// <summary>
    /// Both serialisers get the same instance, so object identity and list internals are equal on
    /// both sides and a difference in the bytes comes from the writing alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Graphs))]
    public void WritesWhatThePeerWrites(string name, object graph)
    {
        ByteDiff.Equal(ReferencePeer.Serialize(graph), NrbfWriter.Write(graph), name);
    }

    /// <summary>
    /// XmlSerializer adds the repeated DataMap elements one at a time, which leaves the list with
    /// spare capacity and a version equal to its row count. Building the list with ToList would
    /// give neither.
    /// </summary>
    public static XmlStageTable FromXml(int rows)
    {
        string xml = "<XmlStageTable>"
            + string.Concat(Enumerable.Range(0, rows).Select(i => $"<DataMap><Id>{i}</Id><Name>n{i % 3}</Name><XiShu>0.5</XiShu><Dis /></DataMap>"))
            + "</XmlStageTable>";
        return (XmlStageTable)new System.Xml.Serialization.XmlSerializer(typeof(XmlStageTable)).Deserialize(new StringReader(xml))!;
    }

    /// <summary>
    /// List capacity starts at 4 and doubles when full: the fifth row takes it to 8, and 300 rows
    /// pass 256 and end at 512.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(300, 512)]
    public void AListFilledOneRowAtATimeIsWrittenWithItsCapacityAndVersion(int rows, int capacity)
    {
        XmlStageTable table = FromXml(rows);

        byte[] ours = NrbfWriter.Write(table);

        ByteDiff.Equal(ReferencePeer.Serialize(table), ours, rows + " rows");
        var root = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(ours));
        // Auto-properties are stored under their backing field names, so renaming DataMap breaks
        // this lookup.
        var list = (System.Formats.Nrbf.ClassRecord)root.GetSerializationRecord("<DataMap>k__BackingField")!;
        var items = (System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)list.GetSerializationRecord("_items")!;
        // The length of _items is the capacity, not the row count. _version equals the rows
        // because each Add raises it by one.
        Assert.Equal((capacity, rows, rows), (items.Length, list.GetInt32("_size"), list.GetInt32("_version")));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(300)]
    public void TheReaderTakesListsWithAndWithoutSpareCapacity(int rows)
    {
        XmlStageTable filled = FromXml(rows);
        // ToList copies into an array of exactly the row count, so for 5 rows the reader meets 5
        // slots here and 8 in the filled list. It must stop at _size and not return the spare
        // slots as rows.
        var exact = new XmlStageTable { DataMap = filled.DataMap.ToList() };

        var fromFilled = NrbfReader.Read<XmlStageTable>(ReferencePeer.Serialize(filled)).DataMap;
        var fromExact = NrbfReader.Read<XmlStageTable>(ReferencePeer.Serialize(exact)).DataMap;

        Assert.Equal(filled.DataMap.Select(r => (r.Id, r.Name)), fromFilled.Select(r => (r.Id, r.Name)));
        Assert.Equal(filled.DataMap.Select(r => (r.Id, r.Name)), fromExact.Select(r => (r.Id, r.Name)));
    }

    /// <summary>
    /// Two calls of new string give equal text in two objects, whereas two literals would be
    /// interned into one. A writer that matched strings by value would emit a reference here and
    /// differ from the peer.
    /// </summary>
    [Fact]
    public void EmptyStringsAreSharedLikeThePeerShares()
    {
        // Distinct but equal strings stay distinct objects; the one empty string is shared.
        var table = new StageTable { DataMap = { new StageRow { Name = new string('x', 2) }, new StageRow { Name = new string('x', 2) } } };
        Assert.Equal(ReferencePeer.Serialize(table), NrbfWriter.Write(table));
    }

    /// <summary>
    /// A collection can be written as a member but not as the root, where it gives
    /// NrbfFormatException.
    /// </summary>
    [Fact]
    public void RefusesARootThatIsNotARecord()
    {
        Assert.Throws<NrbfFormatException>(() => NrbfWriter.Write(new List<int>()));
        Assert.Throws<NrbfFormatException>(() => NrbfWriter.Write(new Dictionary<int, int>()));
    }
}

public class NrbfIndependentDecoderTests
{
    /// <summary>
    /// The decoder returns records looked up by name and creates no StageTable, so type and field
    /// names are compared as plain strings.
    /// </summary>
    [Fact]
    public void ThePlatformDecoderReadsOurTableWithoutLoadingTypes()
    {
        byte[] data = NrbfWriter.Write(NrbfWriterTests.Stages());
        System.Formats.Nrbf.ClassRecord root = System.Formats.Nrbf.NrbfDecoder.DecodeClassRecord(new MemoryStream(data));
        Assert.Equal(typeof(StageTable).FullName, root.TypeName.FullName);
        var list = (System.Formats.Nrbf.ClassRecord)root.GetSerializationRecord("<DataMap>k__BackingField")!;
        Assert.Equal(3, list.GetInt32("_size"));
        var items = (System.Formats.Nrbf.SZArrayRecord<System.Formats.Nrbf.SerializationRecord>)list.GetSerializationRecord("_items")!;
        var first = (System.Formats.Nrbf.ClassRecord)items.GetArray()[0]!;
        Assert.Equal((7001, "青云山"), (first.GetInt32("<Id>k__BackingField"), first.GetString("<Name>k__BackingField")));
    }
}
