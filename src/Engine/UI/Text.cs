using System.Numerics;
using QZ.Engine.Rendering;

namespace QZ.Engine.UI;

/// A text element: font size in canvas units, alignment in its rectangle, wrapping at the
/// rectangle's width, and colour tags when rich text is on.
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 28;

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1;

    /// The lines as laid out in a width (canvas units).
    public List<List<TextRun>> Lines(float width)
    {
        Color colour = DrawColor;
        List<TextRun> runs = RichText ? Rendering.RichText.Parse(Value, colour) : [new TextRun(Value, colour)];
        if (RichText && StateTint != Color.White)
        {
            runs = runs.Select(r => r with { Color = r.Color == colour ? r.Color : r.Color * StateTint }).ToList();
        }

        float size = FontSize;
        var measure = TextMeasure.For(World);
        return TextLayout.Wrap(runs, width, Wrap, e => measure(e, size));
    }

    /// Size the laid-out text takes in canvas units.
    public Vector2 PreferredSize(float width)
    {
        List<List<TextRun>> lines = Lines(width);
        var measure = TextMeasure.For(World);
        float w = lines.Count == 0 ? 0 : lines.Max(l => measure(TextLayout.LineText(l), FontSize));
        return new Vector2(w, lines.Count * FontSize * TextMeasure.LineHeight * LineSpacing);
    }

    // The measure is part of it: the window gives its world one that reads its font.
    private (string, float, TextAlignment, bool, bool, float, Color, Func<string, float, float>) drawn;

    private protected override bool ContentUnchanged() =>
        drawn == (Value, FontSize, Alignment, Wrap, RichText, LineSpacing, StateTint, TextMeasure.For(World));

    private protected override void RememberContent() =>
        drawn = (Value, FontSize, Alignment, Wrap, RichText, LineSpacing, StateTint, TextMeasure.For(World));

    // The laid-out runs and what they were laid out from. Position and colour are not part of
    // it: a text that only moves or fades (a floating number) keeps its layout and its command.
    private (string, float, bool, bool, float, Color, Func<string, float, float>, float) layoutKey;
    private readonly List<TextRun> layoutRuns = [];
    private readonly List<bool> layoutDefault = [];
    private string layoutText = "";
    private Color layoutColor;
    private bool layoutValid;
    private UIDrawCommand? command;

    internal override void Draw(UIDrawContext context, ScreenRect rect)
    {
        if (Value.Length == 0)
        {
            return;
        }
        // Wrapping is done here, in canvas units; the backend places the lines with its font.
        float width = rect.Width / context.Scale;
        Color colour = DrawColor;
        var key = (Value, FontSize, Wrap, RichText, LineSpacing, StateTint, TextMeasure.For(World), width);
        if (!layoutValid || key != layoutKey)
        {
            Layout(width, colour);
            layoutKey = key;
            command = null;
        }
        else if (colour != layoutColor)
        {
            Recolour(colour);
        }
        float fontSize = FontSize * context.Scale;
        if (command == null || command.Clip != context.Clip || command.FontSize != fontSize || command.Alignment != Alignment)
        {
            command = new UIDrawCommand(UIDrawKind.Text, rect, colour)
            {
                Clip = context.Clip,
                Text = layoutText,
                Runs = layoutRuns,
                Alignment = Alignment,
                FontSize = fontSize,
            };
        }
        command.Dest = rect;
        command.Color = colour;
        context.Add(command);
    }

    private void Layout(float width, Color colour)
    {
        List<List<TextRun>> lines = Lines(width);
        layoutRuns.Clear();
        layoutDefault.Clear();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0)
            {
                AddRun(new TextRun("\n", colour), colour);
            }

            foreach (TextRun run in lines[i])
            {
                AddRun(run, colour);
            }
        }
        layoutText = string.Concat(layoutRuns.Select(r => r.Text));
        layoutColor = colour;
        layoutValid = true;
    }

    private void AddRun(TextRun run, Color colour)
    {
        layoutRuns.Add(run);
        layoutDefault.Add(run.Color == colour);
    }

    // The runs in the text's own colour follow it; runs coloured by markup keep theirs.
    private void Recolour(Color colour)
    {
        for (int i = 0; i < layoutRuns.Count; i++)
        {
            if (layoutDefault[i])
            {
                layoutRuns[i] = layoutRuns[i] with { Color = colour };
            }
        }
        layoutColor = colour;
    }
}
