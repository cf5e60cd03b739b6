using System.Globalization;

namespace QZ.Balance;

/// One autoplay process to run: a seed of a stage, difficulty and hero, cut at
/// <see cref="MaxSeconds"/> of game time.
public sealed record AutoplayJob(int Stage, int Difficulty, int Hero, int Seed, double MaxSeconds)
{
    /// The app's arguments after the app's path.
    public IEnumerable<string> Arguments(string dataDir) =>
    [
        "--autoplay", "--headless", "--fast", "--stage", I(Stage), "--difficulty", I(Difficulty), "--hero", I(Hero), "--seed", I(Seed),
        // The app stops a second before its --seconds so the summary still prints.
        "--seconds", (MaxSeconds + 1).ToString(CultureInfo.InvariantCulture), "--data-dir", dataDir,
    ];

    public override string ToString() => $"stage {Stage} difficulty {Difficulty} hero {Hero} seed {Seed}";

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
}
