using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="EnemyLoadJiChuData"/> records, in file order.
[Serializable]
public class EnemyLoadJiChuDataConfig : ExcelBase, IDataTable<EnemyLoadJiChuData>
{
    [XmlElement("DataMap")]
    public List<EnemyLoadJiChuData> DataMap { get; set; } = new();
}
