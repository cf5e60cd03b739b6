/*
 * Checks that the binary tools write a table to a file and read it back, and how they fail.
 * Failures split in two: a wrong path ending or an empty asset is only logged, while a failed
 * write or missing file is logged and also thrown.
 */
using QZ.Client.data;
using QZ.Protocol.Nrbf;

namespace QZ.Client.Tests.data;

/// The binary tools on files and assets handed in; they touch no process-wide state.
public class BinaryToolsTests : IDisposable
{
    private readonly DataTestContext context = new();

    public void Dispose() => context.Dispose();

    [Fact]
    public void WritesAndReadsATableFile()
    {
        string file = context.PathIn("T.bytes");
        // Old content is put there first to show that writing replaces it.
        File.WriteAllText(file, "old");
        BinaryTools.BinarySer(new TestRowConfig { DataMap = { new TestRow { Id = 7, Name = "x" } } }, file);
        TestRowConfig table = BinaryTools.BinaryDeSerTxt<TestRowConfig>(file);
        Assert.Equal((7, "x"), (table.DataMap[0].Id, table.DataMap[0].Name));
    }

    /// <summary>
    /// The ending itself counts, so "T.bytes.txt" is refused although it contains ".bytes".
    /// </summary>
    [Theory]
    [InlineData("T.xml")]
    [InlineData("T.bytes.txt")]
    [InlineData("T")]
    public void RefusesAPathNotEndingInBytes(string name)
    {
        BinaryTools.BinarySer(new TestRowConfig(), context.PathIn(name));
        Assert.False(File.Exists(context.PathIn(name)));
        Assert.Equal(["结尾不是.bytes无法序列化,二进制序列化路径:" + context.PathIn(name)], context.Errors);
    }

    [Fact]
    public void AFailedWriteLeavesTheOldFileAndPassesTheFailureOn()
    {
        string file = context.PathIn("T.bytes");
        File.WriteAllText(file, "old");
        // The writer rejects a dictionary, and the old file must survive that, so it may not be
        // emptied before the data has been turned into bytes.
        Assert.Throws<NrbfFormatException>(() => BinaryTools.BinarySer(new Dictionary<int, int>(), file));
        Assert.Equal("old", File.ReadAllText(file));
        Assert.Single(context.Errors);
    }

    [Fact]
    public void EmptyAssetYieldsNothing()
    {
        Assert.Null(BinaryTools.BinaryDeSer<TestRowConfig>(new TextAssetData("a", []), true));
        Assert.Equal(["空TextAsset数据"], context.Errors);
    }

    [Fact]
    public void MissingFileIsLoggedAndPassedOn()
    {
        Assert.Throws<FileNotFoundException>(() => BinaryTools.BinaryDeSerTxt<TestRowConfig>(context.PathIn("none.bytes")));
        Assert.Single(context.Errors);
    }
}
