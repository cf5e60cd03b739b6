using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// A font that rasterises only the characters it is asked for. Raylib bakes a fixed set of
/// codepoints into a texture, and a CJK font has tens of thousands, so the atlas starts with
/// ASCII and grows: characters first seen while drawing land in a small extra page at once,
/// and the pages are merged into one atlas between frames once there are several.
/// A text size is the font's em: a CJK glyph of size 32 is about 32 pixels wide. (Raylib scales
/// so that ascent to descent fills the size; <see cref="emHeight"/> converts.)
/// Main thread only; needs an open window (textures live on the GL context).
public sealed unsafe class FontAtlas : IDisposable
{
    private const int MergeAbovePages = 4;
    // Lines sit 1.2 font sizes apart, as the UI layout measures them.
    private const float LineSpacing = 1.2f;

    private readonly byte[] fontFile;
    private readonly string fileType;
    private readonly List<Font> pages = [];
    private readonly Dictionary<int, (int Page, int Glyph)> glyphs = [];
    private readonly HashSet<int> wanted = [];
    private readonly List<int> missing = [];

    // Printable ASCII, which also holds '?', the mark for characters the font lacks.
    private static readonly int[] ascii = Enumerable.Range(32, 95).ToArray();

    // Ascent to descent in ems, from the font's own metrics.
    private readonly float emHeight;

    // Glyphs can only be baked on the thread that owns the GL context.
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private bool disposed;

    /// Loads the font file and bakes ASCII plus <paramref name="initialText"/>.
    public FontAtlas(string path, int bakeSize, string initialText = "")
    {
        fontFile = File.ReadAllBytes(path);
        fileType = Path.GetExtension(path).ToLowerInvariant();
        emHeight = FontMetrics.EmHeight(fontFile);
        BakeSize = bakeSize;
        wanted.UnionWith(ascii);
        foreach (var rune in initialText.EnumerateRunes())
        {
            AddWanted(rune.Value);
        }

        AddPage([.. wanted]);
    }

    /// The text size (em) glyphs are rasterised at; other sizes are scaled from it.
    public int BakeSize { get; }

    public int PageCount => pages.Count;

    public int CodepointCount => glyphs.Count;

    public bool Has(int codepoint) => glyphs.ContainsKey(codepoint);

    /// Makes sure every character of the text is in the atlas, baking a page for new ones.
    public void Require(ReadOnlySpan<char> text)
    {
        missing.Clear();
        foreach (var rune in text.EnumerateRunes())
        {
            if (!glyphs.ContainsKey(rune.Value) && AddWanted(rune.Value))
            {
                missing.Add(rune.Value);
            }
        }
        // A page that cannot be baked leaves its characters to the fallback mark.
        if (missing.Count > 0 && Bake([.. missing]) is { } page)
        {
            Adopt(page, missing);
        }
    }

    /// Merges the extra pages into one atlas. Call between frames, never inside a draw pass:
    /// queued draw calls may still reference the old textures. When the merged atlas cannot be
    /// made (too large for the GPU), the pages stay as they are.
    public void Compact()
    {
        if (pages.Count <= MergeAbovePages)
        {
            return;
        }

        if (Bake([.. wanted]) is not { } merged)
        {
            return;
        }

        foreach (var page in pages)
        {
            Rl.UnloadFont(page);
        }

        pages.Clear();
        glyphs.Clear();
        Adopt(merged, null);
    }

    public float LineHeight(float size) => size * LineSpacing;

    /// Width of the widest line of the text, adding its characters to the atlas first.
    public float Measure(string text, float size)
    {
        Require(text);
        float widest = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            widest = MathF.Max(widest, MeasureLine(line, size));
        }

        return widest;
    }

    /// Text width for UI layout: the measure the text is drawn with, on the window thread. A
    /// headless world stepped on another thread of the same process (or after the window has
    /// closed) gets the approximate measure, since only the window thread can bake glyphs.
    public float LayoutWidth(string text, float size)
        => !disposed && Environment.CurrentManagedThreadId == ownerThread ? Measure(text, size) : UI.TextMeasure.Approximate(text, size);

    /// Width of one line of text at the given pixel size (no line breaks expected).
    public float MeasureLine(ReadOnlySpan<char> text, float size)
    {
        float width = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            width += Advance(rune.Value, size);
        }

        return width;
    }

    /// Draws one line with its top-left corner at <paramref name="position"/>; returns the pen
    /// position after it, so coloured runs can follow each other.
    public Vector2 DrawLine(ReadOnlySpan<char> text, Vector2 position, float size, Color color)
    {
        Require(text);
        var pen = position;
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp != ' ' && cp != '\t')
            {
                DrawGlyph(cp, pen, size, color);
            }

            pen.X += Advance(cp, size);
        }
        return pen;
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var page in pages)
        {
            Rl.UnloadFont(page);
        }

        pages.Clear();
        glyphs.Clear();
    }

    private bool AddWanted(int codepoint) =>
        // Control characters have no glyph; line breaks are handled by the caller.
        codepoint >= 32 && wanted.Add(codepoint);

    private float Advance(int codepoint, float size)
    {
        if (!TryGlyph(codepoint, out var font, out int index))
        {
            return 0;
        }

        float scale = size * emHeight / font.BaseSize;
        var glyph = font.Glyphs[index];
        return (glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width) * scale;
    }

    private void DrawGlyph(int codepoint, Vector2 pen, float size, Color color)
    {
        if (!TryGlyph(codepoint, out var font, out int index))
        {
            return;
        }

        float scale = size * emHeight / font.BaseSize;
        float pad = font.GlyphPadding;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var target = new Rectangle(
            pen.X + (glyph.OffsetX - pad) * scale,
            pen.Y + (glyph.OffsetY - pad) * scale,
            source.Width * scale,
            source.Height * scale);
        Rl.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, color);
    }

    private bool TryGlyph(int codepoint, out Font font, out int index)
    {
        if (!glyphs.TryGetValue(codepoint, out var at) && !glyphs.TryGetValue('?', out at))
        {
            font = default;
            index = 0;
            return false;
        }
        font = pages[at.Page];
        index = at.Glyph;
        return true;
    }

    private void AddPage(int[] codepoints)
    {
        if (Bake(codepoints) is not { } font)
        {
            throw new InvalidDataException("the font file could not be read or its glyphs do not fit a texture");
        }

        Adopt(font, null);
    }

    private Font? Bake(int[] codepoints)
    {
        // Raylib sizes the atlas from the glyphs' total area and may make it shorter than one
        // row of glyphs when there are only a few large ones, then writes past its end. Baking
        // ASCII along with every page keeps the atlas tall enough.
        int[] set = [.. codepoints.Union(ascii)];
        int pixelHeight = (int)MathF.Round(BakeSize * emHeight);
        var font = Rl.LoadFontFromMemory(fileType, fontFile, pixelHeight, set, set.Length);
        if (font.GlyphCount > 0 && font.Texture.Id != 0)
        {
            return font;
        }

        if (font.GlyphCount > 0)
        {
            Rl.UnloadFont(font);
        }

        return null;
    }

    /// Takes a baked page into use for the given codepoints (all of its glyphs when null).
    private void Adopt(Font font, List<int>? only)
    {
        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        int page = pages.Count;
        pages.Add(font);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int codepoint = font.Glyphs[i].Value;
            if (only is null || !glyphs.ContainsKey(codepoint))
            {
                glyphs[codepoint] = (page, i);
            }
        }
    }
}
