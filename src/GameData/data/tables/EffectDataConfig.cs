using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// The table of <see cref="EffectData"/> records, in file order.
[Serializable]
public class EffectDataConfig : ExcelBase, IDataTable<EffectData>
{
    [XmlElement("DataMap")]
    public List<EffectData> DataMap { get; set; } = new();
}
