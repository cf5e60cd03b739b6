namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="EnemyLoadJiChuDataConfig"/> and finds its records by <see cref="EnemyLoadJiChuData.Id"/>.
public sealed class EnemyLoadJiChuDataManager : TableDataManager<EnemyLoadJiChuDataManager, EnemyLoadJiChuDataConfig, EnemyLoadJiChuData>
{
    public const string Path = GameTables.Folder + nameof(EnemyLoadJiChuDataConfig) + ".bytes";

    public EnemyLoadJiChuDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(EnemyLoadJiChuData data) => data.Id;
}
