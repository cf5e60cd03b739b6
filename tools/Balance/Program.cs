/*
 * Plays the chosen stages with the autoplay bot and turns the results into a report. Option pairs
 * overlay the defaults, the stage table is narrowed to the wanted ids, and BalanceMatrix runs the
 * jobs through an AutoplayRunner with the ReportFiles folder as its store. BalanceReport is handed
 * that same folder, so --render-only can skip the playing and go straight to the last step. The
 * exit code is 2 for bad options, an unreadable table or a missing app, 1 when the meta lists
 * failures, and 0 otherwise.
 */
using System.Globalization;
using QZ.Balance;

// dotnet run -c Release --project tools/Balance -- [--stages 7001,7002] [--heroes 7001,7002] [--seeds 20]
//   [--trace-seeds 3] [--trace-difficulties 1] [--max-seconds 3000] [--parallel 12]
//   [--app src/App/bin/Release/net10.0/QZ.App.dll] [--tables content/tables/GuanKaDataConfig.xml]
//   [--out report] [--render-only true] [--cpu-limit 75] [--wall-limit 1800] [--retry-stalled true]
// Stages default to every record of the stage table. Runs already in the report folder's
// runs.jsonl and cuts.jsonl are kept, so a stopped run goes on where it was.
var options = new Dictionary<string, string>(StringComparer.Ordinal)
{
    ["--stages"] = "", ["--heroes"] = "7001,7002", ["--seeds"] = "20", ["--trace-seeds"] = "3", ["--trace-difficulties"] = "1",
    ["--max-seconds"] = "3000", ["--parallel"] = "12", ["--cpu-limit"] = "75", ["--wall-limit"] = "1800",
    ["--app"] = Path.Combine("src", "App", "bin", "Release", "net10.0", "QZ.App.dll"),
    ["--tables"] = Path.Combine("content", "tables", "GuanKaDataConfig.xml"),
    ["--out"] = "report", ["--render-only"] = "false", ["--retry-stalled"] = "false",
};
// Names sit at even positions and values at odd ones, so a lone --seeds or a misspelt name ends
// here before any default is replaced.
if (args.Length % 2 != 0 || Enumerable.Range(0, args.Length / 2).Any(i => !options.ContainsKey(args[2 * i])))
{
    Console.Error.WriteLine("usage: Balance " + string.Join(" ", options.Keys.Select(k => "[" + k + " V]")));
    return 2;
}
for (int i = 0; i + 1 < args.Length; i += 2)
{
    options[args[i]] = args[i + 1];
}

List<StageInfo> table;
List<int> heroes, traceDifficulties;
int seeds, traceSeeds, parallel;
double maxSeconds, cpuLimit, wallLimit;
try
{
    table = StageInfo.ReadTable(options["--tables"]);
    var wanted = Ints(options["--stages"]);
    var unknown = wanted.Where(id => table.All(s => s.Id != id)).ToList();
    if (unknown.Count > 0)
    {
        Console.Error.WriteLine("no such stage in the table: " + string.Join(",", unknown));
        return 2;
    }
    // An empty --stages keeps the whole table; otherwise the stages stay in table order, not in
    // the order asked for.
    if (wanted.Count > 0)
    {
        table = [.. table.Where(s => wanted.Contains(s.Id))];
    }

    heroes = Ints(options["--heroes"]);
    traceDifficulties = Ints(options["--trace-difficulties"]);
    seeds = Positive("--seeds");
    // Zero passes here, where Positive would refuse it.
    traceSeeds = int.Parse(options["--trace-seeds"], CultureInfo.InvariantCulture);
    parallel = Positive("--parallel");
    maxSeconds = Positive("--max-seconds");
    cpuLimit = Positive("--cpu-limit");
    wallLimit = Positive("--wall-limit");
}
catch (Exception e) when (e is FormatException or OverflowException or IOException or System.Xml.XmlException)
{
    Console.Error.WriteLine("Balance: " + e.Message);
    return 2;
}

var files = new ReportFiles(options["--out"]);
var stages = table.ToDictionary(s => s.Id);
RunMeta? meta;
if (options["--render-only"] == "true")
{
    // Null when the folder holds no meta.json; the exit code is then 0.
    meta = files.ReadMeta();
}
else
{
    string app = Path.GetFullPath(options["--app"]);
    if (!File.Exists(app))
    {
        Console.Error.WriteLine("the app is not built at " + app + " (dotnet build src/App -c Release)");
        return 2;
    }

    var matrix = new BalanceMatrix
    {
        Stages = table, Heroes = heroes, Seeds = seeds, TraceSeeds = traceSeeds, TraceDifficulties = traceDifficulties,
        MaxSeconds = maxSeconds, Parallel = parallel, CpuLimit = cpuLimit, RetryStalled = options["--retry-stalled"] == "true", Progress = Console.Error.WriteLine,
    };
    var scratch = Directory.CreateTempSubdirectory("qz-balance-");
    // Ctrl+C or a TERM signal stops the pass; the report is still written from what is done.
    using var stop = new CancellationTokenSource();
    using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
    {
        // Without this the signal would end the process before the report is written.
        signal.Cancel = true;
        stop.Cancel();
    });
    Console.CancelKeyPress += (_, e) =>
    {
        e.Cancel = true;
        stop.Cancel();
    };
    try
    {
        meta = await matrix.RunAsync(new AutoplayRunner(app, scratch.FullName, TimeSpan.FromSeconds(cpuLimit), TimeSpan.FromSeconds(wallLimit)), files, stop.Token);
    }
    finally
    {
        // The scratch folder goes even when the pass throws; in that case neither the meta nor the
        // report is written.
        scratch.Delete(recursive: true);
    }
    files.WriteMeta(meta);
}

var report = BalanceReport.Write(files, stages, meta);
Console.WriteLine(report);
return meta?.Failures.Count > 0 ? 1 : 0;

// "7001, 7002" gives [7001, 7002] and an empty text gives an empty list; a sign raises
// FormatException.
static List<int> Ints(string text) =>
    [.. text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(t => int.Parse(t, NumberStyles.None, CultureInfo.InvariantCulture))];

// NumberStyles.None takes digits only, so "-5" fails in the parse and "0" fails the pattern; both
// end as a FormatException, which the option block above turns into exit code 2.
int Positive(string name) =>
    int.Parse(options[name], NumberStyles.None, CultureInfo.InvariantCulture) is > 0 and var v ? v : throw new FormatException(name + " must be positive");
