using System.Globalization;

namespace QZ.ReplayCheck;

/// What a settlement claimed about the stage its replay records.
public sealed record ReplayClaim(string Name, int StageId, int Difficulty, bool Win, long Gold, string Digest)
{
    /// Reads the settlement's fields "stageId,difficulty,win,gold,doubled,digest", as the client
    /// sends them after its id; null when the text is not of that form.
    public static ReplayClaim? Parse(string name, string text)
    {
        string[] f = text.Trim().Split(',');
        if (f.Length != 6 || !Int(f[0], out int stage) || !Int(f[1], out int difficulty) || !Int(f[2], out int win)
            || win is not (0 or 1) || !long.TryParse(f[3], NumberStyles.None, CultureInfo.InvariantCulture, out long gold))
        {
            return null;
        }
        return new ReplayClaim(name, stage, difficulty, win == 1, gold, f[5]);
    }

    public string Text => string.Create(CultureInfo.InvariantCulture, $"{StageId},{Difficulty},{(Win ? 1 : 0)},{Gold},0,{Digest}");

    private static bool Int(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
