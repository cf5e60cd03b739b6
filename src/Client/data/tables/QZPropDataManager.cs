namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="QZPropDataConfig"/> and finds its records by <see cref="QZPropData.Id"/>.
public sealed class QZPropDataManager : TableDataManager<QZPropDataManager, QZPropDataConfig, QZPropData>
{
    public const string Path = GameTables.Folder + nameof(QZPropDataConfig) + ".bytes";

    public QZPropDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(QZPropData data) => data.Id;
}
