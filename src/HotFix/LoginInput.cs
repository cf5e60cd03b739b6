namespace HotILRuntime;

/// The checks the login window makes before it puts a text into a request: the same limits
/// the server holds, so a field separator or a control character never reaches a payload.
public static class LoginInput
{
    public const int AccountMin = 3;
    public const int AccountMax = 32;
    public const int PasswordMin = 6;
    public const int PasswordMax = 64;

    public static bool IsAccount(string text)
    {
        if (text.Length is < AccountMin or > AccountMax)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '@' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    public static bool IsPassword(string text)
    {
        if (text.Length is < PasswordMin or > PasswordMax)
        {
            return false;
        }

        foreach (char c in text)
        {
            if (c == ';' || char.IsControl(c))
            {
                return false;
            }
        }

        return true;
    }
}
