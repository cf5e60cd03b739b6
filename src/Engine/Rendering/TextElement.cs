using System.Numerics;

namespace QZ.Engine.Rendering;

/// A line or block of text at its object's transform. With <see cref="RichText"/> on, colour
/// markup in <see cref="Text"/> is split into coloured runs (<see cref="Runs"/>).
/// <see cref="FontSize"/> is in pixels: in UI space one pixel is one UI unit; in world space it is
/// divided by <see cref="PixelsPerUnit"/>.
public sealed class TextElement : Renderer
{
    private string text = "";
    private Color color = Color.White;
    private bool richText = true;
    private List<TextRun> runs = new();
    private bool runsDirty = true;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text)
            {
                return;
            }

            text = value;
            runsDirty = true;
        }
    }

    /// Default colour of the text; markup overrides it per run.
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            runsDirty = true;
        }
    }

    public bool RichText
    {
        get => richText;
        set
        {
            richText = value;
            runsDirty = true;
        }
    }

    public float FontSize { get; set; } = 24f;

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    /// Box the text is aligned in, in units of <see cref="Space"/>; zero aligns around the position.
    public Vector2 BoxSize { get; set; }

    public DrawSpace Space { get; set; } = DrawSpace.World;

    /// Pixels per world unit for world-space text.
    public float PixelsPerUnit { get; set; } = 100f;

    /// The coloured runs of the text.
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runsDirty)
            {
                // A fresh list: a draw list of an earlier frame may still hold the old one.
                var fresh = new List<TextRun>();
                if (richText)
                {
                    Rendering.RichText.Parse(text, color, fresh);
                }
                else if (text.Length > 0)
                {
                    fresh.Add(new TextRun(text, color));
                }

                runs = fresh;
                runsDirty = false;
            }
            return runs;
        }
    }

    /// The text without markup.
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    public override void Collect(DrawList list)
    {
        if (text.Length == 0 || color.A <= 0 && !richText)
        {
            return;
        }

        var item = ItemAt(DrawItemKind.Text, Space, color);
        item.Text = text;
        item.Runs = Runs;
        item.FontSize = Space == DrawSpace.World ? FontSize / PixelsPerUnit : FontSize;
        item.Alignment = Alignment;
        item.Size = BoxSize;
        item.Pivot = new Vector2(0.5f, 0.5f);
        list.Add(item);
    }
}
