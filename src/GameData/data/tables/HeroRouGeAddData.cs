namespace QZ.Client.data.tables;

/// The run bonuses of a hero, one value per bonus kind 1001 to 1015 in field order.
/// Built in memory from the server's point texts and the cards of a stage; never a table.
[Serializable]
public class HeroRouGeAddData
{
    public int AddXueLiangMax { get; set; }

    public int AddMoveSpeed { get; set; }

    public int AddHuDongJianShang { get; set; }

    public int AddJingYanGetLv { get; set; }

    public int AddJiChuShangHai { get; set; }

    public int AddShanBiLv { get; set; }

    public int AddBaoJiLv { get; set; }

    public int AddBaoJiShangHai { get; set; }

    public int AddLengQuanLv { get; set; }

    public int AddWaJuSpeed { get; set; }

    public int AddLuckyLv { get; set; }

    public int AddShiQuFanWeiLv { get; set; }

    public int AddXiXueLiang { get; set; }

    public int AddXiXueGaiLv { get; set; }

    public int AddXueLiangHuiFu { get; set; }
}
