/*
 * Splits runs into glyphs, one per text element, groups them into words and fills lines greedily.
 * Wrap pulls words lazily from Words, breaks by the running width of the current line, and has
 * ToRuns join each line back into coloured runs. No state is kept between calls, and widths come
 * only from the caller's measure.
 */
using System.Globalization;
using System.Text;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// Breaks coloured runs into lines no wider than a width: between words for spaced scripts,
/// between any two characters for CJK, and inside a word only when the word alone is too wide.
public static class TextLayout
{
    private readonly record struct Glyph(string Text, Color Color, float Width);

    /// measure gives the width of one text element at the element's font size.
    public static List<List<TextRun>> Wrap(IReadOnlyList<TextRun> runs, float maxWidth, bool wrap, Func<string, float> measure)
    {
        var lines = new List<List<Glyph>> { new() };
        float width = 0;
        foreach (List<Glyph> word in Words(runs, measure))
        {
            // A newline breaks even when wrap is off and is not stored: "a\n" gives two lines, the
            // second empty.
            if (word.Count == 1 && word[0].Text == "\n")
            {
                lines.Add([]);
                width = 0;
                continue;
            }
            float wordWidth = word.Sum(g => g.Width);
            bool isSpace = word.All(g => g.Text == " ");
            // With maxWidth 5 and widths of 1, "ab cde" stands at 3 after the space; 3 + 3 > 5, so
            // "cde" moves down whole.
            if (wrap && width > 0 && width + wordWidth > maxWidth && !isSpace)
            {
                TrimTrailingSpaces(lines[^1]);
                lines.Add([]);
                width = 0;
            }
            // While wrapping, a space meeting an empty line is skipped, also after a newline; only
            // the first line keeps its indent.
            if (wrap && isSpace && width == 0 && lines.Count > 1)
            {
                continue;
            }

            foreach (Glyph g in word)
            {
                // Splits a word too wide for a whole line: "abcdefg" at maxWidth 5 gives "abcde"
                // and "fg". Testing width > 0 puts a glyph wider than maxWidth on the empty line
                // instead of leaving a blank one.
                if (wrap && width > 0 && width + g.Width > maxWidth)
                {
                    lines.Add([]);
                    width = 0;
                }
                lines[^1].Add(g);
                width += g.Width;
            }
        }
        return lines.Select(ToRuns).ToList();
    }

    public static string LineText(List<TextRun> line) => string.Concat(line.Select(r => r.Text));

    private static IEnumerable<List<Glyph>> Words(IReadOnlyList<TextRun> runs, Func<string, float> measure)
    {
        // Carried across runs, so a colour change inside a word is no place to break.
        var word = new List<Glyph>();
        foreach (TextRun run in runs)
        {
            // "\r\n" counts as one text element and would miss the "\n" tests.
            TextElementEnumerator e = StringInfo.GetTextElementEnumerator(run.Text.Replace("\r\n", "\n"));
            while (e.MoveNext())
            {
                string element = e.GetTextElement();
                var glyph = new Glyph(element, run.Color, element == "\n" ? 0 : measure(element));
                bool alone = element is " " or "\n" || IsCjk(element);
                if (alone)
                {
                    if (word.Count > 0)
                    {
                        yield return word;
                    }

                    word = [];
                    yield return [glyph];
                }
                else
                {
                    word.Add(glyph);
                }
            }
        }
        if (word.Count > 0)
        {
            yield return word;
        }
    }

    private static bool IsCjk(string element)
    {
        int c = char.ConvertToUtf32(element, 0);
        return c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;
    }

    private static void TrimTrailingSpaces(List<Glyph> line)
    {
        while (line.Count > 0 && line[^1].Text == " ")
        {
            line.RemoveAt(line.Count - 1);
        }
    }

    private static List<TextRun> ToRuns(List<Glyph> glyphs)
    {
        var runs = new List<TextRun>();
        var sb = new StringBuilder();
        Color colour = default;
        foreach (Glyph g in glyphs)
        {
            // The length test keeps the first glyph from being compared with the default colour.
            if (sb.Length > 0 && g.Color != colour)
            {
                runs.Add(new TextRun(sb.ToString(), colour));
                sb.Clear();
            }
            colour = g.Color;
            sb.Append(g.Text);
        }
        if (sb.Length > 0)
        {
            runs.Add(new TextRun(sb.ToString(), colour));
        }

        return runs;
    }
}
