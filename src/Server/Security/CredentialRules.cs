using System.Text.RegularExpressions;

namespace QZ.Server.Security;

/// Limits on the texts a player types or a platform hands over.
public static partial class CredentialRules
{
    public const int MinPassword = 6;
    public const int MaxPassword = 64;

    [GeneratedRegex("^[A-Za-z0-9_.@-]{3,32}$")]
    private static partial Regex AccountPattern();

    [GeneratedRegex("^([0-9]{15}|[0-9]{17}[0-9Xx])$")]
    private static partial Regex IdentityPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex PlatformIdPattern();

    public static bool IsAccount(string text) => AccountPattern().IsMatch(text);

    /// 6 to 64 characters, none of them a control character or the field separator ";".
    public static bool IsPassword(string text) =>
        text.Length is >= MinPassword and <= MaxPassword && !text.Any(c => char.IsControl(c) || c == ';');

    /// "0" (none) or a 15- or 18-character identity number.
    public static bool IsIdentity(string text) => text == "0" || IdentityPattern().IsMatch(text);

    public static bool IsPlatformId(string text) => PlatformIdPattern().IsMatch(text);
}
