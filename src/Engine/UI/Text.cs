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

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Wrap { get; set; } = true;

    public bool RichText { get; set; } = true;

    public float LineSpacing { get; set; } = 1;

    /// The lines as laid out in a width (canvas units).
    public List<List<TextRun>> Lines(float width)
    {
        List<TextRun> runs = RichText ? Rendering.RichText.Parse(Value, Color) : [new TextRun(Value, Color)];
        float size = FontSize;
        return TextLayout.Wrap(runs, width, Wrap, e => TextMeasure.Width(e, size));
    }

    /// Size the laid-out text takes in canvas units.
    public Vector2 PreferredSize(float width)
    {
        List<List<TextRun>> lines = Lines(width);
        float w = lines.Count == 0 ? 0 : lines.Max(l => TextMeasure.Width(TextLayout.LineText(l), FontSize));
        return new Vector2(w, lines.Count * FontSize * TextMeasure.LineHeight * LineSpacing);
    }

    internal override void Draw(UIDrawContext context, ScreenRect rect)
    {
        if (Value.Length == 0)
            return;
        float scale = context.Scale;
        float px = FontSize * scale;
        List<List<TextRun>> lines = Lines(rect.Width / scale);
        float lineHeight = px * TextMeasure.LineHeight * LineSpacing;
        float blockHeight = lines.Count * lineHeight;
        int row = (int)Alignment / 3, column = (int)Alignment % 3;
        float y = row switch { 0 => rect.Y, 1 => rect.Y + (rect.Height - blockHeight) / 2, _ => rect.Bottom - blockHeight };
        // Glyphs sit centred in their line box.
        float inset = (lineHeight - px) / 2;
        foreach (List<TextRun> line in lines)
        {
            float lineWidth = line.Sum(r => TextMeasure.Width(r.Text, px));
            float x = column switch { 0 => rect.X, 1 => rect.X + (rect.Width - lineWidth) / 2, _ => rect.Right - lineWidth };
            foreach (TextRun run in line)
            {
                float w = TextMeasure.Width(run.Text, px);
                context.Add(new UIDrawCommand(UIDrawKind.Text, new ScreenRect(x, y + inset, w, px), run.Color) { Text = run.Text, FontSize = px });
                x += w;
            }
            y += lineHeight;
        }
    }
}
