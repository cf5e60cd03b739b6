namespace QZ.Client.account;

/// The ad service's local mediation configuration. The desktop stand-in reads none; the
/// constant is kept for an ad service that takes one.
public static class MediationLocalConfig
{
    public const string CONFIG_JSON_STR = "";
}
