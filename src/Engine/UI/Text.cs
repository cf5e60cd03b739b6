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
            runs = runs.Select(r => r with { Color = r.Color == colour ? r.Color : r.Color * StateTint }).ToList();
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

    internal override void Draw(UIDrawContext context, ScreenRect rect)
    {
        if (Value.Length == 0)
            return;
        // Wrapping is done here, in canvas units; the backend places the lines with its font.
        List<List<TextRun>> lines = Lines(rect.Width / context.Scale);
        var runs = new List<TextRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            if (i > 0)
                runs.Add(new TextRun("\n", DrawColor));
            runs.AddRange(lines[i]);
        }
        string text = string.Concat(runs.Select(r => r.Text));
        context.Add(new UIDrawCommand(UIDrawKind.Text, rect, DrawColor)
        {
            Text = text,
            Runs = runs,
            Alignment = Alignment,
            FontSize = FontSize * context.Scale,
        });
    }
}
