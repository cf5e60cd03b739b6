namespace QZ.Client.data.tables;

/// Loads the cached table <see cref="GuanKaAddDataConfig"/> and finds its records by <see cref="GuanKaAddData.Id"/>.
public sealed class GuanKaAddDataManager : TableDataManager<GuanKaAddDataManager, GuanKaAddDataConfig, GuanKaAddData>
{
    public const string Path = GameTables.Folder + nameof(GuanKaAddDataConfig) + ".bytes";

    public GuanKaAddDataManager()
        : base(Path, cached: true)
    {
    }

    protected override int KeyOf(GuanKaAddData data) => data.Id;
}
