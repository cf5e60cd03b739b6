using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="AudioData"/> records, in file order.
[Serializable]
public class AudioDataConfig : ExcelBase, IDataTable<AudioData>
{
    [XmlElement("DataMap")]
    public List<AudioData> DataMap { get; set; } = new();
}
