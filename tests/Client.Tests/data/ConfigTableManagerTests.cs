/*
 * Checks how the table manager loads tables by path, caches them and reports failures. Each test
 * places serialized bytes in the in-memory asset source, asks the manager for the table, then
 * looks at the load count, the releases and the log lines. The manager is a singleton whose cache
 * outlives a test, so the tests share a collection and use paths of their own.
 */
using QZ.Client.data;

namespace QZ.Client.Tests.data;

[Collection(SharedStateCollection.Name)]
public class ConfigTableManagerTests : IDisposable
{
    private readonly DataTestContext context = new(assetSource: true);
    /// <summary>
    /// A random path per test keeps tables cached by one test from being found by another.
    /// </summary>
    private readonly string path = "Assets/Test/" + Guid.NewGuid().ToString("N") + ".bytes";

    public void Dispose() => context.Dispose();

    private static TestRowConfig Table() => new()
    {
        DataMap = { new TestRow { Id = 1, Name = "一", XiShu = 0.5f }, new TestRow { Id = 2, Name = "" } },
    };

    private void Ship(object table) => context.Assets.Files[path] = QZ.Protocol.Nrbf.NrbfWriter.Write(table);

    [Fact]
    public void FindDataCachesAndLogsNothingTheSecondTime()
    {
        Ship(Table());
        TestRowConfig? first = ConfigTableManager.Instance.FindData<TestRowConfig>(path);
        TestRowConfig? second = ConfigTableManager.Instance.FindData<TestRowConfig>(path);
        Assert.NotNull(first);
        Assert.Same(first, second);
        // The first call loads, initialises and releases the asset; the second is answered from
        // the cache, so all three counts stay at one.
        Assert.Equal(1, first.InitCalls);
        Assert.Equal(1, context.Assets.Loads);
        Assert.Equal([(path, true)], context.Assets.Released);
        Assert.Empty(context.Infos);
        Assert.Empty(context.Errors);
    }

    [Fact]
    public void LoadingACachedPathAgainLogsAndReturnsTheCachedTable()
    {
        Ship(Table());
        TestRowConfig? first = ConfigTableManager.Instance.LoadConfigByBinary<TestRowConfig>(path);
        // Unlike FindData, a direct load of a cached path writes an info line, though it still
        // returns the same table.
        TestRowConfig? again = ConfigTableManager.Instance.LoadConfigByBinary<TestRowConfig>(path);
        Assert.Same(first, again);
        Assert.Equal(["重复加载了数据,路径为:" + path], context.Infos);
    }

    [Fact]
    public void NoCacheGivesAFreshEqualTableEachTimeWithoutInit()
    {
        Ship(Table());
        TestRowConfig? a = ConfigTableManager.Instance.GetDataNoCache<TestRowConfig>(path);
        TestRowConfig? b = ConfigTableManager.Instance.GetDataNoCache<TestRowConfig>(path);
        Assert.NotSame(a, b);
        Assert.Equal(a!.DataMap.Select(r => (r.Id, r.Name, r.XiShu)), b!.DataMap.Select(r => (r.Id, r.Name, r.XiShu)));
        // Tables fetched without the cache are not initialised, and each call loads and releases
        // the asset again.
        Assert.Equal(0, a.InitCalls);
        Assert.False(ConfigTableManager.Instance.mAllExcelData.ContainsKey(path));
        Assert.Equal(2, context.Assets.Released.Count);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("corrupt")]
    [InlineData("empty")]
    public void AFailedLoadIsLoggedNotCachedAndRetried(string kind)
    {
        // The missing case leaves the path out of the source, so the load itself finds nothing;
        // the other two supply bytes that can't be read as a table.
        if (kind != "missing")
        {
            context.Assets.Files[path] = kind == "empty" ? [] : [0, 1, 2, 3];
        }
        Assert.Null(ConfigTableManager.Instance.FindData<TestRowConfig>(path));
        Assert.Contains("加载数据失败,请检查路径:" + path, context.Errors);
        Assert.False(ConfigTableManager.Instance.mAllExcelData.ContainsKey(path));
        // A failure must leave no entry in the cache, otherwise this valid table would not be
        // picked up on the second try.
        Ship(Table());
        Assert.NotNull(ConfigTableManager.Instance.FindData<TestRowConfig>(path));
    }

    [Fact]
    public void EmptyPathIsRefused()
    {
        Assert.Null(ConfigTableManager.Instance.FindData<TestRowConfig>(""));
        Assert.Null(ConfigTableManager.Instance.LoadConfigByBinary<TestRowConfig>(""));
        Assert.Equal(["空路径", "空路径"], context.Errors);
    }

    [Fact]
    public void TableOfAnotherTypeIsAFailure()
    {
        // The bytes are well formed but hold another type, so this covers the type check and not
        // the parsing.
        Ship(new OtherConfig());
        Assert.Null(ConfigTableManager.Instance.GetDataNoCache<TestRowConfig>(path));
        Assert.Contains("加载数据失败,请检查路径:" + path, context.Errors);
    }

    [Serializable]
    public class OtherConfig : ExcelBase
    {
        public List<int> DataMap { get; set; } = new();
    }
}
