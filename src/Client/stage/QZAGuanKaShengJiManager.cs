using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.startup;

namespace QZ.Client.stage;

/// Applies the upgrade card or boss reward chosen in the run panels; boss rewards are paid with
/// the stage's green spirit stones.
public class QZAGuanKaShengJiManager : Singleton<QZAGuanKaShengJiManager>
{
    /// Card ids from here on upgrade a treasure; below it, the hero.
    public const int FirstFaBaoCardId = 9016;

    /// Raised with the card id after an upgrade card was applied.
    public Action<int>? AcOnGuanKaAddSelect;

    public void SetOnGuanKaAddClick(int addId, int quality, int addCount)
    {
        ShuXingAdd(addId, quality, addCount);
        AcOnGuanKaAddSelect?.Invoke(addId);
    }

    /// A boss reward: nothing unless the stage holds its price in green stones.
    public bool SetOnGuanKaBossAddClick(int addId, int quality, int addCount)
    {
        var stage = QZAGuanKaManager.Instance;
        int price = GetLv(quality);
        if (stage.lvJingShiLv < price)
        {
            return false;
        }

        stage.ReduceLvLingShi(price);
        ShuXingAdd(addId, quality, addCount);
        stage.NeedShuXingMap5(addId);
        return true;
    }

    /// The green stones a boss reward of a quality costs.
    public int GetLv(int quality) => quality switch
    {
        1 => 10,
        2 => 15,
        3 => 20,
        _ => 30,
    };

    /// Hero bonus cards go to the hero, treasure cards to its treasure component.
    public void ShuXingAdd(int addId, int quality, int addCount)
    {
        HeroMono? hero = QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>();
        if (hero == null)
        {
            return;
        }

        if (addId < FirstFaBaoCardId)
        {
            hero.AddJiaCheng(addId, addCount);
        }
        else
        {
            (hero.faBaoMono as IHeroFaBao)?.AddFaBaoShuXing(addId, quality, addCount);
        }
    }
}
