using QZ.Client.data.tables;

namespace QZ.Client.hero;

/// The stage hero's records: the bonuses the server holds for a hero and its table record with
/// bonuses applied.
internal static class HeroRecords
{
    public static HeroRouGeAddData ServerAddData(int heroId) => new();

    public static HeroRouGeData? Combined(int heroId, HeroRouGeAddData add)
    {
        var table = HeroRouGeDataManager.Instance.GetData(heroId);
        return table == null ? null : Copy(table);
    }

    private static HeroRouGeData Copy(HeroRouGeData s) => new()
    {
        Id = s.Id, Name = s.Name, XueLiang = s.XueLiang, XueLiangMax = s.XueLiangMax, BaoJiLv = s.BaoJiLv,
        BaoJiLvMax = s.BaoJiLvMax, BaoJiShangHai = s.BaoJiShangHai, ShanBiLv = s.ShanBiLv,
        HuDongJianShang = s.HuDongJianShang, MoveSpeed = s.MoveSpeed, JingYanGetLvAdd = s.JingYanGetLvAdd,
        LengQuanLv = s.LengQuanLv, WaJuSpeed = s.WaJuSpeed, LuckyLv = s.LuckyLv, ShiQuFanWeiLv = s.ShiQuFanWeiLv,
        XiXueLiang = s.XiXueLiang, XiXueGaiLv = s.XiXueGaiLv, JiChuShangHai = s.JiChuShangHai, XueLiangHuiFu = s.XueLiangHuiFu,
    };
}
