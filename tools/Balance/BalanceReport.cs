/*
 * Builds the markdown report in one pass from the stored runs, stalled jobs and cut runs. Write
 * computes the figures and traces first, exports the plots while noting their file names and
 * captions, then appends the sections to one StringBuilder in reading order and saves the text.
 * Its helpers each add one section or return one string, and hold no state between calls. Notes
 * typed into the previous report are read back before that file is replaced.
 */
using System.Globalization;
using System.Text;

namespace QZ.Balance;

/// Writes balance.md and its plots from the report folder's summaries. The notes between
/// <see cref="NotesStart"/> and <see cref="NotesEnd"/> are the reader's own findings after
/// looking at the plots; a new report keeps them.
public static class BalanceReport
{
    /// <summary>
    /// Both markers are written into the report and searched for at the next one, so changing
    /// either text makes KeptNotes miss the notes in reports already on disk.
    /// </summary>
    public const string NotesStart = "<!-- notes -->", NotesEnd = "<!-- /notes -->";

    /// <summary>
    /// Returns the same text it saves. meta may be null, as when no pass has left its data: the
    /// header then shrinks to the counts and the failures section is left out.
    /// </summary>
    public static string Write(ReportFiles files, IReadOnlyDictionary<int, StageInfo> stages, RunMeta? meta)
    {
        var runs = files.ReadRuns();
        var cuts = files.ReadCuts();
        var finished = runs.Select(r => (r.Stage, r.Difficulty, r.Hero, r.Seed)).ToHashSet();
        // A stalled run played again to its end counts by its summary.
        var stalled = files.ReadStalled().Where(j => !finished.Contains((j.Stage, j.Difficulty, j.Hero, j.Seed))).ToList();
        // The limit only decides which losses count as cut. With the fallback of 3000, a loss at
        // 2998 s or later does, since WasCut allows 2 s of slack.
        double maxSeconds = meta?.MaxSeconds ?? 3000;
        var combos = BalanceFigures.Combos(runs, stalled, stages, maxSeconds);
        var winRates = BalanceFigures.WinRates(runs, stalled);
        var traced = Traces(runs, cuts, stages);

        BalancePlots.WinRate(files.Plot("win-rate.png"), winRates);
        BalancePlots.TimeToWin(files.Plot("time-to-win.png"), runs, stages);
        BalancePlots.TimeToLoss(files.Plot("time-to-loss.png"), runs);
        var plotted = new List<(string File, string Caption)>
        {
            ("win-rate.png", "Win rate by difficulty"), ("time-to-win.png", "Time to win"), ("time-to-loss.png", "Time to a loss"),
        };
        // One pair of pictures for each difficulty and hero, with a curve per stage. Difficulty 3
        // and hero 1 give level-d3-hero1.png and damage-d3-hero1.png.
        foreach (var byKey in traced.GroupBy(t => (t.Difficulty, t.Hero)).OrderBy(g => g.Key))
        {
            string suffix = F($"d{byKey.Key.Difficulty}-hero{byKey.Key.Hero}");
            BalancePlots.LevelOverTime(files.Plot($"level-{suffix}.png"), F($"Hero {byKey.Key.Hero} level over time, difficulty {byKey.Key.Difficulty}"),
                [.. byKey.Select(t => new BalancePlots.Curve("stage " + t.Stage, [.. t.Levels.Select(p => (p.Second, p.MeanLevel))]))]);
            BalancePlots.DamagePerPhase(files.Plot($"damage-{suffix}.png"), F($"Hero {byKey.Key.Hero} damage taken per phase, difficulty {byKey.Key.Difficulty}"),
                [.. byKey.Select(t => new BalancePlots.Curve("stage " + t.Stage, [.. t.Damage.Select(p => ((double)p.Phase, p.MeanDamage))]))]);
            plotted.Add(($"level-{suffix}.png", F($"Hero {byKey.Key.Hero} level over time at difficulty {byKey.Key.Difficulty}")));
            plotted.Add(($"damage-{suffix}.png", F($"Hero {byKey.Key.Hero} damage taken per phase at difficulty {byKey.Key.Difficulty}")));
        }

        var md = new StringBuilder();
        md.AppendLine("# Balance report").AppendLine();
        Header(md, meta, runs.Count, cuts.Count);
        md.AppendLine(SeedsPlayed(runs, stalled, stages)).AppendLine();
        Targets(md);
        md.AppendLine("## Out of line").AppendLine();
        var findings = BalanceFindings.Check(combos, winRates, stages);
        md.AppendLine(findings.Count == 0 ? "Every figure is on target." : string.Join("\n", findings.Select(f => "- " + f))).AppendLine();
        md.AppendLine("## Notes").AppendLine();
        // KeptNotes has to read the old report before the WriteAllText below overwrites it.
        md.AppendLine(NotesStart).AppendLine(KeptNotes(files.Markdown)).AppendLine(NotesEnd).AppendLine();
        md.AppendLine("## Plots").AppendLine();
        foreach (var (file, caption) in plotted)
        {
            // The link is relative to the report, so it resolves only while the pictures lie in a
            // plots folder beside it.
            md.AppendLine($"![{caption}](plots/{file})").AppendLine();
        }
        Table(md, combos, stages);
        PhaseTable(md, traced);
        if (meta?.Failures.Count > 0)
        {
            md.AppendLine("## Processes without a summary").AppendLine();
            md.AppendLine(string.Join("\n", meta.Failures.Select(f => "- " + f))).AppendLine();
        }
        // Sections end with a blank line; trimming leaves exactly one line break at the end of the
        // file.
        string text = md.ToString().TrimEnd() + "\n";
        File.WriteAllText(files.Markdown, text);
        return text;
    }

    /// Level curves and phase damage of every traced stage, difficulty and hero.
    public sealed record Trace(int Stage, int Difficulty, int Hero, int Seeds, List<LevelPoint> Levels, List<PhaseDamage> Damage);

    /// <summary>
    /// Grouping starts from the cut runs, so a combo without any gets no trace. Expects at most one
    /// run per stage, difficulty, hero and seed, because LevelCurve keys the finals by seed and
    /// would throw on a duplicate.
    /// </summary>
    public static List<Trace> Traces(IReadOnlyList<BalanceRun> runs, IReadOnlyList<TracePoint> cuts, IReadOnlyDictionary<int, StageInfo> stages) =>
        [.. cuts.GroupBy(c => (c.Run.Stage, c.Run.Difficulty, c.Run.Hero)).OrderBy(g => g.Key).Select(g =>
        {
            var seeds = g.Select(c => c.Run.Seed).ToHashSet();
            // Only the full runs of seeds that were also cut are kept: they give each seed's end
            // time and its last damage sample.
            var finals = runs.Where(r => (r.Stage, r.Difficulty, r.Hero) == g.Key && seeds.Contains(r.Seed)).ToList();
            // Without stage data, the highest phase among the finals serves as the cap.
            // DefaultIfEmpty gives 1 when there are no finals, where Max would otherwise throw.
            int phases = stages.TryGetValue(g.Key.Stage, out var s) ? s.Phases : finals.Select(r => r.Phase).DefaultIfEmpty(1).Max();
            return new Trace(g.Key.Stage, g.Key.Difficulty, g.Key.Hero, finals.Count, BalanceFigures.LevelCurve(g, finals),
                BalanceFigures.DamagePerPhase(g, finals, phases));
        })];

    /// <summary>
    /// runs and cuts are totals over the files, while the process count and times in meta cover one
    /// pass only, so the two can differ widely after a resumed run.
    /// </summary>
    private static void Header(StringBuilder md, RunMeta? meta, int runs, int cuts)
    {
        if (meta == null)
        {
            md.AppendLine(F($"{runs} runs and {cuts} cut runs read from runs.jsonl and cuts.jsonl.")).AppendLine();
            return;
        }
        md.AppendLine(F($"Made by `tools/Balance`: the app's `--autoplay --headless --fast` for stages {meta.Stages}, every difficulty of each, heroes {meta.Heroes}, seeds 1 to {meta.Seeds}; a stage still running after {meta.MaxSeconds:F0} s of game time ends as a loss (\"cut\" below), and a run still playing after {meta.CpuLimit:F0} s of processor time is ended unfinished (\"stalled\": the hero outlives a boss it cannot kill while the crowd of enemies grows, and the simulation falls below real time); stalled runs count as not won. Seeds 1 to {meta.TraceSeeds} at difficulty {meta.TraceDifficulties} were played again cut at {string.Join(", ", CutSchedule.Seconds.Take(10))}, ... s to sample level and damage over time (the run is deterministic, so a cut run shows the full run at that moment)."));
        md.AppendLine();
        md.AppendLine(F($"{runs} runs, {cuts} cut runs; this pass started {meta.ProcessesRun} processes, {meta.Parallel} at a time, in {meta.WallSeconds / 60:F1} min (mean {meta.MeanProcessSeconds:F1} s, longest {meta.LongestProcessSeconds:F0} s per process). Raw lines: `runs.jsonl`, `cuts.jsonl`."));
        md.AppendLine();
    }

    /// Which seeds of each hero hold every stage and difficulty, since a run stopped early has
    /// the first heroes' seeds whole and the later ones' only in part.
    public static string SeedsPlayed(IReadOnlyList<BalanceRun> runs, IReadOnlyList<AutoplayJob> stalled, IReadOnlyDictionary<int, StageInfo> stages)
    {
        // The set holds a seed once even if it appears among both the runs and the stalled jobs. A
        // stalled job counts as played.
        var played = runs.Select(r => (r.Stage, r.Difficulty, r.Hero, r.Seed)).Concat(stalled.Select(j => (j.Stage, j.Difficulty, j.Hero, j.Seed))).ToHashSet();
        var inTable = played.Where(p => stages.TryGetValue(p.Stage, out var s) && p.Difficulty <= s.Difficulties).ToList();
        // Counts the pairs that any hero has played, not the full matrix, so a pair nobody has
        // reached does not keep seeds from being whole.
        int combos = inTable.Select(p => (p.Stage, p.Difficulty)).Distinct().Count();
        var parts = inTable.GroupBy(p => p.Hero).OrderBy(g => g.Key).Select(g =>
        {
            // Keys are distinct, so a seed's count equals the pairs it covers. With 3 pairs, a
            // hero holding seed 1 on all 3 and seed 2 on 2 has 1 whole seed and 5 - 3 = 2 more
            // runs.
            int whole = g.GroupBy(p => p.Seed).Count(s => s.Count() == combos);
            return F($"hero {g.Key}: {whole} seeds over all {combos} stage-difficulty pairs") + (g.Count() > whole * combos ? F($" and {g.Count() - (whole * combos)} more runs") : "");
        });
        return "Seeds played: " + string.Join("; ", parts) + ".";
    }

    private static void Targets(StringBuilder md)
    {
        md.AppendLine("## Targets").AppendLine();
        // The percentages are the constants BalanceFindings compares with, so they follow a change
        // there. The time target is spelled out from two constants while the check calls
        // WinSecondsMax, so a new formula there needs new wording here.
        md.AppendLine(F($"Win rate at difficulty 1 {BalanceTargets.EasyWinMin:F0} to {BalanceTargets.EasyWinMax:F0} %; at a stage's hardest difficulty at most {BalanceTargets.HardestWinMax:F0} %; no difficulty won more than {BalanceTargets.StepTolerance:F0} points more often than the one below it; a win within {BalanceTargets.PhaseSeconds:F0} s plus {BalanceTargets.BossSecondsMax:F0} s per phase (median); the starting heroes within {BalanceTargets.HeroSpread:F0} points of each other."));
        md.AppendLine();
    }

    private static void Table(StringBuilder md, IReadOnlyList<ComboFigure> combos, IReadOnlyDictionary<int, StageInfo> stages)
    {
        md.AppendLine("## Every stage, difficulty and hero").AppendLine();
        md.AppendLine("| stage | difficulty | hero | runs | win rate | cut | stalled | median s to win | mean s to win | phases cleared | level | damage taken | kills |");
        md.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var c in combos)
        {
            string phases = stages.TryGetValue(c.Stage, out var s) ? F($"{c.MeanPhasesCleared:F1} of {s.Phases}") : F($"{c.MeanPhasesCleared:F1}");
            // Stalled runs have no summary: with nothing else there is no mean to show.
            string means = c.Runs == c.Stalled ? "- | - | - | -" : F($"{phases} | {c.MeanLevel:F1} | {c.MeanDamageTaken:F0} | {c.MeanKills:F0}");
            // The cells must keep the order of the header row above. means fills the last four
            // columns, which is why its text for missing values holds four dashes.
            md.AppendLine(F($"| {c.Stage} | {c.Difficulty} | {c.Hero} | {c.Runs} | {c.WinRate:F0} % | {c.Cut} | {c.Stalled} | {Opt(c.MedianSecondsToWin)} | {Opt(c.MeanSecondsToWin)} | {means} |"));
        }
        md.AppendLine();
    }

    private static void PhaseTable(StringBuilder md, IReadOnlyList<Trace> traced)
    {
        if (traced.Count == 0)
        {
            return;
        }

        md.AppendLine("## Damage taken per phase (traced seeds)").AppendLine();
        md.AppendLine("| stage | difficulty | hero | seeds | damage taken in phase 1, 2, ... (seeds that played it) |");
        md.AppendLine("|---|---|---|---|---|");
        foreach (var t in traced)
        {
            // A mean of 120 over 3 seeds prints as "120 (3)". The inner F is needed because the
            // outer one sets the culture only for its own arguments, and the joined text reaches
            // it already formatted.
            md.AppendLine(F($"| {t.Stage} | {t.Difficulty} | {t.Hero} | {t.Seeds} | {string.Join(", ", t.Damage.Select(p => F($"{p.MeanDamage:F0} ({p.Runs})")))} |"));
        }
        md.AppendLine();
    }

    /// <summary>
    /// Takes the text between the first start marker and the first end marker. A missing file, a
    /// missing marker or an end before the start gives an empty string, so both markers must stay
    /// in place for notes to carry over. Trimming stops blank lines from piling up with each new
    /// report.
    /// </summary>
    private static string KeptNotes(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }

        string old = File.ReadAllText(path);
        int start = old.IndexOf(NotesStart, StringComparison.Ordinal);
        int end = old.IndexOf(NotesEnd, StringComparison.Ordinal);
        return start >= 0 && end > start ? old[(start + NotesStart.Length)..end].Trim() : "";
    }

    /// <summary>
    /// Rounds to whole seconds; null, meaning no win, shows as a dash.
    /// </summary>
    private static string Opt(double? v) => v is double d ? d.ToString("F0", CultureInfo.InvariantCulture) : "-";

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is chosen, so 1.5 prints
    /// with a point even where the system uses a comma.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
