namespace QZ.Client.account;

/// The rewarded-video ad service as the host uses it: show and preload a mediated rewarded ad,
/// release the ads. The integration reports the close of an ad on the main thread through
/// <see cref="RKAdsManager.OnGuangGaoClose"/>.
public interface IRewardedAdSdk
{
    void ShowRewardedAd();

    void LoadRewardedAd();

    void ReleaseAds();
}
