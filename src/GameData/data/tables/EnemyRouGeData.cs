/*
 * Carries one enemy's combat values without checking them; in XML each is an attribute matched by
 * property name, so after a rename existing attributes no longer fill it.
 */
using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One enemy combat record. The property order is the member order of the binary table file.
[Serializable]
public class EnemyRouGeData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public int XueLiang { get; set; }

    [XmlAttribute]
    public int XueLiangMax { get; set; }

    [XmlAttribute]
    public int BaoJiLv { get; set; }

    [XmlAttribute]
    public int BaoJiLvMax { get; set; }

    [XmlAttribute]
    public int BaoJiShangHai { get; set; }

    [XmlAttribute]
    public int ShanBiLv { get; set; }

    [XmlAttribute]
    public int HuDongJianShang { get; set; }

    /// <summary>
    /// Accepts a fraction such as 1.5 in XML, which in an int property would fail the read.
    /// </summary>
    [XmlAttribute]
    public float MoveSpeed { get; set; }

    [XmlAttribute]
    public int XiXueLiang { get; set; }

    [XmlAttribute]
    public int XiXueGaiLv { get; set; }

    [XmlAttribute]
    public int JiChuShangHai { get; set; }

    [XmlAttribute]
    public int XueLiangHuiFu { get; set; }

    [XmlAttribute]
    public float ShangHaiFanWei { get; set; }

    /// <summary>
    /// An XML record without this attribute keeps the empty string rather than null.
    /// </summary>
    [XmlAttribute]
    public string SkillMap { get; set; } = string.Empty;
}
