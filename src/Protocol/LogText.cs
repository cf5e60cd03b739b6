using System.Globalization;
using System.Text;

namespace QZ.Protocol;

/// Makes text that came from outside safe to put in a log line: control and line-breaking
/// characters become visible escapes, so a peer cannot forge or split lines, and long texts are
/// cut, so a peer cannot make one line arbitrarily large.
public static class LogText
{
    public const int DefaultMaxLength = 256;

    /// `\n`, `\r`, `\t` and `\uXXXX` for every other control, format or separator character;
    /// texts longer than `maxLength` end in "…(+N)". A backslash stays as it is, so escaping an
    /// escaped text changes nothing and each layer that logs may escape on its own.
    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (text == null)
        {
            return "";
        }
        int cut = Math.Min(text.Length, Math.Max(0, maxLength));
        if (cut > 0 && cut < text.Length && char.IsHighSurrogate(text[cut - 1]))
        {
            cut--;
        }
        if (cut == text.Length && !NeedsEscape(text))
        {
            return text;
        }
        var builder = new StringBuilder(cut + 16);
        for (int i = 0; i < cut; i++)
        {
            if (i + 1 < cut && char.IsSurrogatePair(text[i], text[i + 1]))
            {
                builder.Append(text[i]).Append(text[++i]);
                continue;
            }
            Append(builder, text[i]);
        }
        if (cut < text.Length)
        {
            builder.Append("…(+").Append((text.Length - cut).ToString(CultureInfo.InvariantCulture)).Append(')');
        }
        return builder.ToString();
    }

    private static bool NeedsEscape(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (i + 1 < text.Length && char.IsSurrogatePair(c, text[i + 1]))
            {
                i++;
                continue;
            }
            if (IsUnsafe(c))
            {
                return true;
            }
        }
        return false;
    }

    // Controls, the Unicode line and paragraph separators, and format characters such as the
    // bidirectional overrides that make a line read differently from what it holds. A surrogate
    // gets here only when it is not part of a pair.
    private static bool IsUnsafe(char c) =>
        char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Format or UnicodeCategory.Surrogate;

    private static void Append(StringBuilder builder, char c)
    {
        switch (c)
        {
            case '\n':
                builder.Append(@"\n");
                break;
            case '\r':
                builder.Append(@"\r");
                break;
            case '\t':
                builder.Append(@"\t");
                break;
            default:
                if (IsUnsafe(c))
                {
                    builder.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                }
                else
                {
                    builder.Append(c);
                }
                break;
        }
    }
}
