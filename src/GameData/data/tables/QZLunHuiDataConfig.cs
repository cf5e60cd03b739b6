using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="QZLunHuiData"/> records, in file order.
[Serializable]
public class QZLunHuiDataConfig : ExcelBase, IDataTable<QZLunHuiData>
{
    [XmlElement("DataMap")]
    public List<QZLunHuiData> DataMap { get; set; } = new();
}
