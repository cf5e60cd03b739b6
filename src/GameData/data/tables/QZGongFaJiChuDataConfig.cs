using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="QZGongFaJiChuData"/> records, in file order.
[Serializable]
public class QZGongFaJiChuDataConfig : ExcelBase, IDataTable<QZGongFaJiChuData>
{
    [XmlElement("DataMap")]
    public List<QZGongFaJiChuData> DataMap { get; set; } = new();
}
