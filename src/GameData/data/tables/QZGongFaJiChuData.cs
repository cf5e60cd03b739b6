using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One skill record. The property order is the member order of the binary table file.
[Serializable]
public class QZGongFaJiChuData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int LingLiXiaoHao { get; set; }

    [XmlAttribute]
    public int Lv { get; set; }

    [XmlAttribute]
    public float ShiFangFanWeiLv { get; set; }

    [XmlAttribute]
    public float CD { get; set; }

    [XmlAttribute]
    public float MoveSpeed { get; set; }

    [XmlAttribute]
    public string PrefabPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string Dis { get; set; } = string.Empty;
}
