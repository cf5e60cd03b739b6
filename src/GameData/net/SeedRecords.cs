using System.Text;
using QZ.Client.data.tables;

namespace QZ.Client.net;

/// The game server's seed records 3001 to 3100, built from the game's own tables: the
/// server's seed data and the client's developer dump come from this one builder.
public static class SeedRecords
{
    /// The elixir exchange's goods.
    public const string Record3002 = "3002%1002*1003*1004*1005*1006";

    /// The seven-day login activity: ten codes and the gold spirit stones each grants.
    public static readonly IReadOnlyList<(string Code, int Amount)> SevenDayCodes =
    [
        ("QZ7RI01", 8888), ("QZ7RI02", 9888), ("QZ7RI03", 10888), ("QZ7RI04", 11888),
        ("QZ7RI05", 12888), ("QZ7RI06", 13888), ("QZ7RI07", 14888),
        ("QZTAP01", 8888), ("QZTAP02", 12888), ("QZTAP03", 16888),
    ];

    public const string Record3100 = "3100%test01*test02";

    /// The six records "key%items", in key order. A table that is not loaded gives its record
    /// an empty item list.
    public static List<string> Build(QZPropDataConfig? props, GuanKaDataConfig? stages)
    {
        List<QZPropData> propRows = props?.DataMap?.Where(p => p != null).ToList() ?? [];
        List<GuanKaData> stageRows = stages?.DataMap?.Where(s => s != null).ToList() ?? [];
        return
        [
            "3001%" + string.Join('*', propRows.Select(p => $"{p.Id}/{p.PropType}/{p.PingZhiLv}")),
            Record3002,
            "3003%" + string.Join('*', stageRows.Select(s =>
                string.Join('/', Enumerable.Range(1, Math.Max(0, s.NanDuMax)).Select(d => $"{s.Id},{d}")))),
            "3004%" + string.Join('*', stageRows.Select(s => $"{s.Id},1")),
            "3005%" + string.Join('*', SevenDayCodes.Select(c => $"{c.Code},{c.Amount}")),
            Record3100,
        ];
    }

    /// The records joined by "$": the text the pasted literal stands for.
    public static string Join(IEnumerable<string> records) => string.Join('$', records);

    /// First line: quote, record, quote, "+"; then per record a line break, quote, "$",
    /// record, quote and "+"; the last ends with quote and ";".
    public static string ToPasteText(IReadOnlyList<string> records)
    {
        var text = new StringBuilder();
        for (int i = 0; i < records.Count; i++)
        {
            if (i > 0)
            {
                text.Append('\n');
            }
            text.Append('"').Append(i > 0 ? "$" : "").Append(records[i]).Append('"');
            text.Append(i == records.Count - 1 ? ";" : "+");
        }
        return text.ToString();
    }
}
