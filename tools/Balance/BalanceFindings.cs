/*
 * Turns computed figures into report sentences by comparing them with the limits in
 * BalanceTargets. Check makes three passes: win rates per stage, median win time per combo, then
 * the gap between heroes of one stage and difficulty, and its list keeps that order. It only reads
 * its arguments, and an empty list means nothing was out of line.
 */
using System.Globalization;

namespace QZ.Balance;

/// Checks the figures against <see cref="BalanceTargets"/>: one plain sentence for every stage,
/// difficulty or hero out of line.
public static class BalanceFindings
{
    public static List<string> Check(IReadOnlyList<ComboFigure> combos, IReadOnlyDictionary<(int Stage, int Difficulty), double> winRates,
        IReadOnlyDictionary<int, StageInfo> stages)
    {
        var found = new List<string>();
        foreach (var stage in winRates.Keys.Select(k => k.Stage).Distinct())
        {
            var rates = winRates.Where(kv => kv.Key.Stage == stage).OrderBy(kv => kv.Key.Difficulty).ToList();
            // Taken from the stage's own difficulty count where known, so a stage played only up
            // to 3 of 5 is not judged at 3 as its hardest. rates has at least one entry, because
            // the stage came from the keys of winRates.
            int hardest = stages.TryGetValue(stage, out var info) ? info.Difficulties : rates[^1].Key.Difficulty;
            foreach (var ((_, d), rate) in rates)
            {
                if (d == 1 && rate is < BalanceTargets.EasyWinMin or > BalanceTargets.EasyWinMax)
                {
                    found.Add(F($"stage {stage} difficulty 1: win rate {rate:F0} %, outside {BalanceTargets.EasyWinMin:F0} to {BalanceTargets.EasyWinMax:F0} %"));
                }

                // A stage with one difficulty is judged by the range for difficulty 1 alone.
                if (d == hardest && d > 1 && rate > BalanceTargets.HardestWinMax)
                {
                    found.Add(F($"stage {stage} difficulty {d} (its hardest): win rate {rate:F0} %, above {BalanceTargets.HardestWinMax:F0} %"));
                }
            }
            // Neighbours in the sorted list are compared, so with difficulty 2 unplayed, 3 is held
            // against 1.
            for (int i = 1; i < rates.Count; i++)
            {
                if (rates[i].Value > rates[i - 1].Value + BalanceTargets.StepTolerance)
                {
                    found.Add(F($"stage {stage}: difficulty {rates[i].Key.Difficulty} is won more often ({rates[i].Value:F0} %) than difficulty {rates[i - 1].Key.Difficulty} ({rates[i - 1].Value:F0} %)"));
                }
            }
        }
        foreach (var c in combos)
        {
            // A combo without a win has a null median and gets no sentence here, nor does a stage
            // missing from stages.
            if (c.MedianSecondsToWin is double median && stages.TryGetValue(c.Stage, out var info)
                && median > BalanceTargets.WinSecondsMax(info.Phases))
            {
                found.Add(F($"stage {c.Stage} difficulty {c.Difficulty} hero {c.Hero}: median win after {median:F0} s, target at most {BalanceTargets.WinSecondsMax(info.Phases):F0} s"));
            }
        }
        foreach (var g in combos.GroupBy(c => (c.Stage, c.Difficulty)).Where(g => g.Count() > 1))
        {
            var low = g.MinBy(c => c.WinRate)!;
            var high = g.MaxBy(c => c.WinRate)!;
            if (high.WinRate - low.WinRate > BalanceTargets.HeroSpread)
            {
                found.Add(F($"stage {g.Key.Stage} difficulty {g.Key.Difficulty}: hero {high.Hero} wins {high.WinRate:F0} %, hero {low.Hero} {low.WinRate:F0} %"));
            }
        }
        return found;
    }

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
