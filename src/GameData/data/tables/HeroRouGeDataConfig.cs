using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="HeroRouGeData"/> records, in file order.
[Serializable]
public class HeroRouGeDataConfig : ExcelBase, IDataTable<HeroRouGeData>
{
    [XmlElement("DataMap")]
    public List<HeroRouGeData> DataMap { get; set; } = new();
}
