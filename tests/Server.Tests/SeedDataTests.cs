/*
 * Checks the seed records built from the game's tables and the server's own reading of those
 * tables. SeedRecords.Build turns props and stages into six records, which ToPasteText joins into
 * one string literal. ClientTableSource loads the real content tables, whose values are compared
 * with the XML and with known ids. The last test guards the assembly boundary that lets the server
 * share this code without the client.
 */
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.net;
using QZ.Server.Logging;
using QZ.Server.Tables;

namespace QZ.Server.Tests;

/// The seed records come from the game's tables through the seed builder client and server share.
public class SeedDataTests
{
    /// <summary>
    /// Searches from the test's output directory and throws if nothing is found, so a missing
    /// content folder is named as the cause.
    /// </summary>
    private static string ContentTables =>
        ClientTableSource.FindContentTables(AppContext.BaseDirectory) ?? throw new DirectoryNotFoundException("content/tables");

    [Fact]
    public void PasteTextIsSixLinesOfOneLiteral()
    {
        // Without tables the records 3001, 3003 and 3004 keep only their number, while the others
        // do not depend on them and stay full.
        string text = SeedRecords.ToPasteText(SeedRecords.Build(null, null));

        Assert.Equal(
            "\"3001%\"+\n\"$3002%1002*1003*1004*1005*1006\"+\n\"$3003%\"+\n\"$3004%\"+\n"
            + "\"$3005%QZ7RI01,8888*QZ7RI02,9888*QZ7RI03,10888*QZ7RI04,11888*QZ7RI05,12888*QZ7RI06,13888*QZ7RI07,14888"
            + "*QZTAP01,8888*QZTAP02,12888*QZTAP03,16888\"+\n\"$3100%test01*test02\";",
            text);
    }

    [Fact]
    public void RecordsFollowTheTablesInOrder()
    {
        // The ids run downwards on purpose: output sorted by id would fail the checks below.
        var props = new QZPropDataConfig { DataMap = [new() { Id = 1002, PropType = 2, PingZhiLv = 2 }, new() { Id = 1001, PropType = 5, PingZhiLv = 1 }] };
        var stages = new GuanKaDataConfig { DataMap = [new() { Id = 7002, NanDuMax = 2 }, new() { Id = 7001, NanDuMax = 1 }] };

        var records = SeedRecords.Build(props, stages);

        Assert.Equal("3001%1002/2/2*1001/5/1", records[0]);
        // NanDuMax spreads a stage over its difficulties: 2 gives "7002,1/7002,2" and 1 gives
        // "7001,1". Record 3004 names only the first of each.
        Assert.Equal("3003%7002,1/7002,2*7001,1", records[2]);
        Assert.Equal("3004%7002,1*7001,1", records[3]);
    }

    [Fact]
    public void TheServerReadsTheClientsContentTables()
    {
        QZ.Server.Tables.GameTables tables = new ClientTableSource(ContentTables, new ServerLog(_ => { })).Load();
        // Read separately from the same XML, so the server's result is held against the source,
        // order included.
        var xmlProps = TableFiles.FromXml<QZPropDataConfig>(File.ReadAllText(Path.Combine(ContentTables, "QZPropDataConfig.xml")));

        Assert.Equal(xmlProps.DataMap.Select(p => (p.Id, p.PropType, p.PingZhiLv)), tables.Props.Select(p => (p.Id, p.PropType, p.Quality)));
        Assert.Equal([1002, 1003, 1004, 1005, 1006], tables.ExchangeGoods);
        Assert.Equal([7001, 7002], tables.StarterHeroIds);
        Assert.Equal([7003, 7004, 7005, 7006, 7007], tables.RewardHeroIds);
        // The seven QZ7RI codes and the three QZTAP codes.
        Assert.Equal(10, tables.SevenDayCodes.Count);
        Assert.All(tables.Stages.Values, s => Assert.Equal(s.Phases, s.GoldDeposits.Count));
        Assert.Contains((7001, 1), tables.DefaultDifficulties);
    }

    [Fact]
    public void TheServerCarriesNeitherTheClientNorTheEngine()
    {
        // Lists only assemblies the server's compiled code refers to directly; one reached through
        // another library would not appear.
        string[] references = typeof(GameServer).Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();

        // Shows that the list holds names of this form, without which the two absences below would
        // prove little.
        Assert.Contains("QZ.GameData", references);
        Assert.DoesNotContain("QZ.Client", references);
        Assert.DoesNotContain("QZ.Engine", references);
    }
}
