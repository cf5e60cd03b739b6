using System.Globalization;
using System.Xml;

namespace QZ.Balance;

/// What the report needs of one stage record: its id, phases and difficulties.
public sealed record StageInfo(int Id, int Phases, int Difficulties)
{
    /// Reads the stage table in its authoring form (content/tables/GuanKaDataConfig.xml).
    /// <exception cref="FormatException">A record lacks a field or holds no number there.</exception>
    public static List<StageInfo> ReadTable(string path)
    {
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        var stages = new List<StageInfo>();
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "DataMap")
            {
                stages.Add(new StageInfo(Number(reader, "Id"), Number(reader, "LvJieDuanMax"), Number(reader, "NanDuMax")));
            }
        }
        return stages;
    }

    private static int Number(XmlReader reader, string name) =>
        int.TryParse(reader.GetAttribute(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0
            ? v
            : throw new FormatException($"stage record without a positive {name}");
}
