using System.Globalization;

namespace QZ.Server.Net;

/// Strict parsing of payload fields: plain decimal, invariant culture, no blanks.
internal static class Payload
{
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    public static bool TryLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// A finite decimal within ±1,000,000 (positions and joystick offsets).
    public static bool TryCoordinate(string text, out float value)
    {
        bool ok = float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent,
            CultureInfo.InvariantCulture, out value);
        return ok && float.IsFinite(value) && Math.Abs(value) <= 1_000_000f;
    }

    /// Three coordinates "x,y,z", written back in the protocol's number form.
    public static bool TryPosition(string text, out string normalised) => TryPosition(text, out _, out _, out normalised);

    /// Three coordinates "x,y,z" with x and y as numbers, written back in the protocol's number form.
    public static bool TryPosition(string text, out float x, out float y, out string normalised)
    {
        normalised = "";
        x = y = 0;
        string[] f = text.Split(',');
        if (f.Length != 3 || !TryCoordinate(f[0], out x) || !TryCoordinate(f[1], out y)
            || !TryCoordinate(f[2], out float z))
        {
            return false;
        }
        normalised = $"{Format(x)},{Format(y)},{Format(z)}";
        return true;
    }

    public static string Format(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// Splits "id{separator}rest" and parses the id; false when there is no separator.
    public static bool TrySplitId(string text, char separator, out int id, out string rest)
    {
        id = 0;
        rest = "";
        int mark = text.IndexOf(separator);
        if (mark <= 0 || !TryInt(text[..mark], out id))
        {
            return false;
        }
        rest = text[(mark + 1)..];
        return true;
    }
}
