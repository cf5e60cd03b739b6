using OxyPlot;
using OxyPlot.Annotations;
using OxyPlot.Axes;
using OxyPlot.Legends;
using OxyPlot.Series;
using OxyPlot.SkiaSharp;

namespace QZ.Balance;

/// The report's PNG plots. Labels are ids and Latin words only: the plot font has no CJK.
public static class BalancePlots
{
    public const int Width = 960, Height = 560;

    /// A plot of named curves, x against y.
    public sealed record Curve(string Title, IReadOnlyList<(double X, double Y)> Points);

    /// Win rate in percent against difficulty, one line per stage.
    public static void WinRate(string path, IReadOnlyDictionary<(int Stage, int Difficulty), double> winRates) =>
        Save(path, "Win rate by difficulty", "difficulty", "win rate (%)", 0, 100,
            [.. winRates.GroupBy(kv => kv.Key.Stage).Select(g => new Curve("stage " + g.Key, [.. g.Select(kv => ((double)kv.Key.Difficulty, kv.Value))]))],
            integerX: true);

    /// Median seconds to win against difficulty, one line per stage (difficulties without a win
    /// are left out), with the target of each phase count that has a win as a dashed line.
    public static void TimeToWin(string path, IEnumerable<BalanceRun> runs, IReadOnlyDictionary<int, StageInfo> stages)
    {
        var wins = runs.Where(r => r.Win).ToList();
        var targets = wins.Select(r => stages.GetValueOrDefault(r.Stage)?.Phases).OfType<int>().Distinct().Order()
            .Select(p => (BalanceTargets.WinSecondsMax(p), $"target, {p} phases"));
        Save(path, "Time to win (median of the wins)", "difficulty", "seconds of game time", 0, null,
            MedianSeconds(wins), integerX: true, [.. targets]);
    }

    /// Median seconds a lost run lasted against difficulty, one line per stage: where nothing is
    /// won, how long the hero holds out still shows the step between difficulties.
    public static void TimeToLoss(string path, IEnumerable<BalanceRun> runs) =>
        Save(path, "Time to a loss (median of the lost runs)", "difficulty", "seconds of game time", 0, null,
            MedianSeconds(runs.Where(r => !r.Win)), integerX: true);

    /// Mean hero level against game time, one line per curve.
    public static void LevelOverTime(string path, string title, IReadOnlyList<Curve> curves) =>
        Save(path, title, "seconds of game time", "hero level (mean of the seeds still playing)", 0, null, curves, integerX: false);

    /// Mean damage taken in each phase, one line per curve.
    public static void DamagePerPhase(string path, string title, IReadOnlyList<Curve> curves) =>
        Save(path, title, "phase", "damage taken in the phase (mean)", 0, null, curves, integerX: true);

    // One line per stage: the median seconds of the given runs at each difficulty.
    private static List<Curve> MedianSeconds(IEnumerable<BalanceRun> runs) =>
        [.. runs.GroupBy(r => r.Stage).OrderBy(g => g.Key).Select(g => new Curve("stage " + g.Key,
            [.. g.GroupBy(r => r.Difficulty).OrderBy(d => d.Key)
                .Select(d => ((double)d.Key, BalanceFigures.Median([.. d.Select(r => r.Seconds).Order()])!.Value))]))];

    private static void Save(string path, string title, string xTitle, string yTitle, double yMin, double? yMax,
        IReadOnlyList<Curve> curves, bool integerX, IReadOnlyList<(double Y, string Text)>? marks = null)
    {
        var model = new PlotModel { Title = title, Background = OxyColors.White };
        model.Legends.Add(new Legend { LegendPosition = LegendPosition.RightTop, LegendPlacement = LegendPlacement.Outside });
        var x = new LinearAxis { Position = AxisPosition.Bottom, Title = xTitle, MajorGridlineStyle = LineStyle.Dot };
        if (integerX)
        {
            x.MajorStep = 1;
            x.MinorStep = 1;
            x.MinimumPadding = 0.05;
            x.MaximumPadding = 0.05;
        }
        model.Axes.Add(x);
        model.Axes.Add(new LinearAxis
        {
            Position = AxisPosition.Left, Title = yTitle, Minimum = yMin, Maximum = yMax ?? double.NaN,
            MaximumPadding = 0.05, MajorGridlineStyle = LineStyle.Dot,
        });
        foreach (var curve in curves)
        {
            var series = new LineSeries { Title = curve.Title, MarkerType = MarkerType.Circle, MarkerSize = 3 };
            series.Points.AddRange(curve.Points.OrderBy(p => p.X).Select(p => new DataPoint(p.X, p.Y)));
            model.Series.Add(series);
        }
        foreach (var (y, text) in marks ?? [])
        {
            model.Annotations.Add(new LineAnnotation { Type = LineAnnotationType.Horizontal, Y = y, Text = text, LineStyle = LineStyle.Dash, Color = OxyColors.Gray });
        }
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // Written beside and moved over, so a failed export never leaves half a picture.
        string partial = path + ".part";
        using (var file = File.Create(partial))
        {
            new PngExporter { Width = Width, Height = Height }.Export(model, file);
        }
        File.Move(partial, path, overwrite: true);
    }
}
