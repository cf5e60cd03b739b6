namespace QZ.Client.data.tables;

/// Loads the cached table <see cref="EffectDataConfig"/> and finds its records by <see cref="EffectData.Id"/>.
public sealed class EffectDataManager : TableDataManager<EffectDataManager, EffectDataConfig, EffectData>
{
    public const string Path = GameTables.Folder + nameof(EffectDataConfig) + ".bytes";

    public EffectDataManager()
        : base(Path, cached: true)
    {
    }

    protected override int KeyOf(EffectData data) => data.Id;
}
