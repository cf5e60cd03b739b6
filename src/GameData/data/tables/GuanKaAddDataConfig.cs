using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="GuanKaAddData"/> records, in file order.
[Serializable]
public class GuanKaAddDataConfig : ExcelBase, IDataTable<GuanKaAddData>
{
    [XmlElement("DataMap")]
    public List<GuanKaAddData> DataMap { get; set; } = new();
}
