using System.Text;
using System.Text.Json;

namespace QZ.App;

/// The one line an autoplay or replay run prints at its end. Everything but the two tick
/// times comes from the simulation, so two runs of one seed agree on it; the tick times are
/// measured on the machine.
public sealed record AutoplaySummary
{
    public int Stage { get; init; }
    public int Difficulty { get; init; }
    public int Hero { get; init; }
    public int Seed { get; init; }
    public string Result { get; init; } = "loss";
    public double Seconds { get; init; }
    public int Phase { get; init; }
    public int Level { get; init; }
    public int Kills { get; init; }
    public long DamageDealt { get; init; }
    public long DamageTaken { get; init; }
    public int GreenStones { get; init; }
    public int GoldStones { get; init; }
    public int Cards { get; init; }
    public int Rewards { get; init; }
    public int Treasures { get; init; }

    /// The stage was ended by a debug key (written only then).
    public bool ForcedEnd { get; init; }
    public long Ticks { get; init; }
    public string Replay { get; init; } = "";
    public double TickMeanMs { get; init; }
    public double TickMaxMs { get; init; }

    /// The server's settlement code, in a player run only (-1: no answer).
    public int? Settlement { get; init; }

    /// What the server did with the replay, in a player run only: 0 not kept, 2 stored, 3 refused, -1 no answer.
    public int? ReplayAnswer { get; init; }

    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("stage", Stage);
            w.WriteNumber("difficulty", Difficulty);
            w.WriteNumber("hero", Hero);
            w.WriteNumber("seed", Seed);
            w.WriteString("result", Result);
            w.WriteNumber("seconds", Math.Round(Seconds, 2));
            w.WriteNumber("phase", Phase);
            w.WriteNumber("level", Level);
            w.WriteNumber("kills", Kills);
            w.WriteNumber("damageDealt", DamageDealt);
            w.WriteNumber("damageTaken", DamageTaken);
            w.WriteNumber("greenStones", GreenStones);
            w.WriteNumber("goldStones", GoldStones);
            w.WriteNumber("cards", Cards);
            w.WriteNumber("rewards", Rewards);
            w.WriteNumber("treasures", Treasures);
            if (ForcedEnd)
            {
                w.WriteBoolean("forcedEnd", true);
            }
            w.WriteNumber("ticks", Ticks);
            w.WriteString("replay", Replay);
            w.WriteNumber("tickMeanMs", Math.Round(TickMeanMs, 4));
            w.WriteNumber("tickMaxMs", Math.Round(TickMaxMs, 4));
            if (Settlement is int settlement)
            {
                w.WriteNumber("settlement", settlement);
            }

            if (ReplayAnswer is int answer)
            {
                w.WriteNumber("replayAnswer", answer);
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
