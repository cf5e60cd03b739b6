namespace QZ.Client.hero;

/// The attribute holder of one character: its three records and the two maxima taken from them.
public abstract class ShuXingHolder<TManager, TFight, TXiuLian, TShengHuo>
    where TManager : ShuXingManager<TManager, TFight, TXiuLian, TShengHuo>, new()
    where TFight : JiChuFightData, new()
    where TXiuLian : XiuLianData, new()
    where TShengHuo : ShengHuoData, new()
{
    public TFight? mJiChuFightData;
    public TXiuLian? mXiuLianData;
    public TShengHuo? mShengHuoData;
    public int maxXue;
    public int maxLing;

    public void Init(int mainLv, int fuLv, int lunHuiLv, int beiLv)
    {
        TManager manager = ShuXingManager<TManager, TFight, TXiuLian, TShengHuo>.Instance;
        mJiChuFightData = manager.GetEndJiChuFightDataBySuanFa(mainLv, fuLv, lunHuiLv, beiLv);
        mXiuLianData = manager.GetXiuLianData(mainLv, fuLv, lunHuiLv);
        mShengHuoData = manager.GetHeroShengHuoData(mainLv, fuLv, lunHuiLv);
        maxXue = mJiChuFightData.XueQi;
        maxLing = mXiuLianData.LingLiLv;
    }

    /// Drops the records; the two maxima keep their values.
    public void Dispose()
    {
        mJiChuFightData = null;
        mXiuLianData = null;
        mShengHuoData = null;
    }
}
