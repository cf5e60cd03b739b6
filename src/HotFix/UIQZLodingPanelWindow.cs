using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The loading screen shown while the panels switch: a bar that fills over the switch's three
/// seconds and a cultivation tip that changes as it goes.
public class UIQZLodingPanelWindow : Window
{
    /// The panel switch closes the loading window after this long.
    public const float Seconds = 3f;

    public static readonly string[] Tips =
    [
        "修炼之道,贵在坚持。",
        "法宝品质越高,威力越强。",
        "击败首领可获得大量晶灵石。",
        "灵石矿脉可以挖掘出珍贵的灵石。",
    ];

    private Image? imgProgress;
    private Text? txProgress;
    private Text? txTip;
    private double shownAt;

    /// Share of the bar filled, 0 to 1.
    public float Progress { get; private set; }

    public void OnAwake()
    {
        base.OnAwake(null);
        imgProgress = UiFind.Named<Image>(MyGameObj, "imgProgress");
        txProgress = UiFind.Named<Text>(MyGameObj, "txProgress");
        txTip = UiFind.Named<Text>(MyGameObj, "txTip");
    }

    public new void OnShow(object? parms)
    {
        shownAt = Now;
        Show(0);
    }

    public new void OnUpdate() => Show((float)Math.Clamp((Now - shownAt) / Seconds, 0, 1));

    private static double Now => World.Current?.Time.UnscaledNow ?? 0;

    private void Show(float progress)
    {
        Progress = progress;
        if (imgProgress != null)
        {
            imgProgress.FillAmount = progress;
        }

        if (txProgress != null)
        {
            txProgress.Value = "加载中... " + (int)(progress * 100) + "%";
        }

        if (txTip != null)
        {
            txTip.Value = Tips[Math.Min(Tips.Length - 1, (int)(progress * Tips.Length))];
        }
    }
}
