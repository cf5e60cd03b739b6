using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One map record. The property order is the member order of the binary table file.
[Serializable]
public class QZMapData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public string PrefabPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
