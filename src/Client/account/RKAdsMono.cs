/*
 * Appends each status line raised by RKAdsManager to a text, and its button plays an ad, then
 * requests the next one.
 */
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.account;

/// Developer display of the ad status lines, with a button that plays an ad.
public sealed class RKAdsMono : Component
{
    public const string ButtonLine = "按钮按下播放了一次广告";

    public Text? txMsg;
    public Button? btnShowAds;

    protected override void Start()
    {
        RKAdsManager.Instance.AcMsgGo += AddLine;
        btnShowAds?.onClick.AddListener(OnShowAds);
    }

    protected override void OnDestroy()
    {
        // The manager is held statically and outlives this component; without unsubscribing it
        // would keep calling AddLine on a destroyed display.
        RKAdsManager.Instance.AcMsgGo -= AddLine;
        btnShowAds?.onClick.RemoveAllListeners();
    }

    private void OnShowAds()
    {
        AddLine(ButtonLine);
        RKAdsManager.Instance.PlayGuangGao();
        RKAdsManager.Instance.AddLoadGuangGao();
    }

    private void AddLine(string msg)
    {
        if (txMsg != null)
        {
            txMsg.Value = txMsg.Value + "\n" + msg;
        }
    }
}
