namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="EnemyRouGeDataConfig"/> and finds its records by <see cref="EnemyRouGeData.Id"/>.
public sealed class EnemyRouGeDataManager : TableDataManager<EnemyRouGeDataManager, EnemyRouGeDataConfig, EnemyRouGeData>
{
    public const string Path = GameTables.Folder + nameof(EnemyRouGeDataConfig) + ".bytes";

    public EnemyRouGeDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(EnemyRouGeData data) => data.Id;
}
