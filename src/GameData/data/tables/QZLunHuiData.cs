using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One reincarnation level record. The property order is the member order of the binary table file.
[Serializable]
public class QZLunHuiData
{
    [XmlAttribute]
    public int LunHuiCount { get; set; }

    [XmlAttribute]
    public int AddQiXueCZ { get; set; }

    [XmlAttribute]
    public int AddTiLiCZ { get; set; }

    [XmlAttribute]
    public int AddJingShengCZ { get; set; }

    [XmlAttribute]
    public int AddTiPoCZ { get; set; }

    [XmlAttribute]
    public int AddShengShiCZ { get; set; }

    [XmlAttribute]
    public int AddXiuLianTimeCZ { get; set; }
}
