using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One stage bonus (upgrade card) record. The property order is the member order of the binary table file.
[Serializable]
public class GuanKaAddData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public int FaBaoGLId { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int PingZhiLv { get; set; }

    [XmlAttribute]
    public string AddStr { get; set; } = string.Empty;

    [XmlAttribute]
    public string ImgPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
