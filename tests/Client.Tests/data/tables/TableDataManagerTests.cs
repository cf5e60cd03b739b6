/*
 * Checks how the table managers look up records: absent keys, duplicate keys, id lists, caching
 * and missing files. The managers are singletons that read through one process-wide asset source,
 * so the class belongs to the serial shared-state collection. Tests that serve another folder must
 * put the fixture's tables back before they end. Lookups gives the theory a common way to call
 * managers whose record types differ.
 */
using QZ.Client.data;
using QZ.Client.data.tables;

namespace QZ.Client.Tests.data.tables;

[Collection(SharedStateCollection.Name)]
public class TableDataManagerTests
{
    private readonly GameTableFixture tables;

    public TableDataManagerTests(GameTableFixture tables)
    {
        this.tables = tables;
        tables.Install();
    }

    /// <summary>
    /// The cases carry only manager names, which keeps them readable in test output; the delegate
    /// is fetched from Lookups inside the test.
    /// </summary>
    public static TheoryData<string> Managers() => new(Lookups.Keys);

    [Theory]
    [MemberData(nameof(Managers))]
    public void GetDataOfAnAbsentKeyIsNull(string manager)
    {
        Assert.Null(Lookups[manager](999999));
        Assert.Null(Lookups[manager](-1));
    }

    [Fact]
    public void GetAllIdMapListsStagesInTableOrderAsANewList()
    {
        var expected = tables.Records<GuanKaData>(typeof(GuanKaDataConfig)).Select(s => s.Id).ToList();
        List<int> ids = GuanKaDataManager.Instance.GetAllIdMap();
        Assert.Equal(expected, ids);
        // Emptying the returned list shows that callers own it: the next call must still give all
        // ids.
        ids.Clear();
        Assert.Equal(expected, GuanKaDataManager.Instance.GetAllIdMap());
    }

    [Fact]
    public void UncachedTablesReadAFreshObjectEveryCall()
    {
        GuanKaDataConfig first = GuanKaDataManager.Instance.GetConfig()!;
        GuanKaDataConfig second = GuanKaDataManager.Instance.GetConfig()!;
        // Stage tables are read anew on each call, so the objects differ while their first rows
        // hold equal values. The audio table is cached and gives the same object twice.
        Assert.NotSame(first, second);
        RecordAssert.Equal(first.DataMap[0], second.DataMap[0], "stage 0");
        Assert.Same(AudioDataManager.Instance.GetConfig(), AudioDataManager.Instance.GetConfig());
    }

    [Fact]
    public void MissingTableGivesNothing()
    {
        string empty = Directory.CreateTempSubdirectory("qz-no-tables-").FullName;
        try
        {
            // No file exists in this folder, so the source returns null for each table. The test
            // relies on managers that read again on each call; a cached table could still answer
            // from earlier data.
            TableLoading.Serve(empty);
            Assert.Null(GuanKaDataManager.Instance.GetConfig());
            Assert.Null(GuanKaDataManager.Instance.GetData(7001));
            Assert.Empty(GuanKaDataManager.Instance.GetAllIdMap());
            Assert.Null(QZLunHuiDataManager.Instance.GetData(0));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
            // Serve replaced a static source, so later tests would find no tables without this.
            tables.Install();
        }
    }

    [Fact]
    public void KeysAreMatchedByValueAndTheEarliestRecordWins()
    {
        string dir = Directory.CreateTempSubdirectory("qz-dup-tables-").FullName;
        try
        {
            var reincarnation = new QZLunHuiDataConfig();
            // The rows are out of order and key 3 occurs twice. Key 3 must give 30, from the
            // earlier row, and key 5 must give 50 although it stands first. Key 1 must give null
            // although there is a row at index 1, which rules out lookup by position.
            reincarnation.DataMap.AddRange([Row(5, 50), Row(3, 30), Row(3, 31)]);
            BinaryTools.BinarySer(reincarnation, Path.Combine(dir, nameof(QZLunHuiDataConfig) + ".bytes"));
            TableLoading.Serve(dir);

            Assert.Equal(30, QZLunHuiDataManager.Instance.GetData(3)!.AddQiXueCZ);
            Assert.Equal(50, QZLunHuiDataManager.Instance.GetData(5)!.AddQiXueCZ);
            Assert.Null(QZLunHuiDataManager.Instance.GetData(1));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
            tables.Install();
        }
    }

    /// <summary>
    /// This table is keyed by LunHuiCount, so count is the lookup key and growth is a value to
    /// recognise the row by.
    /// </summary>
    private static QZLunHuiData Row(int count, int growth) => new() { LunHuiCount = count, AddQiXueCZ = growth };

    /// <summary>
    /// Each lambda reaches its Instance only when called, after the constructor has installed the
    /// tables. A manager missing from this list is not covered by the absent-key test.
    /// </summary>
    private static readonly Dictionary<string, Func<int, object?>> Lookups = new()
    {
        [nameof(AudioDataManager)] = id => AudioDataManager.Instance.GetData(id),
        [nameof(EffectDataManager)] = id => EffectDataManager.Instance.GetData(id),
        [nameof(GuanKaAddDataManager)] = id => GuanKaAddDataManager.Instance.GetData(id),
        [nameof(QZMapDataManager)] = id => QZMapDataManager.Instance.GetData(id),
        [nameof(GuanKaDataManager)] = id => GuanKaDataManager.Instance.GetData(id),
        [nameof(HeroRouGeDataManager)] = id => HeroRouGeDataManager.Instance.GetData(id),
        [nameof(HeroRouGeSelfDataManager)] = id => HeroRouGeSelfDataManager.Instance.GetData(id),
        [nameof(QZGongFaJiChuDataManager)] = id => QZGongFaJiChuDataManager.Instance.GetData(id),
        [nameof(EnemyLoadJiChuDataManager)] = id => EnemyLoadJiChuDataManager.Instance.GetData(id),
        [nameof(EnemyRouGeDataManager)] = id => EnemyRouGeDataManager.Instance.GetData(id),
        [nameof(FaBaoJiChuDataManager)] = id => FaBaoJiChuDataManager.Instance.GetData(id),
        [nameof(QZLunHuiDataManager)] = id => QZLunHuiDataManager.Instance.GetData(id),
        [nameof(QZPropDataManager)] = id => QZPropDataManager.Instance.GetData(id),
    };
}
