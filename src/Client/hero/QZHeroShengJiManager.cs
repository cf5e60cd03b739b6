using QZ.Client.data.tables;
using QZ.Client.startup;

namespace QZ.Client.hero;

/// The props a hero breakthrough costs, by the hero's level.
public class QZHeroShengJiManager : Singleton<QZHeroShengJiManager>
{
    public void Init()
    {
    }

    /// Prop id → amount, listed in the order 1004, 1002, 1003.
    public Dictionary<int, int> GetAllShengJiDic(int lv)
    {
        (int lingShi, int zhuJiDan, int yuanYinDan) = lv switch
        {
            <= 10 => (500, 5, 0),
            <= 30 => (1000, 10, 0),
            <= 60 => (1000, 10, 5),
            <= 80 => (1000, 10, 10),
            _ => (1000, 15, 15),
        };
        var cost = new Dictionary<int, int>
        {
            [(int)PropId.LingShi] = lingShi,
            [(int)PropId.ZhuJiDan] = zhuJiDan,
        };
        if (yuanYinDan > 0)
        {
            cost[(int)PropId.YuanYinDan] = yuanYinDan;
        }
        return cost;
    }
}
