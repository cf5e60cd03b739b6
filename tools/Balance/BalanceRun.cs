using System.Text.Json;

namespace QZ.Balance;

/// One autoplay run's summary line, as the app prints it. A run cut at its time limit is a
/// loss whose <see cref="Seconds"/> is the limit; <see cref="Phase"/> is one past the last
/// phase after a win, since the last boss's death opens the next phase as any boss does.
public sealed record BalanceRun(
    int Stage, int Difficulty, int Hero, int Seed, bool Win, double Seconds, int Phase, int Level, int Kills,
    long DamageDealt, long DamageTaken, int GreenStones, int GoldStones, int Cards, int Rewards)
{
    /// Longest line read: a summary is about 400 bytes; anything far larger is not one.
    public const int MaxLineLength = 4096;

    /// Reads the first line starting with "{" of an app's output; null when there is none or
    /// it is not a summary.
    public static BalanceRun? FromOutput(string output)
    {
        foreach (string raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (line.StartsWith('{'))
            {
                return FromLine(line);
            }
        }
        return null;
    }

    /// Reads one summary line; null when it is not one.
    public static BalanceRun? FromLine(string line)
    {
        if (line.Length > MaxLineLength)
        {
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            string? result = r.GetProperty("result").GetString();
            if (result is not ("win" or "loss"))
            {
                return null;
            }

            return new BalanceRun(
                r.GetProperty("stage").GetInt32(), r.GetProperty("difficulty").GetInt32(), r.GetProperty("hero").GetInt32(),
                r.GetProperty("seed").GetInt32(), result == "win", r.GetProperty("seconds").GetDouble(),
                r.GetProperty("phase").GetInt32(), r.GetProperty("level").GetInt32(), r.GetProperty("kills").GetInt32(),
                Optional(r, "damageDealt"), r.GetProperty("damageTaken").GetInt64(), (int)Optional(r, "greenStones"),
                (int)Optional(r, "goldStones"), (int)Optional(r, "cards"), (int)Optional(r, "rewards"));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    private static long Optional(JsonElement r, string name) =>
        r.TryGetProperty(name, out var v) ? v.GetInt64() : 0;
}
