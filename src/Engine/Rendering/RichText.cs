namespace QZ.Engine.Rendering;

/// Splits text with colour markup into runs. Understood: <c>&lt;color=#RRGGBB&gt;</c>,
/// <c>&lt;color=#RRGGBBAA&gt;</c>, a few colour names, nesting, and <c>&lt;/color&gt;</c>. Anything
/// else that looks like a tag is kept as plain text, and an unclosed colour runs to the end.
public static class RichText
{
    /// Appends the runs of the text to the list (not cleared first); empty runs are left out.
    public static void Parse(string? text, Color baseColor, List<TextRun> into)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        var colors = new Stack<Color>();
        var color = baseColor;
        int runStart = 0;
        int i = 0;
        var pending = new System.Text.StringBuilder();
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out int end, out Color? open))
            {
                pending.Append(text, runStart, i - runStart);
                Flush(pending, color, into);
                if (open is Color c)
                {
                    colors.Push(color);
                    color = c;
                }
                else if (colors.Count > 0)
                {
                    color = colors.Pop();
                }
                i = end;
                runStart = i;
                continue;
            }
            i++;
        }
        pending.Append(text, runStart, text.Length - runStart);
        Flush(pending, color, into);
    }

    /// The runs of a text as a new list.
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var list = new List<TextRun>();
        Parse(text, baseColor, list);
        return list;
    }

    /// The text without its colour markup.
    public static string Strip(string? text)
    {
        var runs = Parse(text, Color.White);
        return string.Concat(runs.Select(r => r.Text));
    }

    private static void Flush(System.Text.StringBuilder pending, Color color, List<TextRun> into)
    {
        if (pending.Length == 0)
        {
            return;
        }

        into.Add(new TextRun(pending.ToString(), color));
        pending.Clear();
    }

    /// Recognises a colour tag at <paramref name="start"/>; open is null for a closing tag.
    private static bool TryTag(string text, int start, out int end, out Color? open)
    {
        end = start;
        open = null;
        int close = text.IndexOf('>', start);
        if (close < 0)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        const string prefix = "color=";
        if (!tag.StartsWith(prefix, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var value = tag[prefix.Length..].Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#')
        {
            if (!Color.TryParseHex(value, out var hex))
            {
                return false;
            }

            open = hex;
            return true;
        }
        if (TryNamed(value, out var named))
        {
            open = named;
            return true;
        }
        return false;
    }

    private static bool TryNamed(ReadOnlySpan<char> name, out Color color)
    {
        color = name.ToString().ToLowerInvariant() switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => new Color(0, 0.5f, 0),
            "lime" => Color.Green,
            "blue" => Color.Blue,
            "yellow" => new Color(1, 1, 0),
            "orange" => Color.FromBytes(255, 165, 0),
            "grey" or "gray" => Color.Gray,
            "purple" => Color.FromBytes(128, 0, 128),
            "cyan" or "aqua" => new Color(0, 1, 1),
            _ => Color.Clear,
        };
        return color != Color.Clear || name.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }
}
