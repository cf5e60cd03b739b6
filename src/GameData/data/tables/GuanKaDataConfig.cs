using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="GuanKaData"/> records, in file order.
[Serializable]
public class GuanKaDataConfig : ExcelBase, IDataTable<GuanKaData>
{
    [XmlElement("DataMap")]
    public List<GuanKaData> DataMap { get; set; } = new();
}
