using System.Runtime.Serialization.Formatters.Binary;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.ContentBuilder.Tables;

namespace QZ.ContentBuilder.Tests.Tables;

public sealed class TableBuilderTests : IDisposable
{
    private readonly string output = Path.Combine(Path.GetTempPath(), "qz-tables-" + Guid.NewGuid().ToString("N"));

    public TableBuilderTests() => Directory.CreateDirectory(output);

    public void Dispose()
    {
        if (Directory.Exists(output))
        {
            Directory.Delete(output, true);
        }
    }

    private static string Source => ContentPaths.DefaultSource("tables") ?? throw new InvalidOperationException("no repository around the tests");

    public static TheoryData<string> Tables() => new(GameTables.All.Select(t => t.ConfigType.Name));

    /// The shipped table is what the platform serialiser writes for the same table read from
    /// its XML, one row at a time: the list with its capacity, spare slots and version.
    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryGameTableIsWhatTheReferenceSerialiserWrites(string table)
    {
        string xml = Path.Combine(Source, table + ".xml");

        string built = TableBuilder.ConvertTable(xml, output);

        object fromXml = XMLTools.XmlDeSer(xml, GameTables.FindConfigType(table)!);
        using var reference = new MemoryStream();
        new BinaryFormatter().Serialize(reference, fromXml);
        Assert.Equal(Convert.ToHexString(reference.ToArray()), Convert.ToHexString(File.ReadAllBytes(built)));
    }
}
