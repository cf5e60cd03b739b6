namespace QZ.Balance;

/// Figures of one stage, difficulty and hero over its seeds. <see cref="Runs"/> counts the
/// stalled runs too (they are not won); the means are over the runs that gave a summary.
public sealed record ComboFigure(
    int Stage, int Difficulty, int Hero, int Runs, int Wins, int Cut, int Stalled, double? MeanSecondsToWin, double? MedianSecondsToWin,
    double MeanPhasesCleared, double MeanLevel, double MeanDamageTaken, double MeanKills)
{
    public double WinRate => Runs == 0 ? 0 : 100.0 * Wins / Runs;
}

/// Mean level of the traced seeds still playing at one moment.
public sealed record LevelPoint(double Second, double MeanLevel, int Runs);

/// Mean damage taken in one phase by the traced seeds that played it.
public sealed record PhaseDamage(int Phase, double MeanDamage, int Runs);

/// The report's figures, computed from summary lines and cut runs.
public static class BalanceFigures
{
    /// Phases a run cleared: every phase after a win, else the phases before the one it died in.
    public static int PhasesCleared(BalanceRun run, StageInfo? stage) =>
        run.Win ? stage?.Phases ?? Math.Max(0, run.Phase - 1) : Math.Max(0, run.Phase - 1);

    /// A loss that ended at the time limit rather than by the hero's death.
    public static bool WasCut(BalanceRun run, double maxSeconds) => !run.Win && run.Seconds >= maxSeconds - 2;

    public static List<ComboFigure> Combos(IEnumerable<BalanceRun> runs, IEnumerable<AutoplayJob> stalled, IReadOnlyDictionary<int, StageInfo> stages, double maxSeconds)
    {
        var stalls = stalled.CountBy(j => (j.Stage, j.Difficulty, j.Hero)).ToDictionary();
        var byKey = runs.ToLookup(r => (r.Stage, r.Difficulty, r.Hero));
        return [.. byKey.Select(g => g.Key).Union(stalls.Keys).Order().Select(key =>
        {
            var all = byKey[key].ToList();
            var wins = all.Where(r => r.Win).Select(r => r.Seconds).Order().ToList();
            var stage = stages.GetValueOrDefault(key.Stage);
            int stalledHere = stalls.GetValueOrDefault(key);
            return new ComboFigure(key.Stage, key.Difficulty, key.Hero, all.Count + stalledHere, wins.Count, all.Count(r => WasCut(r, maxSeconds)), stalledHere,
                wins.Count == 0 ? null : wins.Average(), Median(wins), Mean(all, r => PhasesCleared(r, stage)), Mean(all, r => r.Level),
                Mean(all, r => r.DamageTaken), Mean(all, r => r.Kills));
        })];
    }

    /// Win rate in percent per stage and difficulty over every hero; stalled runs count as not won.
    public static SortedDictionary<(int Stage, int Difficulty), double> WinRates(IEnumerable<BalanceRun> runs, IEnumerable<AutoplayJob> stalled)
    {
        var stalls = stalled.CountBy(j => (j.Stage, j.Difficulty)).ToDictionary();
        var byKey = runs.ToLookup(r => (r.Stage, r.Difficulty));
        return new(byKey.Select(g => g.Key).Union(stalls.Keys).ToDictionary(k => k,
            k => 100.0 * byKey[k].Count(r => r.Win) / (byKey[k].Count() + stalls.GetValueOrDefault(k))));
    }

    /// The level curve of one stage, difficulty and hero: at every cut, the mean level of the
    /// seeds still playing then (a seed's own end counts as its last point).
    public static List<LevelPoint> LevelCurve(IEnumerable<TracePoint> points, IEnumerable<BalanceRun> finals)
    {
        var ends = finals.ToDictionary(r => r.Seed);
        var bySecond = new SortedDictionary<int, List<int>>();
        foreach (var p in points.Where(p => ends.TryGetValue(p.Run.Seed, out var end) && p.Cut < end.Seconds))
        {
            Add(bySecond, p.Cut, p.Run.Level);
        }
        return [.. bySecond.Select(kv => new LevelPoint(kv.Key, kv.Value.Average(), kv.Value.Count))];
    }

    /// Damage taken per phase of one stage, difficulty and hero. Between two samples of a
    /// seed the damage counts to the phase of the later sample (capped at the stage's last
    /// phase, since a win opens one more), so phase borders are as sharp as the cut step.
    public static List<PhaseDamage> DamagePerPhase(IEnumerable<TracePoint> points, IEnumerable<BalanceRun> finals, int phases)
    {
        var perPhase = new SortedDictionary<int, List<int>>();
        var cuts = points.ToLookup(p => p.Run.Seed);
        foreach (var end in finals)
        {
            var samples = cuts[end.Seed].Where(p => p.Cut < end.Seconds).OrderBy(p => p.Cut).Select(p => p.Run).Append(end);
            var seedPhases = new SortedDictionary<int, long>();
            long before = 0;
            foreach (var s in samples)
            {
                int phase = Math.Clamp(s.Phase, 1, phases);
                seedPhases[phase] = seedPhases.GetValueOrDefault(phase) + Math.Max(0, s.DamageTaken - before);
                before = Math.Max(before, s.DamageTaken);
            }
            foreach (var (phase, damage) in seedPhases)
            {
                Add(perPhase, phase, (int)damage);
            }
        }
        return [.. perPhase.Select(kv => new PhaseDamage(kv.Key, kv.Value.Average(), kv.Value.Count))];
    }

    /// Median of a sorted list; null when it is empty.
    public static double? Median(IReadOnlyList<double> sorted) =>
        sorted.Count == 0 ? null : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;

    private static double Mean(List<BalanceRun> runs, Func<BalanceRun, double> value) => runs.Count == 0 ? 0 : runs.Average(value);

    private static void Add(SortedDictionary<int, List<int>> map, int key, int value)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = [];
        }

        list.Add(value);
    }
}
