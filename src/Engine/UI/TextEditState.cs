using System.Globalization;
using System.Text;

namespace QZ.Engine.UI;

/// Editing state of a one-line text input: text, caret and selection. The caret moves by text
/// elements, so a surrogate pair or a letter with its combining marks is never split.
/// Positions are UTF-16 indexes on element boundaries.
public sealed class TextEditState
{
    private string text = "";

    /// Maximum number of text elements; 0 means no limit.
    public int CharacterLimit { get; set; }

    public int Caret { get; private set; }

    /// The other end of the selection; equal to the caret when nothing is selected.
    public int Anchor { get; private set; }

    public string Text
    {
        get => text;
        set
        {
            string clean = Clean(value ?? "");
            text = CharacterLimit > 0 ? Take(clean, CharacterLimit) : clean;
            Caret = Anchor = text.Length;
        }
    }

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// Number of text elements, the unit of the character limit.
    public int Length => new StringInfo(text).LengthInTextElements;

    /// Types text at the caret, replacing the selection. Line breaks and other control
    /// characters are dropped; what passes the character limit is cut off.
    /// Returns whether the text changed.
    public bool Insert(string typed)
    {
        string clean = Clean(typed);
        string before = text[..SelectionStart];
        string after = text[SelectionEnd..];
        if (CharacterLimit > 0)
        {
            int room = CharacterLimit - new StringInfo(before + after).LengthInTextElements;
            clean = Take(clean, room);
        }
        if (clean.Length == 0 && !HasSelection)
        {
            return false;
        }

        string old = text;
        text = before + clean + after;
        Caret = Anchor = before.Length + clean.Length;
        return text != old;
    }

    public bool Backspace()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret == 0)
        {
            return false;
        }

        int start = PreviousBoundary(Caret);
        text = text.Remove(start, Caret - start);
        Caret = Anchor = start;
        return true;
    }

    public bool Delete()
    {
        if (HasSelection)
        {
            return DeleteSelection();
        }

        if (Caret == text.Length)
        {
            return false;
        }

        text = text.Remove(Caret, NextBoundary(Caret) - Caret);
        return true;
    }

    /// Moves the caret one element; without extend a selection collapses to its near side.
    public void MoveLeft(bool extend)
    {
        if (HasSelection && !extend)
        {
            Caret = Anchor = SelectionStart;
        }
        else
        {
            MoveTo(PreviousBoundary(Caret), extend);
        }
    }

    public void MoveRight(bool extend)
    {
        if (HasSelection && !extend)
        {
            Caret = Anchor = SelectionEnd;
        }
        else
        {
            MoveTo(NextBoundary(Caret), extend);
        }
    }

    public void MoveHome(bool extend) => MoveTo(0, extend);

    public void MoveEnd(bool extend) => MoveTo(text.Length, extend);

    /// Puts the caret at a position, snapped to the element boundary at or before it.
    public void MoveTo(int position, bool extend)
    {
        Caret = SnapToBoundary(Math.Clamp(position, 0, text.Length));
        if (!extend)
        {
            Anchor = Caret;
        }
    }

    public void SelectAll()
    {
        Anchor = 0;
        Caret = text.Length;
    }

    /// Pasting is typing the clipboard's text: line breaks become nothing, the limit holds.
    public bool Paste(string? clipboard) => clipboard != null && Insert(clipboard);

    /// What the input shows: the text, or one mask character per element.
    public string Display(bool password, char mask = '*')
        => password ? new string(mask, Length) : text;

    /// The caret position in the displayed text (which differs from the text when masked).
    public int DisplayIndex(int position, bool password)
        => password ? new StringInfo(text[..position]).LengthInTextElements : position;

    private bool DeleteSelection()
    {
        text = text.Remove(SelectionStart, SelectionEnd - SelectionStart);
        Caret = Anchor = SelectionStart;
        return true;
    }

    private int PreviousBoundary(int position)
    {
        int last = 0;
        foreach (int b in Boundaries())
        {
            if (b >= position)
            {
                break;
            }

            last = b;
        }
        return last;
    }

    private int NextBoundary(int position)
    {
        foreach (int b in Boundaries())
        {
            if (b > position)
            {
                return b;
            }
        }

        return text.Length;
    }

    private int SnapToBoundary(int position)
    {
        int last = 0;
        foreach (int b in Boundaries())
        {
            if (b > position)
            {
                break;
            }

            last = b;
        }
        return last;
    }

    private IEnumerable<int> Boundaries()
    {
        int[] starts = StringInfo.ParseCombiningCharacters(text);
        foreach (int s in starts)
        {
            yield return s;
        }

        yield return text.Length;
    }

    private static string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (Rune r in s.EnumerateRunes())
        {
            if (!Rune.IsControl(r))
            {
                sb.Append(r.ToString());
            }
        }

        return sb.ToString();
    }

    /// The first `count` text elements of s.
    private static string Take(string s, int count)
    {
        if (count <= 0)
        {
            return "";
        }

        var info = new StringInfo(s);
        return info.LengthInTextElements <= count ? s : info.SubstringByTextElements(0, count);
    }
}
