using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One prop record. The property order is the member order of the binary table file.
[Serializable]
public class QZPropData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int PingZhiLv { get; set; }

    [XmlAttribute]
    public string CountStr { get; set; } = string.Empty;

    [XmlAttribute]
    public int PropType { get; set; }

    [XmlAttribute]
    public string ImgPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
