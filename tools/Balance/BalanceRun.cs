using System.Text.Json;

namespace QZ.Balance;

/// One autoplay run's summary line, as the app prints it.
public sealed record BalanceRun(int Stage, int Difficulty, int Hero, int Seed, bool Win, double Seconds, int Phase, int Level, int Kills, long DamageTaken)
{
    /// Reads the first line starting with "{" of an app's output; null when there is none or
    /// it is not a summary.
    public static BalanceRun? FromOutput(string output)
    {
        foreach (string raw in output.Split('\n'))
        {
            string line = raw.Trim();
            if (!line.StartsWith('{'))
            {
                continue;
            }

            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                return new BalanceRun(
                    r.GetProperty("stage").GetInt32(), r.GetProperty("difficulty").GetInt32(), r.GetProperty("hero").GetInt32(),
                    r.GetProperty("seed").GetInt32(), r.GetProperty("result").GetString() == "win", r.GetProperty("seconds").GetDouble(),
                    r.GetProperty("phase").GetInt32(), r.GetProperty("level").GetInt32(), r.GetProperty("kills").GetInt32(),
                    r.GetProperty("damageTaken").GetInt64());
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return null;
            }
        }
        return null;
    }
}
