using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One hero roster record. The property order is the member order of the binary table file.
[Serializable]
public class HeroRouGeSelfData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int PingZhiLv { get; set; }

    [XmlAttribute]
    public string PrefabPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string PrefabRoomPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string ImgPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string UIPrefabPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
