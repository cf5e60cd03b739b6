using System.Globalization;
using System.Text;

namespace QZ.ArtGen;

/// One SVG image drawn in world units (y down, origin at the image centre) at 100 pixels per
/// unit. Fills are shaded from the upper left (light) to the lower right (dark), and every
/// shape gets the common dark outline unless told otherwise.
public sealed class Part(string name, float width, float height)
{
    public const float PixelsPerUnit = 100;
    public const string Outline = "#0E1412";
    public const float OutlineWidth = 0.02f;

    private readonly StringBuilder body = new();
    private readonly StringBuilder defs = new();
    private int gradients;

    public string Name { get; } = name;
    public float Width { get; } = width;
    public float Height { get; } = height;

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    /// A shaded fill: light upper left, the base colour, dark lower right.
    public string Shade(string hex, float light = 0.35f, float dark = 0.3f)
    {
        string id = Name + "-g" + gradients++;
        defs.Append($"<linearGradient id=\"{id}\" x1=\"0\" y1=\"0\" x2=\"0.8\" y2=\"1\"><stop offset=\"0\" stop-color=\"{Colors.Mix(hex, "#FFFFFF", light)}\"/>"
            + $"<stop offset=\"0.45\" stop-color=\"{hex}\"/><stop offset=\"1\" stop-color=\"{Colors.Mix(hex, "#000000", dark)}\"/></linearGradient>");
        return $"url(#{id})";
    }

    /// A radial glow: the colour at the centre fading to transparent.
    public string Glow(string inner, string outer, float innerOpacity = 1)
    {
        string id = Name + "-g" + gradients++;
        defs.Append($"<radialGradient id=\"{id}\"><stop offset=\"0\" stop-color=\"{inner}\" stop-opacity=\"{F(innerOpacity)}\"/>"
            + $"<stop offset=\"0.45\" stop-color=\"{outer}\" stop-opacity=\"{F(innerOpacity * 0.6f)}\"/><stop offset=\"1\" stop-color=\"{outer}\" stop-opacity=\"0\"/></radialGradient>");
        return $"url(#{id})";
    }

    private static string Stroke(bool outline, float width) =>
        outline ? $" stroke=\"{Outline}\" stroke-width=\"{F(width)}\" stroke-linejoin=\"round\" stroke-linecap=\"round\"" : "";

    public Part Ellipse(float cx, float cy, float rx, float ry, string fill, bool outline = true, float opacity = 1, float stroke = OutlineWidth)
    {
        body.Append($"<ellipse cx=\"{F(cx)}\" cy=\"{F(cy)}\" rx=\"{F(rx)}\" ry=\"{F(ry)}\" fill=\"{fill}\"{Opacity(opacity)}{Stroke(outline, stroke)}/>");
        return this;
    }

    public Part Circle(float cx, float cy, float r, string fill, bool outline = true, float opacity = 1) => Ellipse(cx, cy, r, r, fill, outline, opacity);

    public Part Rect(float x, float y, float w, float h, float radius, string fill, bool outline = true, float opacity = 1)
    {
        body.Append($"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(radius)}\" fill=\"{fill}\"{Opacity(opacity)}{Stroke(outline, OutlineWidth)}/>");
        return this;
    }

    /// A path in unit coordinates; "fill" may be "none" for a stroked line.
    public Part Path(string d, string fill, bool outline = true, float opacity = 1, string? stroke = null, float strokeWidth = OutlineWidth)
    {
        string s = stroke != null ? $" stroke=\"{stroke}\" stroke-width=\"{F(strokeWidth)}\" stroke-linecap=\"round\" stroke-linejoin=\"round\"" : Stroke(outline, strokeWidth);
        body.Append($"<path d=\"{d}\" fill=\"{fill}\"{Opacity(opacity)}{s}/>");
        return this;
    }

    /// A closed polygon through the points (x0, y0, x1, y1, ...).
    public Part Poly(string fill, bool outline, params float[] xy)
    {
        var d = new StringBuilder("M");
        for (int i = 0; i < xy.Length; i += 2)
        {
            d.Append(' ').Append(F(xy[i])).Append(' ').Append(F(xy[i + 1]));
        }

        return Path(d.Append(" Z").ToString(), fill, outline);
    }

    public Part Raw(string svg)
    {
        body.Append(svg);
        return this;
    }

    private static string Opacity(float o) => o < 1 ? $" opacity=\"{F(o)}\"" : "";

    /// The drawing without its svg element, for placing inside another image.
    public string Inner() => (defs.Length > 0 ? $"<defs>{defs}</defs>" : "") + body;

    public string ViewBox => $"{F(-Width / 2)} {F(-Height / 2)} {F(Width)} {F(Height)}";

    public string ToSvg()
    {
        int pw = (int)MathF.Ceiling(Width * PixelsPerUnit), ph = (int)MathF.Ceiling(Height * PixelsPerUnit);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{pw}\" height=\"{ph}\" viewBox=\"{F(-Width / 2)} {F(-Height / 2)} {F(Width)} {F(Height)}\">\n"
            + (defs.Length > 0 ? $"<defs>{defs}</defs>\n" : "") + body.ToString().Replace("/><", "/>\n<") + "\n</svg>\n";
    }
}
