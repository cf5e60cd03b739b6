using System.Collections;
using QZ.Client.net;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.account;

/// The side facing the rewarded-ad service: shows and preloads ads and decides by the time an
/// ad stayed up whether its close counts as watched.
public class RKAdsManager
{
    public const string CloseMessage = "rewardVideoAd close";
    public const string GrantMessage = "超过26s，可以发放。";
    public const string RefuseMessage = "不超过26s，不可以发放奖励。";

    private static RKAdsManager? instance;

    public static RKAdsManager Instance => instance ??= new RKAdsManager();

    /// The ad service's integration; null until it has started.
    public IRewardedAdSdk? example;

    /// Status lines for a developer display.
    public event Action<string>? AcMsgGo;

    public Component? mono;
    public bool isReadFor26s;

    public RewardedAdSettings Settings { get; set; } = new();

    /// Called by the integration when it starts; it then preloads its first ad.
    public void InitExample(IRewardedAdSdk sdk, Component component)
    {
        example = sdk;
        mono = component;
        isReadFor26s = false;
    }

    public void PlayGuangGao()
    {
        if (example == null)
        {
            return;
        }

        example.ShowRewardedAd();
        isReadFor26s = false;
        mono?.StartTask(WatchTime());
        // The server times the ad too: a reward it multiplies needs an ad it saw go up.
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGuangGaoShown, QZUserLoginManager.Instance.id);
    }

    public void AddLoadGuangGao() => example?.LoadRewardedAd();

    /// The shown ad closed: preload the next one and decide the reward.
    public void OnGuangGaoClose()
    {
        AddLoadGuangGao();
        OnGuangGaoPlayEnd(isReadFor26s);
        isReadFor26s = false;
    }

    public void OnGuangGaoPlayEnd(bool ok)
    {
        QZGuangGaoManager.Instance.OnPlayeEnd(ok);
        ShowMsg(ok ? GrantMessage : RefuseMessage);
    }

    public void ShowMsg(string msg) => AcMsgGo?.Invoke(msg);

    public void Dispose()
    {
        example?.ReleaseAds();
        example = null;
    }

    // Not cancelled by an early close: showing another ad clears the flag again.
    private IEnumerator WatchTime()
    {
        yield return Wait.Unscaled(Settings.WatchSeconds);
        isReadFor26s = true;
    }
}
