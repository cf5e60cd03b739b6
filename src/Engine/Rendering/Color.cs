/*
 * Holds a colour as four floats and converts it to and from bytes and hex text. Parsing packs the
 * digits into one 32-bit value and splits it through FromBytes; formatting goes back through
 * ToBytes. Tinting does not clamp, so channels can leave 0..1 until they become bytes.
 */
using System.Globalization;

namespace QZ.Engine.Rendering;

/// An RGBA colour with channels in 0..1.
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    /// Builds a colour from 0..255 channels.
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// Channels as 0..255 bytes, rounded.
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).
    public static bool TryParseHex(ReadOnlySpan<char> text, out Color color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            text = text[1..];
        }

        if (text.Length != 6 && text.Length != 8)
        {
            return false;
        }

        // This style accepts hex digits only, so a sign, space or 0x prefix fails here.
        if (!uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint value))
        {
            return false;
        }

        if (text.Length == 6)
        {
            // Six digits carry no alpha, so they move up a byte and get an opaque one: FF8000
            // becomes 0xFF8000FF.
            value = (value << 8) | 0xFF;
        }

        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// "#RRGGBB", or "#RRGGBBAA" when not opaque.
    public string ToHex()
    {
        var (r, g, b, a) = ToBytes();
        return a == 255 ? $"#{r:X2}{g:X2}{b:X2}" : $"#{r:X2}{g:X2}{b:X2}{a:X2}";
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Past either end the result stays at that end's colour instead of extrapolating.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// Channel-wise product (tinting).
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>
    /// Clamps before the cast so out-of-range channels saturate instead of wrapping; halves round
    /// to even, so 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
