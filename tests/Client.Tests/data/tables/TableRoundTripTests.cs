/*
 * Compares each table as read from XML with the same table read back from its .bytes file. The
 * class fixture does the conversion once for all tests here, and the bytes are handed straight to
 * BinaryTools, so Install is not called. Two further tests check the content folder itself: its
 * set of XML files and the nickname list.
 */
using System.Collections;
using System.Reflection;
using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

/// Every table written from its XML reads back from its bytes; bytes only, no shared state.
public class TableRoundTripTests : IClassFixture<GameTableFixture>
{
    private readonly GameTableFixture tables;

    public TableRoundTripTests(GameTableFixture tables)
    {
        this.tables = tables;
    }

    public static TheoryData<string> TableNames() => new(GameTables.All.Select(t => t.ConfigType.Name));

    [Theory]
    [MemberData(nameof(TableNames))]
    public void EveryTableReadsBackFromItsBytesAsWritten(string tableName)
    {
        GameTableInfo info = GameTables.All.Single(t => t.ConfigType.Name == tableName);
        IList expected = DataMapOf(tables.FromXml[info.ConfigType]);
        IList actual = DataMapOf(ReadBack(info));

        Assert.NotEmpty(expected);
        Assert.Equal(expected.Count, actual.Count);
        // Rows are compared by position, so their order has to survive the round trip too.
        for (int i = 0; i < expected.Count; i++)
        {
            RecordAssert.Equal(expected[i]!, actual[i]!, $"{tableName}[{i}]");
        }
    }

    [Fact]
    public void EveryTableOfTheContentFolderIsAKnownTable()
    {
        // Both sides are sorted because a folder listing has no promised order. An XML file
        // without a table entry fails, as does an entry without a file.
        var files = Directory.GetFiles(tables.SourceDir, "*.xml").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(GameTables.All.Select(t => t.ConfigType.Name).Order(), files);
    }

    [Fact]
    public void NicknameFileEndsEveryNameWithASeparator()
    {
        string text = File.ReadAllText(Path.Combine(tables.SourceDir, "nameTx.txt"));
        string[] parts = text.Split(';');
        Assert.True(parts.Length > 10);
        // Splitting "a;b;" gives "a", "b" and an empty last part. That part is the proof of the
        // closing separator and is left out of the name check.
        Assert.Equal("", parts[^1]);
        Assert.All(parts[..^1], name => Assert.False(string.IsNullOrWhiteSpace(name)));
    }

    /// <summary>
    /// Table classes are known only at run time here, so the rows are fetched by property name;
    /// each one must have a public DataMap list.
    /// </summary>
    private static IList DataMapOf(object table) =>
        (IList)table.GetType().GetProperty("DataMap")!.GetValue(table)!;

    private object ReadBack(GameTableInfo info)
    {
        // ReadBytes needs its type argument at compile time, so it is closed over the table class
        // by reflection. It is private and static, hence the binding flags and the null target.
        MethodInfo read = typeof(TableRoundTripTests).GetMethod(nameof(ReadBytes), BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(info.ConfigType);
        return read.Invoke(null, [File.ReadAllBytes(tables.BytesPath(info.ConfigType))])!;
    }

    private static T ReadBytes<T>(byte[] bytes) where T : ExcelBase => BinaryTools.BinaryDeSer<T>(bytes);
}
