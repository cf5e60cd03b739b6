using QZ.Client.startup;

namespace QZ.Client.data.tables;

/// The lookups every table manager offers. A cached table is read once per process; an
/// uncached one is read afresh on every <see cref="GetConfig"/> and <see cref="GetData"/>,
/// so callers needing several records of it fetch the table once and walk it.
public abstract class TableDataManager<TSelf, TConfig, TData> : Singleton<TSelf>
    where TSelf : new()
    where TConfig : ExcelBase, IDataTable<TData>
    where TData : class
{
    private readonly bool cached;

    protected TableDataManager(string path, bool cached)
    {
        ConfigPath = path;
        this.cached = cached;
    }

    /// Asset path of the table file.
    public string ConfigPath { get; }

    /// The table, or null when it cannot be loaded.
    public TConfig? GetConfig() => cached
        ? ConfigTableManager.Instance.FindData<TConfig>(ConfigPath)
        : ConfigTableManager.Instance.GetDataNoCache<TConfig>(ConfigPath);

    /// The first record in table order whose key is <paramref name="key"/>; null when the table
    /// cannot be loaded or no record has the key.
    public TData? GetData(int key)
    {
        TConfig? config = GetConfig();
        if (config?.DataMap == null)
        {
            return null;
        }
        foreach (TData data in config.DataMap)
        {
            if (data != null && KeyOf(data) == key)
            {
                return data;
            }
        }
        return null;
    }

    protected abstract int KeyOf(TData data);
}
