using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="FaBaoJiChuData"/> records, in file order.
[Serializable]
public class FaBaoJiChuDataConfig : ExcelBase, IDataTable<FaBaoJiChuData>
{
    [XmlElement("DataMap")]
    public List<FaBaoJiChuData> DataMap { get; set; } = new();
}
