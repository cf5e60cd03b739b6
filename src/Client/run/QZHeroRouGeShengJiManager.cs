using System.Globalization;
using QZ.Client.startup;

namespace QZ.Client.run;

/// The in-run experience and level of the stage hero. Reset by every stage hero's set-up, so
/// level and experience live only for one stage.
public class QZHeroRouGeShengJiManager : Singleton<QZHeroRouGeShengJiManager>
{
    public int JingYanCount { get; private set; }

    public int MaxJingYanCount { get; private set; }

    public int JingYanlv { get; private set; }

    /// Raised with the new level after each level-up.
    public Action<int>? AcOnJingYanlvShengJi;

    /// Raised after each gain with the count and the need joined by ",".
    public Action<string>? AcOnJingYanAdd;

    public void Init()
    {
        JingYanlv = 1;
        JingYanCount = 0;
        MaxJingYanCount = 15;
    }

    /// The experience needed to go from level <paramref name="lv"/> to the next.
    public static int GetShengJiCount(int lv) => lv switch
    {
        <= 3 => 15,
        <= 6 => 30,
        <= 10 => 50,
        <= 15 => 80,
        <= 20 => 100,
        <= 25 => 130,
        <= 30 => 180,
        <= 35 => 220,
        <= 40 => 260,
        _ => 300,
    };

    /// A gem reached the hero. At most one level per gem; experience beyond the need is dropped.
    public void AddJingYan(int addNow)
    {
        var hero = QZHeroRouGeManager.Instance.heroMonoCur;
        if (hero == null || hero.data == null)
        {
            return;
        }

        int gain = (int)(hero.data.JingYanGetLvAdd / 100f * addNow + addNow);
        int need = MaxJingYanCount;
        JingYanCount += gain;
        if (JingYanCount >= need)
        {
            JingYanCount = 0;
            JingYanlv += 1;
            MaxJingYanCount = GetShengJiCount(JingYanlv);
            hero.HuiFuXueLiang(hero.data.XueLiangHuiFu);
            AcOnJingYanlvShengJi?.Invoke(JingYanlv);
        }
        AcOnJingYanAdd?.Invoke(JingYanCount.ToString(CultureInfo.InvariantCulture) + "," + MaxJingYanCount.ToString(CultureInfo.InvariantCulture));
    }

    public void Dispose() { }
}
