using QZ.Client.data.tables;
using QZ.Client.startup;

namespace QZ.Client.hero;

/// The attribute formulas of one side (heroes or enemies); the two sides differ only in their
/// record types. Every method returns a new record. Each reincarnation lookup reads the
/// uncached table again, so this suits a window opening, not a tick.
public abstract class ShuXingManager<TSelf, TFight, TXiuLian, TShengHuo> : Singleton<TSelf>
    where TSelf : new()
    where TFight : JiChuFightData, new()
    where TXiuLian : XiuLianData, new()
    where TShengHuo : ShengHuoData, new()
{
    /// Cultivation time of a level without a reincarnation row.
    public const int XiuLianTimeNoRow = 1380;

    /// Cultivation time of a level outside 1 to 81, whatever the row.
    public const int XiuLianTimeOutside = 2400;

    public const int MaxTimedLevel = 81;

    private static QZXiuLianManager SuanFa => QZXiuLianManager.Instance;

    /// The starting fight record.
    public TFight GetJiChuFightData() => new()
    {
        XueQi = 100,
        TiLi = 20,
        JingSheng = 10,
        TiPo = 6,
        ShengShi = 3,
        NouQi = 1000,
    };

    /// The starting record with its five attributes run through the level formula.
    public TFight GetJiChuFightDataForMainLvSuanFa(int mainLv, int fuLv, int beiLv) =>
        Scaled(GetJiChuFightData(), mainLv, fuLv, beiLv);

    /// The reincarnation row's growth values; all 0 without a row.
    public TFight GetJiChuFightDataForLunHui(int lunHuiLv)
    {
        QZLunHuiData? row = QZLunHuiDataManager.Instance.GetData(lunHuiLv);
        if (row == null)
        {
            return new TFight();
        }
        return new TFight
        {
            XueQi = row.AddQiXueCZ,
            TiLi = row.AddTiLiCZ,
            JingSheng = row.AddJingShengCZ,
            TiPo = row.AddTiPoCZ,
            ShengShi = row.AddShengShiCZ,
            NouQi = 0,
        };
    }

    /// The reincarnation record through the level formula; without a row each attribute is
    /// still the formula's level-and-multiplier part.
    public TFight GetJiChuFightDataForLunHuiSuanFa(int mainLv, int fuLv, int lunHuiLv, int beiLv)
    {
        TFight data = Scaled(GetJiChuFightDataForLunHui(lunHuiLv), mainLv, fuLv, beiLv);
        data.NouQi = 0;
        return data;
    }

    /// Main-level and reincarnation records added field by field.
    public TFight GetEndJiChuFightDataBySuanFa(int mainLv, int fuLv, int lunHuiLv, int beiLv)
    {
        TFight main = GetJiChuFightDataForMainLvSuanFa(mainLv, fuLv, beiLv);
        TFight lunHui = GetJiChuFightDataForLunHuiSuanFa(mainLv, fuLv, lunHuiLv, beiLv);
        return new TFight
        {
            XueQi = unchecked(main.XueQi + lunHui.XueQi),
            TiLi = unchecked(main.TiLi + lunHui.TiLi),
            JingSheng = unchecked(main.JingSheng + lunHui.JingSheng),
            TiPo = unchecked(main.TiPo + lunHui.TiPo),
            ShengShi = unchecked(main.ShengShi + lunHui.ShengShi),
            NouQi = unchecked(main.NouQi + lunHui.NouQi),
        };
    }

    public TXiuLian GetXiuLianData(int mainLv, int fuLv, int lunHuiLv)
    {
        int suDu = GetNaLingSuDu(mainLv);
        return new TXiuLian
        {
            ZongJingJieXuLieLv = 0,
            MainLv = mainLv,
            FuLv = fuLv,
            LunHuiLv = lunHuiLv,
            NaLingSuDu = suDu,
            NaLingSuDuMax = suDu,
            ShengJiXiuWeiLv = unchecked(suDu * GetXiuLianTime(mainLv, lunHuiLv)),
            LingLiLv = 1000,
            MoveSpeed = 10,
        };
    }

    /// Spirit-absorbing speed: ten times the level plus a fifth of that, in single precision.
    public int GetNaLingSuDu(int mainLv)
    {
        float m = mainLv * 10f;
        float value = m + m * 0.2f;
        return (int)value;
    }

    public int GetXiuLianTime(int mainLv, int lunHuiLv)
    {
        QZLunHuiData? row = QZLunHuiDataManager.Instance.GetData(lunHuiLv);
        int time = row != null ? row.AddXiuLianTimeCZ + 180 : XiuLianTimeNoRow;
        return mainLv >= 1 && mainLv <= MaxTimedLevel ? time : XiuLianTimeOutside;
    }

    /// The life record; the levels do not change it.
    public TShengHuo GetHeroShengHuoData(int mainLv, int fuLv, int lunHuiLv) => new()
    {
        MoveSpeed = 10,
        CaiJiSpeed = 10,
        LianDanWuXing = 10,
        QiaoJiangWuXing = 10,
        LianQiWuXing = 10,
    };

    private static TFight Scaled(TFight data, int mainLv, int fuLv, int beiLv)
    {
        float bei = beiLv;
        data.XueQi = SuanFa.GetSuanFaNumber(mainLv, fuLv, data.XueQi, bei);
        data.TiLi = SuanFa.GetSuanFaNumber(mainLv, fuLv, data.TiLi, bei);
        data.JingSheng = SuanFa.GetSuanFaNumber(mainLv, fuLv, data.JingSheng, bei);
        data.TiPo = SuanFa.GetSuanFaNumber(mainLv, fuLv, data.TiPo, bei);
        data.ShengShi = SuanFa.GetSuanFaNumber(mainLv, fuLv, data.ShengShi, bei);
        return data;
    }
}
