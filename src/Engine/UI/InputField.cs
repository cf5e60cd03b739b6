using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// A one-line text input. While selected it takes the text typed through the window's
/// character input (any script, Chinese included), the editing keys, and copy, cut and paste
/// with Ctrl. Its text element shows the text (masked for passwords) without rich text, so
/// typed tags stay plain characters; text wider than the element scrolls to keep the caret in
/// view, so nothing needs clipping.
public sealed class InputField : Selectable
{
    // The text and limit are plain fields so that a copy made from a template keeps them;
    // the editing state is per instance and rebuilt from them.
    private string textValue = "";
    private int limit;
    [NonSerialized]
    private TextEditState? editState;
    private float blink;
    private int scrollStart;
    private Key? repeatKey;
    private float repeatTimer;
    private bool repeatDue;

    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    private static readonly Key[] repeatKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    // Listeners belong to one instance: a copy made from a template starts with none.
    [field: NonSerialized]
    public UIEvent<string> onValueChanged { get; } = new();

    /// Raised when editing ends (Enter, Escape or the selection moving away).
    [field: NonSerialized]
    public UIEvent<string> onEndEdit { get; } = new();

    public Text? TextComponent { get; set; }

    /// Shown while the text is empty.
    public Graphic? Placeholder { get; set; }

    private InputContentType contentType;

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Refresh();
        }
    }

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = Color.FromBytes(40, 40, 40);

    public Color SelectionColor { get; set; } = Color.FromBytes(120, 170, 255, 140);

    public int characterLimit
    {
        get => limit;
        set => State.CharacterLimit = limit = Math.Max(0, value);
    }

    public string text
    {
        get => State.Text;
        set
        {
            string old = State.Text;
            State.Text = value ?? "";
            Refresh();
            if (State.Text != old)
            {
                onValueChanged.Invoke(State.Text);
            }
        }
    }

    /// Selected by its event system: takes the keys and shows the caret.
    public bool isFocused { get; private set; }

    public int caretPosition => State.Caret;
    public int selectionAnchorPosition => State.Anchor;

    /// The text as displayed (masked for passwords).
    public string DisplayText => State.Display(ContentType == InputContentType.Password, AsteriskChar);

    private TextEditState State => editState ??= new TextEditState { CharacterLimit = limit, Text = textValue };

    protected internal override void Awake() => Refresh();

    protected internal override void OnSelect()
    {
        isFocused = true;
        blink = 0;
    }

    protected internal override void OnDeselect()
    {
        isFocused = false;
        onEndEdit.Invoke(State.Text);
    }

    protected internal override void OnPointerDown(PointerData pointer)
    {
        if (IsInteractive)
        {
            State.MoveTo(IndexAt(pointer.Position), extend: false);
            Refresh();
        }
    }

    protected internal override void OnDrag(PointerData pointer)
    {
        if (IsInteractive)
        {
            State.MoveTo(IndexAt(pointer.Position), extend: true);
            Refresh();
        }
    }

    protected internal override void OnKeyboard(EventSystem events)
    {
        if (!IsInteractive || World is not { } world)
        {
            return;
        }

        InputState input = world.Input;
        blink += world.Time.UnscaledDelta;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool changed = false;
        if (ctrl)
        {
            changed |= Shortcut(input, world.App.Clipboard);
        }
        else if (input.TypedText.Length > 0)
        {
            changed |= State.Insert(input.TypedText);
        }

        if (Pressed(input, Key.Backspace))
        {
            changed |= State.Backspace();
        }

        if (Pressed(input, Key.Delete))
        {
            changed |= State.Delete();
        }

        if (Pressed(input, Key.Left))
        {
            State.MoveLeft(shift);
        }

        if (Pressed(input, Key.Right))
        {
            State.MoveRight(shift);
        }

        TrackRepeat(input, world.Time.UnscaledDelta);
        if (input.GetKeyDown(Key.Home))
        {
            State.MoveHome(shift);
        }

        if (input.GetKeyDown(Key.End))
        {
            State.MoveEnd(shift);
        }

        Refresh();
        if (changed)
        {
            blink = 0;
            onValueChanged.Invoke(State.Text);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
        {
            events.SetSelectedGameObject(null);
        }
    }

    /// A key press, or a repeat while the key stays held past the repeat delay.
    private bool Pressed(InputState input, Key key)
        => input.GetKeyDown(key) || key == repeatKey && repeatDue;

    private void TrackRepeat(InputState input, float delta)
    {
        repeatDue = false;
        if (repeatKey is { } held && input.GetKey(held) && !input.GetKeyDown(held))
        {
            repeatTimer -= delta;
            if (repeatTimer <= 0)
            {
                repeatDue = true;
                repeatTimer += RepeatInterval;
            }
            return;
        }
        repeatKey = null;
        foreach (Key k in repeatKeys)
        {
            if (input.GetKeyDown(k))
            {
                repeatKey = k;
                repeatTimer = RepeatDelay;
            }
        }
    }

    /// Types text as the keyboard would (used by the keyboard path and by tests).
    public bool Type(string typed)
    {
        if (!State.Insert(typed))
        {
            return false;
        }

        Refresh();
        onValueChanged.Invoke(State.Text);
        return true;
    }

    private bool Shortcut(InputState input, IClipboard clipboard)
    {
        bool secret = ContentType == InputContentType.Password;
        if (input.GetKeyDown(Key.A))
        {
            State.SelectAll();
        }

        if (input.GetKeyDown(Key.C) && !secret && State.HasSelection)
        {
            clipboard.Text = State.SelectedText;
        }

        if (input.GetKeyDown(Key.X) && !secret && State.HasSelection)
        {
            clipboard.Text = State.SelectedText;
            return State.Backspace();
        }
        return input.GetKeyDown(Key.V) && State.Paste(clipboard.Text);
    }

    private void Refresh()
    {
        textValue = State.Text;
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Wrap = false;
            TextComponent.Value = VisibleText();
        }
        if (Placeholder != null)
        {
            Placeholder.Enabled = State.Text.Length == 0;
        }
    }

    /// Text index nearest to a point in canvas units, measured along the display text.
    private int IndexAt(Vector2 canvasPoint)
    {
        if (TextComponent?.RectTransform is not { } rt)
        {
            return State.Text.Length;
        }

        float x = canvasPoint.X - rt.Rect.X;
        int best = 0;
        float bestDistance = float.MaxValue;
        foreach (int boundary in Boundaries())
        {
            float d = MathF.Abs(CaretOffset(boundary) - x);
            if (d < bestDistance)
            {
                best = boundary;
                bestDistance = d;
            }
        }
        return best;
    }

    private IEnumerable<int> Boundaries()
    {
        foreach (int s in System.Globalization.StringInfo.ParseCombiningCharacters(State.Text))
        {
            yield return s;
        }

        yield return State.Text.Length;
    }

    /// Distance from the text element's left edge to a caret position, in canvas units.
    private float CaretOffset(int position)
    {
        int element = State.DisplayIndex(position, password: true);
        return element <= scrollStart ? 0 : Measure(DisplayElements(), scrollStart, element);
    }

    /// One display string per text element: the element itself, or the mask.
    private string[] DisplayElements()
    {
        if (ContentType == InputContentType.Password)
        {
            return Enumerable.Repeat(AsteriskChar.ToString(), State.Length).ToArray();
        }

        var list = new List<string>();
        System.Globalization.TextElementEnumerator e = System.Globalization.StringInfo.GetTextElementEnumerator(State.Text);
        while (e.MoveNext())
        {
            list.Add(e.GetTextElement());
        }

        return list.ToArray();
    }

    private float Measure(string[] elements, int from, int to)
        => TextMeasure.For(World)(string.Concat(elements[from..to]), TextComponent?.FontSize ?? 28);

    /// The part of the display text that fits the text element and holds the caret.
    private string VisibleText()
    {
        string[] els = DisplayElements();
        float width = TextComponent?.RectTransform?.LocalRect.Width ?? float.MaxValue;
        if (Measure(els, 0, els.Length) <= width)
        {
            scrollStart = 0;
            return string.Concat(els);
        }
        int caret = State.DisplayIndex(State.Caret, password: true);
        scrollStart = Math.Clamp(Math.Min(scrollStart, caret), 0, els.Length);
        while (scrollStart < caret && Measure(els, scrollStart, caret) > width)
        {
            scrollStart++;
        }

        while (scrollStart > 0 && Measure(els, scrollStart - 1, els.Length) <= width)
        {
            scrollStart--;
        }

        int end = caret;
        while (end < els.Length && Measure(els, scrollStart, end + 1) <= width)
        {
            end++;
        }

        return string.Concat(els[scrollStart..end]);
    }

    /// Caret and selection, drawn over the text while focused.
    internal void DrawOverlay(UIDrawContext context)
    {
        if (!isFocused || TextComponent?.RectTransform is not { } rt)
        {
            return;
        }

        UIRect r = rt.Rect;
        float size = TextComponent.FontSize;
        float lineHeight = size * TextMeasure.LineHeight;
        float top = ((int)TextComponent.Alignment / 3) switch { 0 => r.Y + r.Height, 1 => r.Y + (r.Height + lineHeight) / 2, _ => r.Y + lineHeight };
        if (State.HasSelection)
        {
            float a = CaretOffset(State.SelectionStart), b = CaretOffset(State.SelectionEnd);
            context.Add(new UIDrawCommand(UIDrawKind.Rect, context.ToScreen(new UIRect(r.X + a, top - lineHeight, b - a, lineHeight)), SelectionColor));
        }
        else if (blink % 1f < 0.5f)
        {
            float x = CaretOffset(State.Caret);
            context.Add(new UIDrawCommand(UIDrawKind.Rect, context.ToScreen(new UIRect(r.X + x, top - lineHeight, 2, lineHeight)), CaretColor));
        }
    }
}
