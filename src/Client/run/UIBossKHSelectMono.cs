using QZ.Client.stage;
using QZ.Engine.UI;

namespace QZ.Client.run;

/// A boss reward card with its price in green spirit stones.
public class UIBossKHSelectMono : UIKaPaiMono
{
    public Text? txNumBuy;

    /// The price label of a card quality 1 to 4.
    public static string PriceLabel(int quality) => quality switch
    {
        1 => "x10",
        2 => "x15",
        3 => "x20",
        _ => "x30",
    };

    protected override void OnQualityLabel(int quality)
    {
        if (txNumBuy != null)
        {
            txNumBuy.Value = PriceLabel(quality);
        }
    }

    protected override void Choose() => QZAGuanKaShengJiManager.Instance.SetOnGuanKaBossAddClick(id, pingZhiLv, addCount);
}
