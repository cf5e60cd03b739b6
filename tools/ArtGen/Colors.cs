/*
 * Blends "#RRGGBB" colours channel by channel; Light and Dark are Mix towards white and black.
 */
using System.Globalization;

namespace QZ.ArtGen;

public static class Colors
{
    public static (int R, int G, int B) Parse(string hex)
    {
        // Six digits are needed and further ones are ignored, so an alpha pair at the end is
        // dropped.
        hex = hex.TrimStart('#');
        return (int.Parse(hex[..2], NumberStyles.HexNumber), int.Parse(hex[2..4], NumberStyles.HexNumber), int.Parse(hex[4..6], NumberStyles.HexNumber));
    }

    public static string Mix(string a, string b, float t)
    {
        var (r1, g1, b1) = Parse(a);
        var (r2, g2, b2) = Parse(b);
        // Black to white at 0.25 gives 63.75, rounded to 64, hence "#404040". The clamp keeps a t
        // outside 0 to 1 from leaving the two-digit range.
        int M(int x, int y) => Math.Clamp((int)MathF.Round(x + (y - x) * t), 0, 255);
        return $"#{M(r1, r2):X2}{M(g1, g2):X2}{M(b1, b2):X2}";
    }

    public static string Light(string hex, float t) => Mix(hex, "#FFFFFF", t);

    public static string Dark(string hex, float t) => Mix(hex, "#000000", t);
}
