using System.Text.Json;

namespace QZ.Balance;

/// The report folder: the raw summaries (runs.jsonl, cuts.jsonl), what the run was
/// (meta.json), the plots and balance.md. Lines are appended as runs end, so a stopped run
/// resumes where it was.
public sealed class ReportFiles(string folder)
{
    private readonly object gate = new();

    public string Folder { get; } = Path.GetFullPath(folder);

    public string Runs => Path.Combine(Folder, "runs.jsonl");

    public string Cuts => Path.Combine(Folder, "cuts.jsonl");

    /// Runs ended by the wall-time limit while still playing, one job per line.
    public string Stalled => Path.Combine(Folder, "stalled.jsonl");

    public string Meta => Path.Combine(Folder, "meta.json");

    public string Markdown => Path.Combine(Folder, "balance.md");

    public string Plot(string name) => Path.Combine(Folder, "plots", name);

    public void AppendRun(string line) => Append(Runs, line);

    public void AppendCut(TracePoint point, string line) => Append(Cuts, point.ToLine(line));

    public void AppendStalled(AutoplayJob job) => Append(Stalled, JsonSerializer.Serialize(job));

    /// Drops a stalled run that was played again to its end.
    public void RemoveStalled(AutoplayJob job)
    {
        lock (gate)
        {
            var keep = ReadStalled().Where(j => (j.Stage, j.Difficulty, j.Hero, j.Seed) != (job.Stage, job.Difficulty, job.Hero, job.Seed)).ToList();
            File.WriteAllLines(Stalled, keep.Select(j => JsonSerializer.Serialize(j)));
        }
    }

    /// The stalled runs, each once.
    public List<AutoplayJob> ReadStalled() => [.. ReadLines(Stalled, ReadJob).DistinctBy(j => (j.Stage, j.Difficulty, j.Hero, j.Seed))];

    public List<BalanceRun> ReadRuns() => ReadLines(Runs, BalanceRun.FromLine);

    public List<TracePoint> ReadCuts() => ReadLines(Cuts, TracePoint.FromLine);

    public RunMeta? ReadMeta() => File.Exists(Meta) ? JsonSerializer.Deserialize<RunMeta>(File.ReadAllText(Meta)) : null;

    public void WriteMeta(RunMeta meta)
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(Meta, JsonSerializer.Serialize(meta, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    private void Append(string path, string line)
    {
        lock (gate)
        {
            Directory.CreateDirectory(Folder);
            File.AppendAllText(path, line + "\n");
        }
    }

    private static AutoplayJob? ReadJob(string line)
    {
        try
        {
            return line.Length <= BalanceRun.MaxLineLength ? JsonSerializer.Deserialize<AutoplayJob>(line) : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // A line that does not read (cut off by a stopped run, say) is left out, not fatal.
    private static List<T> ReadLines<T>(string path, Func<string, T?> read) where T : class =>
        File.Exists(path) ? [.. File.ReadLines(path).Where(l => l.Length > 0).Select(read).OfType<T>()] : [];
}

/// How a report's runs were made.
public sealed record RunMeta(
    string Stages, string Heroes, int Seeds, int TraceSeeds, string TraceDifficulties, double MaxSeconds, int Parallel,
    int ProcessesRun, double WallSeconds, double MeanProcessSeconds, double LongestProcessSeconds, List<string> Failures, double CpuLimit = 0);
