namespace QZ.Client.data.tables;

/// Loads the uncached table <see cref="HeroRouGeDataConfig"/> and finds its records by <see cref="HeroRouGeData.Id"/>.
public sealed class HeroRouGeDataManager : TableDataManager<HeroRouGeDataManager, HeroRouGeDataConfig, HeroRouGeData>
{
    public const string Path = GameTables.Folder + nameof(HeroRouGeDataConfig) + ".bytes";

    public HeroRouGeDataManager()
        : base(Path, cached: false)
    {
    }

    protected override int KeyOf(HeroRouGeData data) => data.Id;
}
