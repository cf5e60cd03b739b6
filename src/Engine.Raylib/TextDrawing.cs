using System.Numerics;
using QZ.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace QZ.Engine.Raylib;

/// Lays out a text item (colour runs, line breaks, alignment in its box) in screen pixels and
/// draws it with the font atlas. Text follows its transform's position, scale and rotation, but
/// is never mirrored.
internal static class TextDrawing
{
    // Main thread only; reused so a frame of text allocates nothing here.
    private static readonly List<Segment> segments = [];
    private static readonly List<Line> lines = [];

    private readonly record struct Segment(string Text, int Start, int Length, Color Color, float Width);

    private record struct Line(int First, int Count, float Width);

    public static void Draw(FontAtlas font, in DrawItem item, Matrix3x2 toScreen)
    {
        float size = item.FontSize * RaylibRenderer.AxisLength(toScreen, x: false);
        if (size < 1 || string.IsNullOrEmpty(item.Text))
        {
            return;
        }

        float angle = MathF.Atan2(toScreen.M12, toScreen.M11);
        if (MathF.Abs(angle) < 1e-4f)
        {
            DrawUpright(font, item, toScreen, size);
            return;
        }
        // Lay out upright around the anchor, and let Raylib turn the glyph quads.
        var anchor = Vector2.Transform(Vector2.Zero, toScreen);
        var upright = new Matrix3x2(RaylibRenderer.AxisLength(toScreen, x: true), 0, 0, -RaylibRenderer.AxisLength(toScreen, x: false), 0, 0);
        Rlgl.PushMatrix();
        Rlgl.Translatef(anchor.X, anchor.Y, 0);
        Rlgl.Rotatef(angle * 180 / MathF.PI, 0, 0, 1);
        DrawUpright(font, item, upright, size);
        Rlgl.PopMatrix();
    }

    private static void DrawUpright(FontAtlas font, in DrawItem item, Matrix3x2 toScreen, float size)
        => DrawBlock(font, item.Text!, item.Runs, item.Color, item.Alignment, size, ScreenBox(item, toScreen));

    /// Draws text already in window pixels: lines split at line breaks, placed in the box by the
    /// alignment, glyphs <paramref name="size"/> pixels (one em) high.
    public static void DrawBlock(FontAtlas font, string text, IReadOnlyList<TextRun>? runs, Color color,
        TextAlignment alignment, float size, (float Left, float Top, float Right, float Bottom) box)
    {
        if (size < 1 || text.Length == 0)
        {
            return;
        }

        Split(font, text, runs, color, size);
        float lineHeight = font.LineHeight(size);
        float height = lines.Count * lineHeight;
        float top = VerticalStart(alignment, box, height);
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var pen = new Vector2(HorizontalStart(alignment, box, line.Width), top + i * lineHeight);
            pen = new Vector2(MathF.Round(pen.X), MathF.Round(pen.Y));
            for (int s = line.First; s < line.First + line.Count; s++)
            {
                var seg = segments[s];
                if (seg.Color.A > 0)
                {
                    font.DrawLine(seg.Text.AsSpan(seg.Start, seg.Length), pen, size, RaylibRenderer.ToRaylib(seg.Color));
                }

                pen.X += seg.Width;
            }
        }
    }

    /// Cuts the runs into per-line segments and measures each line.
    private static void Split(FontAtlas font, string text, IReadOnlyList<TextRun>? runs, Color color, float size)
    {
        segments.Clear();
        lines.Clear();
        var current = new Line(0, 0, 0);
        // Runs that are all markup leave nothing to draw; only a text without runs is drawn raw.
        if (runs is not null)
        {
            foreach (var run in runs)
            {
                AddRun(font, run.Text, run.Color, size, ref current);
            }
        }
        else
        {
            AddRun(font, text, color, size, ref current);
        }
        lines.Add(current);
    }

    private static void AddRun(FontAtlas font, string text, Color color, float size, ref Line current)
    {
        font.Require(text);
        int start = 0;
        while (true)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            int length = end - start;
            if (length > 0 && text[end - 1] == '\r')
            {
                length--;
            }

            if (length > 0)
            {
                float width = font.MeasureLine(text.AsSpan(start, length), size);
                segments.Add(new Segment(text, start, length, color, width));
                current.Count++;
                current.Width += width;
            }
            if (nl < 0)
            {
                return;
            }

            lines.Add(current);
            current = new Line(segments.Count, 0, 0);
            start = nl + 1;
        }
    }

    /// The item's box on screen (y down); an empty box is a point at the item's position.
    private static (float Left, float Top, float Right, float Bottom) ScreenBox(in DrawItem item, Matrix3x2 toScreen)
    {
        if (item.Size == Vector2.Zero)
        {
            var p = Vector2.Transform(Vector2.Zero, toScreen);
            return (p.X, p.Y, p.X, p.Y);
        }
        float left = -item.Pivot.X * item.Size.X;
        float bottom = -item.Pivot.Y * item.Size.Y;
        var a = Vector2.Transform(new Vector2(left, bottom), toScreen);
        var b = Vector2.Transform(new Vector2(left + item.Size.X, bottom + item.Size.Y), toScreen);
        return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static float HorizontalStart(TextAlignment a, (float Left, float Top, float Right, float Bottom) box, float width) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => box.Left,
        TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => box.Right - width,
        _ => (box.Left + box.Right - width) * 0.5f,
    };

    private static float VerticalStart(TextAlignment a, (float Left, float Top, float Right, float Bottom) box, float height) => a switch
    {
        TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => box.Top,
        TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => box.Bottom - height,
        _ => (box.Top + box.Bottom - height) * 0.5f,
    };
}
