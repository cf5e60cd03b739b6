using QZ.Client.startup;

namespace QZ.Client.data;

/// Loads table files and keeps the cached ones for the life of the process. Main thread only.
public class ConfigTableManager : Singleton<ConfigTableManager>
{
    public readonly Dictionary<string, ExcelBase> mAllExcelData = new();

    /// The cached load: a second load of a cached path logs it and returns the cached table.
    /// A failed load is not remembered, so the next call tries again.
    public T? LoadConfigByBinary<T>(string path) where T : ExcelBase
    {
        if (string.IsNullOrEmpty(path))
        {
            DataLog.Error("空路径");
            return null;
        }
        if (mAllExcelData.TryGetValue(path, out ExcelBase? cached))
        {
            DataLog.Info("重复加载了数据,路径为:" + path);
            return cached as T;
        }
        T? table = Load<T>(path);
        if (table != null)
        {
            table.Init();
            mAllExcelData.Add(path, table);
        }
        return table;
    }

    /// The cached table for `path`, loading it on first use.
    public T? FindData<T>(string path) where T : ExcelBase
    {
        if (string.IsNullOrEmpty(path))
        {
            DataLog.Error("空路径");
            return null;
        }
        return mAllExcelData.TryGetValue(path, out ExcelBase? cached)
            ? cached as T
            : LoadConfigByBinary<T>(path);
    }

    /// A fresh table read from the file on every call; `Init` is not called.
    public T? GetDataNoCache<T>(string path) where T : ExcelBase => Load<T>(path);

    private static T? Load<T>(string path) where T : ExcelBase
    {
        T? table = null;
        try
        {
            table = BinaryTools.BinaryDeSer<T>(path, true);
        }
        catch (Exception)
        {
            // Already logged by the reader; the table simply did not load.
        }
        if (table == null)
        {
            DataLog.Error("加载数据失败,请检查路径:" + path);
        }
        return table;
    }
}
