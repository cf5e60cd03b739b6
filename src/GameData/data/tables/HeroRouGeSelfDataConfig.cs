using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="HeroRouGeSelfData"/> records, in file order.
[Serializable]
public class HeroRouGeSelfDataConfig : ExcelBase, IDataTable<HeroRouGeSelfData>
{
    [XmlElement("DataMap")]
    public List<HeroRouGeSelfData> DataMap { get; set; } = new();
}
