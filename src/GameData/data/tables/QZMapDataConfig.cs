using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="QZMapData"/> records, in file order.
[Serializable]
public class QZMapDataConfig : ExcelBase, IDataTable<QZMapData>
{
    [XmlElement("DataMap")]
    public List<QZMapData> DataMap { get; set; } = new();
}
