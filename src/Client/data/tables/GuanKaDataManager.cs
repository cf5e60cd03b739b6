namespace QZ.Client.data.tables;

/// Loads the uncached stage table <see cref="GuanKaDataConfig"/> and finds stages by id.
public sealed class GuanKaDataManager : TableDataManager<GuanKaDataManager, GuanKaDataConfig, GuanKaData>
{
    public const string Path = GameTables.Folder + nameof(GuanKaDataConfig) + ".bytes";

    public GuanKaDataManager()
        : base(Path, cached: false)
    {
    }

    /// A new list of every stage id in table order; empty when the table cannot be loaded.
    public List<int> GetAllIdMap()
    {
        GuanKaDataConfig? config = GetConfig();
        return config?.DataMap == null
            ? new List<int>()
            : config.DataMap.Where(d => d != null).Select(d => d.Id).ToList();
    }

    protected override int KeyOf(GuanKaData data) => data.Id;
}
