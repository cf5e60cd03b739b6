using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One enemy body record. The property order is the member order of the binary table file.
[Serializable]
public class EnemyLoadJiChuData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int XueQi { get; set; }

    [XmlAttribute]
    public int TiLi { get; set; }

    [XmlAttribute]
    public int JingSheng { get; set; }

    [XmlAttribute]
    public int TiPo { get; set; }

    [XmlAttribute]
    public int ShengShi { get; set; }

    [XmlAttribute]
    public int NouQi { get; set; }

    [XmlAttribute]
    public string PrefabPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
