using System.Diagnostics;
using System.Globalization;
using System.Text;
using QZ.Balance;

// dotnet run -c Release --project tools/Balance -- --stages 7001,7002 --difficulties 1,5 --heroes 7001 --seeds 20
//   [--parallel N] [--seconds S] [--app PATH/QZ.App.dll] [--out report/balance.md]
var options = new Dictionary<string, string>(StringComparer.Ordinal)
{
    ["--stages"] = "7001", ["--difficulties"] = "1", ["--heroes"] = "7001", ["--seeds"] = "20",
    ["--parallel"] = Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture),
    ["--seconds"] = "3600", ["--app"] = Path.Combine("src", "App", "bin", "Release", "net10.0", "QZ.App.dll"),
    ["--out"] = Path.Combine("report", "balance.md"),
};
for (int i = 0; i + 1 < args.Length; i += 2)
{
    if (!options.ContainsKey(args[i]))
    {
        Console.Error.WriteLine("usage: Balance " + string.Join(" ", options.Keys.Select(k => k + " V")));
        return 2;
    }
    options[args[i]] = args[i + 1];
}
static int[] Ints(string text) => text.Split(',').Select(t => int.Parse(t, CultureInfo.InvariantCulture)).ToArray();
int[] stages = Ints(options["--stages"]);
int[] difficulties = Ints(options["--difficulties"]);
int[] heroes = Ints(options["--heroes"]);
int seeds = int.Parse(options["--seeds"], CultureInfo.InvariantCulture);
string app = Path.GetFullPath(options["--app"]);
if (!File.Exists(app))
{
    Console.Error.WriteLine("the app is not built at " + app);
    return 2;
}

var jobs = (from s in stages from d in difficulties from h in heroes from seed in Enumerable.Range(1, seeds) select (s, d, h, seed)).ToList();
var runs = new List<BalanceRun>();
var failed = new List<string>();
var scratch = Directory.CreateTempSubdirectory("qz-balance-").FullName;
var clock = Stopwatch.StartNew();
await Parallel.ForEachAsync(jobs, new ParallelOptions { MaxDegreeOfParallelism = int.Parse(options["--parallel"], CultureInfo.InvariantCulture) }, async (job, token) =>
{
    string data = Path.Combine(scratch, $"{job.s}-{job.d}-{job.h}-{job.seed}");
    var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
    foreach (string a in new[] { app, "--autoplay", "--headless", "--fast", "--stage", I(job.s), "--difficulty", I(job.d), "--hero", I(job.h), "--seed", I(job.seed), "--seconds", options["--seconds"], "--data-dir", data })
    {
        start.ArgumentList.Add(a);
    }

    using var process = Process.Start(start)!;
    Task<string> output = process.StandardOutput.ReadToEndAsync(token);
    Task<string> error = process.StandardError.ReadToEndAsync(token);
    await process.WaitForExitAsync(token);
    BalanceRun? run = process.ExitCode == 0 ? BalanceRun.FromOutput(await output) : null;
    string why = (await error).Trim();
    lock (runs)
    {
        if (run != null)
        {
            runs.Add(run);
        }
        else
        {
            failed.Add($"stage {job.s} difficulty {job.d} hero {job.h} seed {job.seed}: exit {process.ExitCode} {why}");
        }
    }
    Directory.Delete(data, recursive: true);
});
Directory.Delete(scratch, recursive: true);

var md = new StringBuilder();
md.AppendLine("# Balance report").AppendLine();
md.AppendLine($"Autoplay over stages {options["--stages"]}, difficulties {options["--difficulties"]}, heroes {options["--heroes"]}, seeds 1 to {seeds}; stages cut at {options["--seconds"]} s of game time count as losses. {jobs.Count} runs in {clock.Elapsed.TotalSeconds:F0} s.").AppendLine();
md.AppendLine("| stage | difficulty | hero | runs | win rate | mean seconds to win | mean phase reached | mean level | mean damage taken |");
md.AppendLine("|---|---|---|---|---|---|---|---|---|");
foreach (var g in runs.GroupBy(r => (r.Stage, r.Difficulty, r.Hero)).OrderBy(g => g.Key))
{
    var wins = g.Where(r => r.Win).ToList();
    md.AppendLine(string.Create(CultureInfo.InvariantCulture,
        $"| {g.Key.Stage} | {g.Key.Difficulty} | {g.Key.Hero} | {g.Count()} | {100.0 * wins.Count / g.Count():F0} % | {(wins.Count == 0 ? "-" : wins.Average(r => r.Seconds).ToString("F0", CultureInfo.InvariantCulture))} | {g.Average(r => r.Phase):F1} | {g.Average(r => r.Level):F1} | {g.Average(r => r.DamageTaken):F0} |"));
}
if (failed.Count > 0)
{
    md.AppendLine().AppendLine("Runs without a summary:").AppendLine();
    foreach (string f in failed.Order(StringComparer.Ordinal))
    {
        md.AppendLine("- " + f);
    }
}
string outPath = Path.GetFullPath(options["--out"]);
Directory.CreateDirectory(Path.GetDirectoryName(outPath)!);
File.WriteAllText(outPath, md.ToString());
Console.WriteLine(md.ToString());
return failed.Count == 0 ? 0 : 1;

static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
