using System.Numerics;
using QZ.Engine.Input;
using QZ.Engine.Platform;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// A one-line text input. While selected it takes the text typed through the window's
/// character input (any script, Chinese included), the editing keys, and copy, cut and paste
/// with Ctrl. Its text element shows the text (masked for passwords) without rich text, so
/// typed tags stay plain characters.
public sealed class InputField : Selectable
{
    private readonly TextEditState state = new();
    private float blink;

    public UIEvent<string> onValueChanged { get; } = new();

    /// Raised when editing ends (Enter, Escape or the selection moving away).
    public UIEvent<string> onEndEdit { get; } = new();

    public Text? TextComponent { get; set; }

    /// Shown while the text is empty.
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; }

    public char AsteriskChar { get; set; } = '*';

    public Color CaretColor { get; set; } = Color.FromBytes(40, 40, 40);

    public Color SelectionColor { get; set; } = Color.FromBytes(120, 170, 255, 140);

    public int characterLimit
    {
        get => state.CharacterLimit;
        set => state.CharacterLimit = Math.Max(0, value);
    }

    public string text
    {
        get => state.Text;
        set
        {
            string old = state.Text;
            state.Text = value ?? "";
            Refresh();
            if (state.Text != old)
                onValueChanged.Invoke(state.Text);
        }
    }

    public bool isFocused => EventSystem.Current?.currentSelectedGameObject == OwnerOrNull;

    public int caretPosition => state.Caret;
    public int selectionAnchorPosition => state.Anchor;

    /// The text as displayed (masked for passwords).
    public string DisplayText => state.Display(ContentType == InputContentType.Password, AsteriskChar);

    private Scene.SceneObject? OwnerOrNull => IsDestroyed ? null : Owner;

    protected internal override void Awake() => Refresh();

    protected internal override void OnSelect() => blink = 0;

    protected internal override void OnDeselect() => onEndEdit.Invoke(state.Text);

    protected internal override void OnPointerDown(PointerData pointer)
    {
        if (IsInteractive)
            state.MoveTo(IndexAt(pointer.Position), extend: false);
    }

    protected internal override void OnDrag(PointerData pointer)
    {
        if (IsInteractive)
            state.MoveTo(IndexAt(pointer.Position), extend: true);
    }

    protected internal override void OnKeyboard(EventSystem events)
    {
        if (!IsInteractive || World is not { } world)
            return;
        InputState input = world.Input;
        blink += world.Time.UnscaledDelta;
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool changed = false;
        if (ctrl)
            changed |= Shortcut(input, world.App.Clipboard);
        else if (input.TypedText.Length > 0)
            changed |= state.Insert(input.TypedText);
        if (input.GetKeyDown(Key.Backspace)) changed |= state.Backspace();
        if (input.GetKeyDown(Key.Delete)) changed |= state.Delete();
        if (input.GetKeyDown(Key.Left)) state.MoveLeft(shift);
        if (input.GetKeyDown(Key.Right)) state.MoveRight(shift);
        if (input.GetKeyDown(Key.Home)) state.MoveHome(shift);
        if (input.GetKeyDown(Key.End)) state.MoveEnd(shift);
        if (changed)
        {
            blink = 0;
            Refresh();
            onValueChanged.Invoke(state.Text);
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape))
            events.SetSelectedGameObject(null);
    }

    /// Types text as the keyboard would (used by the keyboard path and by tests).
    public bool Type(string typed)
    {
        if (!state.Insert(typed))
            return false;
        Refresh();
        onValueChanged.Invoke(state.Text);
        return true;
    }

    private bool Shortcut(InputState input, IClipboard clipboard)
    {
        bool secret = ContentType == InputContentType.Password;
        if (input.GetKeyDown(Key.A))
            state.SelectAll();
        if (input.GetKeyDown(Key.C) && !secret && state.HasSelection)
            clipboard.Text = state.SelectedText;
        if (input.GetKeyDown(Key.X) && !secret && state.HasSelection)
        {
            clipboard.Text = state.SelectedText;
            return state.Backspace();
        }
        return input.GetKeyDown(Key.V) && state.Paste(clipboard.Text);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.RichText = false;
            TextComponent.Value = DisplayText;
        }
        if (Placeholder != null)
            Placeholder.Enabled = state.Text.Length == 0;
    }

    /// Text index nearest to a point in canvas units, measured along the display text.
    private int IndexAt(Vector2 canvasPoint)
    {
        if (TextComponent?.RectTransform is not { } rt)
            return state.Text.Length;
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
        foreach (int s in System.Globalization.StringInfo.ParseCombiningCharacters(state.Text))
            yield return s;
        yield return state.Text.Length;
    }

    /// Distance from the text's left edge to a caret position, in canvas units.
    private float CaretOffset(int position)
    {
        bool masked = ContentType == InputContentType.Password;
        string shown = DisplayText[..state.DisplayIndex(position, masked)];
        return TextMeasure.Width(shown, TextComponent?.FontSize ?? 28);
    }

    /// Caret and selection, drawn over the text while focused.
    internal void DrawOverlay(UIDrawContext context)
    {
        if (!isFocused || TextComponent?.RectTransform is not { } rt)
            return;
        UIRect r = rt.Rect;
        float size = TextComponent.FontSize;
        float lineHeight = size * TextMeasure.LineHeight;
        float top = ((int)TextComponent.Alignment / 3) switch { 0 => r.Y + r.Height, 1 => r.Y + (r.Height + lineHeight) / 2, _ => r.Y + lineHeight };
        if (state.HasSelection)
        {
            float a = CaretOffset(state.SelectionStart), b = CaretOffset(state.SelectionEnd);
            context.Add(new UIDrawCommand(UIDrawKind.Rect, context.ToScreen(new UIRect(r.X + a, top - lineHeight, b - a, lineHeight)), SelectionColor));
        }
        else if (blink % 1f < 0.5f)
        {
            float x = CaretOffset(state.Caret);
            context.Add(new UIDrawCommand(UIDrawKind.Rect, context.ToScreen(new UIRect(r.X + x, top - lineHeight, 2, lineHeight)), CaretColor));
        }
    }
}
