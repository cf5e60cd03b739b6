namespace QZ.Client.account;

/// Which rewarded-ad service the game uses and how long an ad must stay up to earn its reward.
public sealed class RewardedAdSettings
{
    /// The desktop stand-in plays its own overlay.
    public const string DesktopProvider = "desktop";

    /// No ad service: showing and preloading do nothing, no reward is ever granted by an ad.
    public const string NoProvider = "none";

    public string Provider { get; set; } = DesktopProvider;

    /// Seconds after an ad is shown at which closing it earns the reward.
    public float WatchSeconds { get; set; } = 14f;

    /// Length of the desktop stand-in's ad; its countdown runs to zero over this time.
    public float AdSeconds { get; set; } = 15f;
}
