namespace QZ.Client.run;

/// The fifteen bonus kinds, numbered in the order of the bonus record's fields.
public enum HeroRouGeAddDataId
{
    AddXueLiangMax = 1001,
    AddMoveSpeed = 1002,
    AddHuDongJianShang = 1003,
    AddJingYanGetLv = 1004,
    AddJiChuShangHai = 1005,
    AddShanBiLv = 1006,
    AddBaoJiLv = 1007,
    AddBaoJiShangHai = 1008,
    AddLengQuanLv = 1009,
    AddWaJuSpeed = 1010,
    AddLuckyLv = 1011,
    AddShiQuFanWeiLv = 1012,
    AddXiXueLiang = 1013,
    AddXiXueGaiLv = 1014,
    AddXueLiangHuiFu = 1015,
}
