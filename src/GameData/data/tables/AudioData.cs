using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One sound record. The property order is the member order of the binary table file.
[Serializable]
public class AudioData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int Type { get; set; }

    [XmlAttribute]
    public string LoadPath { get; set; } = string.Empty;
}
