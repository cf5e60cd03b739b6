namespace QZ.Client.data.tables;

/// Loads the cached table <see cref="QZMapDataConfig"/> and finds its records by <see cref="QZMapData.Id"/>.
public sealed class QZMapDataManager : TableDataManager<QZMapDataManager, QZMapDataConfig, QZMapData>
{
    public const string Path = GameTables.Folder + nameof(QZMapDataConfig) + ".bytes";

    public QZMapDataManager()
        : base(Path, cached: true)
    {
    }

    protected override int KeyOf(QZMapData data) => data.Id;
}
