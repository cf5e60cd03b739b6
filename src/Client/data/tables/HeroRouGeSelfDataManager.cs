namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="HeroRouGeSelfDataConfig"/> and finds its records by <see cref="HeroRouGeSelfData.Id"/>.
public sealed class HeroRouGeSelfDataManager : TableDataManager<HeroRouGeSelfDataManager, HeroRouGeSelfDataConfig, HeroRouGeSelfData>
{
    public const string Path = GameTables.Folder + nameof(HeroRouGeSelfDataConfig) + ".bytes";

    public HeroRouGeSelfDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(HeroRouGeSelfData data) => data.Id;
}
