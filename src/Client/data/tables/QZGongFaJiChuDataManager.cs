namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="QZGongFaJiChuDataConfig"/> and finds its records by <see cref="QZGongFaJiChuData.Id"/>.
public sealed class QZGongFaJiChuDataManager : TableDataManager<QZGongFaJiChuDataManager, QZGongFaJiChuDataConfig, QZGongFaJiChuData>
{
    public const string Path = GameTables.Folder + nameof(QZGongFaJiChuDataConfig) + ".bytes";

    public QZGongFaJiChuDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(QZGongFaJiChuData data) => data.Id;
}
