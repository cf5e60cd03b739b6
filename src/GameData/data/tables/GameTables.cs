namespace QZ.Client.data.tables;

/// Every game table: its class, record class, asset path and whether it stays cached.
/// The content tool maps XML root elements through this list, never through a type name lookup.
public static class GameTables
{
    public const string Folder = "Assets/FrameWork/Res/Data/GameDataBinaryConfig/";

    public static IReadOnlyList<GameTableInfo> All { get; } =
    [
        Info<AudioDataConfig, AudioData>(cached: true),
        Info<EffectDataConfig, EffectData>(cached: true),
        Info<GuanKaAddDataConfig, GuanKaAddData>(cached: true),
        Info<QZMapDataConfig, QZMapData>(cached: true),
        Info<GuanKaDataConfig, GuanKaData>(cached: false),
        Info<HeroRouGeDataConfig, HeroRouGeData>(cached: false),
        Info<HeroRouGeSelfDataConfig, HeroRouGeSelfData>(cached: false),
        Info<QZGongFaJiChuDataConfig, QZGongFaJiChuData>(cached: false),
        Info<EnemyLoadJiChuDataConfig, EnemyLoadJiChuData>(cached: false),
        Info<EnemyRouGeDataConfig, EnemyRouGeData>(cached: false),
        Info<FaBaoJiChuDataConfig, FaBaoJiChuData>(cached: false),
        Info<QZLunHuiDataConfig, QZLunHuiData>(cached: false),
        Info<QZPropDataConfig, QZPropData>(cached: false),
    ];

    /// The asset path of a table class: the folder, the class name and ".bytes".
    public static string PathOf(string configName) => Folder + configName + ".bytes";

    public static Type? FindConfigType(string configName) =>
        All.FirstOrDefault(t => t.ConfigType.Name == configName)?.ConfigType;

    public static Type RecordTypeOf(Type configType) =>
        All.First(t => t.ConfigType == configType).RecordType;

    private static GameTableInfo Info<TConfig, TData>(bool cached)
        where TConfig : ExcelBase, IDataTable<TData> =>
        new(typeof(TConfig), typeof(TData), PathOf(typeof(TConfig).Name), cached);
}

/// One row of <see cref="GameTables.All"/>.
public sealed record GameTableInfo(Type ConfigType, Type RecordType, string Path, bool Cached);
