/*
 * Holds a colour as floats and derives others from it by parsing, blending and changing alpha.
 */
namespace QZ.ContentBuilder.UiKit;

/// A straight (not premultiplied) colour with components 0..1.
public readonly record struct Rgba(float R, float G, float B, float A = 1)
{
    public static Rgba Hex(string hex, float a = 1)
    {
        // Reads the first six digits; fewer throw. "2C6B66" gives R = 44 / 255.
        hex = hex.TrimStart('#');
        return new Rgba(Convert.ToInt32(hex[..2], 16) / 255f, Convert.ToInt32(hex[2..4], 16) / 255f, Convert.ToInt32(hex[4..6], 16) / 255f, a);
    }

    public Rgba WithAlpha(float a) => this with { A = a };

    public static Rgba Lerp(Rgba a, Rgba b, float t)
    {
        // Clamping lets gradients run past their ends, where they hold the end colour.
        t = Math.Clamp(t, 0, 1);
        return new Rgba(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public Rgba Lighter(float amount) => Lerp(this, new Rgba(1, 1, 1, A), amount);

    public Rgba Darker(float amount) => Lerp(this, new Rgba(0, 0, 0, A), amount);
}
