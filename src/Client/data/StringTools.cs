using System.Globalization;
using System.Text.RegularExpressions;

namespace QZ.Client.data;

/// Input validation patterns of the account and text windows.
public class StringTools
{
    public const string NumbersAndLettersMatch = "^[A-Za-z0-9]+$";
    public const string ChineseMatch = "^[\u4e00-\u9fa5]*$";
    public const string dianxin = @"^1(3[3]|5[3]|7[7]|8[019])\d{8}$";
    public const string liantong = @"^1(3[0-2]|4[5]|7[6]|5[56]|8[56])\d{8}$";
    public const string yidong = @"^1(3[4-9]|4[7]|5[012789]|8[3478])\d{8}$";
    public const string SafeTextMatch = "^[\u4E00-\u9FA5A-Za-z0-9]+$";

    // ECMAScript matching keeps \d to the ASCII digits a phone number is made of.
    private static readonly Regex dianXinRegex = new(dianxin, RegexOptions.ECMAScript);
    private static readonly Regex lianTongRegex = new(liantong, RegexOptions.ECMAScript);
    private static readonly Regex yiDongRegex = new(yidong, RegexOptions.ECMAScript);
    private static readonly Regex safeTextRegex = new(SafeTextMatch);

    public Regex NumbersAndLettersRegex { get; } = new(NumbersAndLettersMatch);

    public Regex ChineseRegex { get; } = new(ChineseMatch);

    public static bool IsPhoneNumber(string? userTelNum) =>
        userTelNum != null
        && (IsWholeMatch(dianXinRegex, userTelNum) || IsWholeMatch(lianTongRegex, userTelNum) || IsWholeMatch(yiDongRegex, userTelNum));

    /// False for text made only of CJK ideographs, Latin letters and digits; otherwise logs
    /// and returns true (an empty text counts as unsafe).
    public static bool IsHaveUnsafeString(string? msg)
    {
        if (msg != null && IsWholeMatch(safeTextRegex, msg))
        {
            return false;
        }
        DataLog.Info("文本框内包含非法字符!");
        return true;
    }

    /// "$" also matches before a final line break, which would let "name\n" pass; the match
    /// must cover the whole text.
    public static bool IsWholeMatch(Regex regex, string text)
    {
        Match match = regex.Match(text);
        return match.Success && match.Length == text.Length;
    }

    public static bool IsNumber(string? str) =>
        int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
}
