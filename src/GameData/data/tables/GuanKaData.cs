/*
 * Holds one stage row as plain data, read from XML attributes. GuanKaDataConfig collects the rows
 * in its DataMap, and SeedRecords.Build turns each row's Id and NanDuMax into entries of the
 * server records 3003 and 3004.
 */
using System.Xml.Serialization;

namespace QZ.Client.data.tables;

/// One stage record. The property order is the member order of the binary table file.
[Serializable]
public class GuanKaData
{
    [XmlAttribute]
    public int Id { get; set; }

    [XmlAttribute]
    public string Name { get; set; } = string.Empty;

    [XmlAttribute]
    public int LvJieDuanMax { get; set; }

    /// <summary>
    /// Highest difficulty, counted from 1: SeedRecords.Build writes one pair per difficulty, so 3
    /// on stage 7 gives 7,1/7,2/7,3, and zero or less gives the stage an empty entry.
    /// </summary>
    [XmlAttribute]
    public int NanDuMax { get; set; }

    [XmlAttribute]
    public string NanDuAndNanDuXiShu { get; set; } = string.Empty;

    [XmlAttribute]
    public string LvLingShiStr { get; set; } = string.Empty;

    [XmlAttribute]
    public string JingLingShiStr { get; set; } = string.Empty;

    [XmlAttribute]
    public string EnemyCAndJD { get; set; } = string.Empty;

    [XmlAttribute]
    public string EnemyMinMap { get; set; } = string.Empty;

    [XmlAttribute]
    public string EnemyBossMap { get; set; } = string.Empty;

    [XmlAttribute]
    public int DiTuId { get; set; }

    [XmlAttribute]
    public string EnemyPosMap { get; set; } = string.Empty;

    [XmlAttribute]
    public string ImgPath { get; set; } = string.Empty;

    [XmlAttribute]
    public string PrePath { get; set; } = string.Empty;
}
