/*
 * Builds repeatable test tables for the serialization benchmarks. Create fills DataMap with
 * BenchRecord rows whose values are constants or computed from the row index, so equal counts give
 * equal content and runs can be compared.
 */
using System.Xml.Serialization;

namespace QZ.Data.Bench;

/// A table shaped like the enemy attribute table: ints, floats and texts.
[Serializable]
public class BenchTable
{
    /// <summary>
    /// XmlElement on a list makes XmlSerializer write the records as repeated DataMap elements
    /// directly under the root, without a wrapper element.
    /// </summary>
    [XmlElement("DataMap")]
    public List<BenchRecord> DataMap { get; set; } = new();

    public static BenchTable Create(int records)
    {
        var table = new BenchTable();
        for (int i = 0; i < records; i++)
        {
            // Index 7 gives Id 10007, MoveSpeed 1.5 + 2 * 0.25 = 2.0 and a filled SkillMap; index
            // 6 divides by 3, so its SkillMap is empty.
            table.DataMap.Add(new BenchRecord
            {
                Id = 10_000 + i,
                Name = "敌人" + i,
                XueLiang = 100 + i,
                XueLiangMax = 100 + i,
                BaoJiLv = i % 30,
                BaoJiShangHai = 150,
                ShanBiLv = i % 10,
                MoveSpeed = 1.5f + i % 5 * 0.25f,
                JiChuShangHai = 10 + i % 50,
                ShangHaiFanWei = 0.8f,
                SkillMap = i % 3 == 0 ? "" : "6001,6002",
                PrefabPath = "Assets/GameMain/QZ/Res/Enemy/enemy" + (i % 20) + ".prefab",
            });
        }
        return table;
    }
}

[Serializable]
public class BenchRecord
{
    [XmlAttribute] public int Id { get; set; }
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public int XueLiang { get; set; }
    [XmlAttribute] public int XueLiangMax { get; set; }
    [XmlAttribute] public int BaoJiLv { get; set; }
    [XmlAttribute] public int BaoJiShangHai { get; set; }
    [XmlAttribute] public int ShanBiLv { get; set; }
    [XmlAttribute] public float MoveSpeed { get; set; }
    [XmlAttribute] public int JiChuShangHai { get; set; }
    [XmlAttribute] public float ShangHaiFanWei { get; set; }
    [XmlAttribute] public string SkillMap { get; set; } = "";
    [XmlAttribute] public string PrefabPath { get; set; } = "";
}
