/*
 * Builds summary lines and parsed records for the balance tests, so that the JSON layout is
 * written down in one place.
 */
using System.Globalization;

namespace QZ.Balance.Tests;

/// Summary lines in the app's form, for fixtures.
public static class Lines
{
    /// <summary>
    /// The invariant culture keeps the decimal point in seconds on any machine; a decimal comma
    /// would break the JSON. Ticks follow from seconds at 50 each, so 1234.5 gives 61725.
    /// </summary>
    public static string Run(int stage, int difficulty, int hero, int seed, string result, double seconds, int phase, int level, long taken, int kills = 10) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{{\"stage\":{stage},\"difficulty\":{difficulty},\"hero\":{hero},\"seed\":{seed},\"result\":\"{result}\",\"seconds\":{seconds},\"phase\":{phase},\"level\":{level},\"kills\":{kills},\"damageDealt\":100,\"damageTaken\":{taken},\"greenStones\":0,\"goldStones\":0,\"cards\":3,\"rewards\":0,\"ticks\":{(int)(seconds * 50)},\"replay\":\"ab\",\"tickMeanMs\":0.2,\"tickMaxMs\":3.1}}");

    /// <summary>
    /// Throwing here makes a broken fixture fail at its source and not later as a null.
    /// </summary>
    public static BalanceRun Parse(string line) => BalanceRun.FromLine(line) ?? throw new InvalidOperationException("not a summary: " + line);

    public static TracePoint Cut(int cut, int seed, int phase, int level, long taken, int stage = 7001, int difficulty = 1, int hero = 7001) =>
        new(cut, Parse(Run(stage, difficulty, hero, seed, "loss", cut, phase, level, taken)));
}
