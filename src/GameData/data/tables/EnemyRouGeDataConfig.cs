using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="EnemyRouGeData"/> records, in file order.
[Serializable]
public class EnemyRouGeDataConfig : ExcelBase, IDataTable<EnemyRouGeData>
{
    [XmlElement("DataMap")]
    public List<EnemyRouGeData> DataMap { get; set; } = new();
}
