namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="FaBaoJiChuDataConfig"/> and finds its records by <see cref="FaBaoJiChuData.Id"/>.
public sealed class FaBaoJiChuDataManager : TableDataManager<FaBaoJiChuDataManager, FaBaoJiChuDataConfig, FaBaoJiChuData>
{
    public const string Path = GameTables.Folder + nameof(FaBaoJiChuDataConfig) + ".bytes";

    public FaBaoJiChuDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(FaBaoJiChuData data) => data.Id;
}
