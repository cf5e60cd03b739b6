/*
 * Tests reading the stage table from XML: good records become StageInfo values in file order, and
 * bad ones raise an exception instead of being skipped. Each case writes its own temporary file,
 * which Dispose deletes.
 */
namespace QZ.Balance.Tests;

public sealed class StageInfoTests : IDisposable
{
    private readonly string path = Path.GetTempFileName();

    public void Dispose() => File.Delete(path);

    [Fact]
    public void ReadsIdsPhasesAndDifficulties()
    {
        File.WriteAllText(path, """
            <?xml version="1.0" encoding="utf-8"?>
            <GuanKaDataConfig>
              <DataMap Id="7001" Name="青丘山脚" LvJieDuanMax="3" NanDuMax="3" DiTuId="4002" />
              <DataMap Id="7002" Name="迷雾古林" LvJieDuanMax="5" NanDuMax="4" DiTuId="4003" />
            </GuanKaDataConfig>
            """);
        // LvJieDuanMax becomes the second value and NanDuMax the third, as 5 and 4 for stage 7002
        // show.
        Assert.Equal([new StageInfo(7001, 3, 3), new StageInfo(7002, 5, 4)], StageInfo.ReadTable(path));
    }

    /// <summary>
    /// The cases are a missing attribute, a negative number and an id that is no number.
    /// </summary>
    [Theory]
    [InlineData("<GuanKaDataConfig><DataMap Id=\"7001\" LvJieDuanMax=\"3\" /></GuanKaDataConfig>")]
    [InlineData("<GuanKaDataConfig><DataMap Id=\"7001\" LvJieDuanMax=\"-3\" NanDuMax=\"3\" /></GuanKaDataConfig>")]
    [InlineData("<GuanKaDataConfig><DataMap Id=\"x\" LvJieDuanMax=\"3\" NanDuMax=\"3\" /></GuanKaDataConfig>")]
    public void RefusesARecordWithoutItsNumbers(string xml)
    {
        File.WriteAllText(path, xml);
        Assert.Throws<FormatException>(() => StageInfo.ReadTable(path));
    }

    [Fact]
    public void RefusesADocumentTypeDeclaration()
    {
        File.WriteAllText(path, "<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><GuanKaDataConfig><DataMap Id=\"&e;\" /></GuanKaDataConfig>");
        // The exception comes from the XML layer, so the document is refused before any record is
        // looked at.
        Assert.Throws<System.Xml.XmlException>(() => StageInfo.ReadTable(path));
    }
}
