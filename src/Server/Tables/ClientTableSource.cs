using System.Globalization;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.net;
using QZ.Server.Logging;

namespace QZ.Server.Tables;

/// The game's tables, read from a folder holding either the shipped ".bytes" files or their
/// XML authoring form, turned into seed data by the seed builder the client shares.
public sealed class ClientTableSource(string folder, ServerLog log) : IGameTableSource
{
    public GameTables Load()
    {
        var props = Read<QZPropDataConfig>();
        var stages = Read<GuanKaDataConfig>();
        var heroes = Read<HeroRouGeSelfDataConfig>();
        string seed = SeedRecords.Join(SeedRecords.Build(props, stages));
        return GameTables.Create(
            seed,
            (stages?.DataMap ?? []).Where(s => s != null).Select(ToStage),
            (heroes?.DataMap ?? []).Where(h => h != null).Select(h => new HeroInfo(h.Id, h.PingZhiLv)));
    }

    /// The folder of the repository's table sources, searched upwards from `start`; null when
    /// there is none.
    public static string? FindContentTables(string start)
    {
        for (DirectoryInfo? dir = new(start); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "tables");
            if (File.Exists(Path.Combine(candidate, nameof(GuanKaDataConfig) + ".xml")))
            {
                return candidate;
            }
        }
        return null;
    }

    private static StageInfo ToStage(GuanKaData s)
    {
        var gold = new Dictionary<int, int>();
        foreach (string entry in (s.JingLingShiStr ?? "").Split(';'))
        {
            string[] f = entry.Split(',');
            if (f.Length == 2 && int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int phase)
                && int.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int count))
            {
                gold.TryAdd(phase, count);
            }
        }
        return new StageInfo(s.Id, s.Name ?? "", s.LvJieDuanMax, s.NanDuMax, gold);
    }

    private T? Read<T>() where T : class
    {
        string name = typeof(T).Name;
        string bytes = Path.Combine(folder, name + ".bytes");
        string xml = Path.Combine(folder, name + ".xml");
        try
        {
            if (File.Exists(bytes))
            {
                return TableFiles.FromBytes<T>(File.ReadAllBytes(bytes));
            }
            if (File.Exists(xml))
            {
                return TableFiles.FromXml<T>(File.ReadAllText(xml));
            }
            log.Warn($"table {name} not found in {folder}; its seed record stays empty");
        }
        catch (Exception e)
        {
            // A broken table file must not stop the server; the record stays empty and says so.
            log.Error($"table {name} could not be read: {e.Message}");
        }
        return null;
    }
}
