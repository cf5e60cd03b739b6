using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.startup;

namespace QZ.Client.net;

/// Developer tool: the game server's seed records 3001 to 3100, built from the client's own
/// tables by the builder the server uses too (`SeedRecords`).
public class QZServerToolManager : Singleton<QZServerToolManager>
{
    public const string Record3002 = SeedRecords.Record3002;
    public const string Record3100 = SeedRecords.Record3100;

    public static IReadOnlyList<(string Code, int Amount)> SevenDayCodes => SeedRecords.SevenDayCodes;

    /// Writes the six records to the engine log in the form that pastes into source as one
    /// string literal.
    public void DebugAllMsg() =>
        DataLog.Info(ToPasteText(BuildRecords(QZPropDataManager.Instance.GetConfig(), GuanKaDataManager.Instance.GetConfig())));

    public static List<string> BuildRecords(QZPropDataConfig? props, GuanKaDataConfig? stages) => SeedRecords.Build(props, stages);

    public static string JoinRecords(IEnumerable<string> records) => SeedRecords.Join(records);

    public static string ToPasteText(IReadOnlyList<string> records) => SeedRecords.ToPasteText(records);
}
