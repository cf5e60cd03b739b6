namespace QZ.Client.account;

/// The game's identity at the platform login service: deployment settings, not secrets of the
/// player. The defaults suit the desktop provider, which checks nothing.
public sealed class PlatformLoginSettings
{
    public string ClientId { get; set; } = "qz-desktop";

    public string ClientToken { get; set; } = "";

    public string ServerUrl { get; set; } = "";
}
