namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="QZLunHuiDataConfig"/> and finds its records by <see cref="QZLunHuiData.LunHuiCount"/>.
public sealed class QZLunHuiDataManager : TableDataManager<QZLunHuiDataManager, QZLunHuiDataConfig, QZLunHuiData>
{
    public const string Path = GameTables.Folder + nameof(QZLunHuiDataConfig) + ".bytes";

    public QZLunHuiDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(QZLunHuiData data) => data.LunHuiCount;
}
