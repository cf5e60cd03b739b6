using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="QZPropData"/> records, in file order.
[Serializable]
public class QZPropDataConfig : ExcelBase, IDataTable<QZPropData>
{
    [XmlElement("DataMap")]
    public List<QZPropData> DataMap { get; set; } = new();
}
