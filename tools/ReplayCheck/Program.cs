using System.Globalization;
using QZ.Client.run.replay;
using QZ.ReplayCheck;
using QZ.Server.Storage;

// Re-plays the replays the server kept and marks the settlements whose claim they do not bear out.
//   ReplayCheck --db qz-server.db|postgres://... [--all] [--app PATH/QZ.App.dll ...] [--parallel N] [--timeout S]
//   (--app again for each further build: a replay is played by the first whose tables it was made with)
//   ReplayCheck --folder DIR [--app ...]      replays NAME.qzreplay beside NAME.claim; prints only
//   ReplayCheck --db ... --export DIR [--all] writes the kept replays as such a folder
// One line per replay; exit 0 when nothing mismatched, 1 when something did, 2 for a bad setting,
// 3 when the store cannot be read.
const int ExitMismatch = 1;
const int ExitBadSetting = 2;
const int ExitNoStore = 3;

var options = new Dictionary<string, string?>(StringComparer.Ordinal)
{
    ["--db"] = Environment.GetEnvironmentVariable("QZ_Server__Database") is { Length: > 0 } db ? db : null,
    ["--folder"] = null, ["--export"] = null, ["--all"] = null,
    ["--app"] = Path.Combine("src", "App", "bin", "Release", "net10.0", "QZ.App.dll"),
    ["--parallel"] = Math.Max(1, Environment.ProcessorCount / 2).ToString(CultureInfo.InvariantCulture),
    ["--timeout"] = "600",
};
var apps = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (!options.ContainsKey(args[i]))
    {
        return Usage("unknown setting " + args[i]);
    }
    if (args[i] == "--all")
    {
        options["--all"] = "yes";
        continue;
    }
    if (i + 1 >= args.Length)
    {
        return Usage("setting " + args[i] + " needs a value");
    }
    if (args[i] == "--app")
    {
        apps.Add(Path.GetFullPath(args[++i]));
        continue;
    }
    options[args[i]] = args[++i];
}
if (!int.TryParse(options["--parallel"], NumberStyles.None, CultureInfo.InvariantCulture, out int parallel) || parallel < 1
    || !int.TryParse(options["--timeout"], NumberStyles.None, CultureInfo.InvariantCulture, out int timeout) || timeout < 1)
{
    return Usage("--parallel and --timeout take a positive whole number");
}
if (apps.Count == 0)
{
    apps.Add(Path.GetFullPath(options["--app"]!));
}
string? missingApp = apps.FirstOrDefault(a => !File.Exists(a));
bool all = options["--all"] != null;

if (options["--folder"] is { } folder)
{
    if (!Directory.Exists(folder))
    {
        return Usage("setting --folder: no such folder " + folder);
    }
    if (missingApp != null)
    {
        return Usage("the app is not built at " + missingApp + " (--app)");
    }
    var claims = new List<(ReplayClaim?, string, string)>();
    foreach (string file in Directory.GetFiles(folder, "*.qzreplay").Order(StringComparer.Ordinal))
    {
        string name = Path.GetFileNameWithoutExtension(file);
        string claimFile = Path.ChangeExtension(file, ".claim");
        claims.Add((File.Exists(claimFile) ? ReplayClaim.Parse(name, File.ReadAllText(claimFile)) : null, name, file));
    }
    int mismatches = 0;
    var checker = new ReplayChecker(apps, TimeSpan.FromSeconds(timeout));
    await Parallel.ForEachAsync(claims, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (entry, token) =>
    {
        (ReplayClaim? claim, string name, string file) = entry;
        // A file over the replay limit is not read at all.
        ReplayVerdict verdict = claim == null
            ? new(ReplayOutcome.Unchecked, "no readable " + name + ".claim beside it")
            : new FileInfo(file).Length > ReplayFile.MaxFileBytes
                ? new(ReplayOutcome.Mismatch, "damaged replay: over the limit of " + ReplayFile.MaxFileBytes + " bytes")
                : await checker.CheckAsync(claim, await File.ReadAllBytesAsync(file, token), token);
        Report(name, verdict, ref mismatches);
    });
    return mismatches > 0 ? ExitMismatch : 0;
}

if (options["--db"] is not { } database)
{
    return Usage("give --db (or QZ_Server__Database) or --folder");
}
// Opening a store makes a missing SQLite file; the checker only reads what a server wrote.
if (!GameStores.IsPostgres(database) && !File.Exists(database))
{
    return Usage("setting --db: no such database file " + database);
}
if (missingApp != null && options["--export"] == null)
{
    return Usage("the app is not built at " + missingApp + " (--app)");
}

IGameStore opened;
IReadOnlyList<ReplayRow> rows;
try
{
    opened = GameStores.Open(database);
    rows = await opened.RunAsync(d => d.GetReplays(uncheckedOnly: !all));
}
catch (Exception e) when (e is GameStoreException or System.Data.Common.DbException or IOException or InvalidOperationException or ArgumentException)
{
    // Named the way the server logs it: a PostgreSQL URL never shows its password.
    Console.Error.WriteLine($"ReplayCheck: the store {GameStores.Describe(database)} cannot be read: {e.Message}");
    return ExitNoStore;
}
await using IGameStore store = opened;
if (options["--export"] is { } export)
{
    Directory.CreateDirectory(export);
    foreach (ReplayRow row in rows.Where(r => r.HasData))
    {
        string name = "replay-" + row.Id.ToString(CultureInfo.InvariantCulture);
        byte[]? data = await store.RunAsync(d => d.GetReplayData(row.Id));
        await File.WriteAllBytesAsync(Path.Combine(export, name + ".qzreplay"), data ?? []);
        await File.WriteAllTextAsync(Path.Combine(export, name + ".claim"), Claim(row).Text + "\n");
        Console.WriteLine($"{name}: exported");
    }
    return 0;
}

int found = 0;
var check = new ReplayChecker(apps, TimeSpan.FromSeconds(timeout));
await Parallel.ForEachAsync(rows, new ParallelOptions { MaxDegreeOfParallelism = parallel }, async (row, token) =>
{
    byte[]? data = row.HasData ? await store.RunAsync(d => d.GetReplayData(row.Id)) : null;
    ReplayVerdict verdict = await check.CheckAsync(Claim(row), data, token);
    if (verdict.Outcome != ReplayOutcome.Unchecked)
    {
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await store.RunAsync(d =>
        {
            d.MarkReplay(row.Id, verdict.Outcome == ReplayOutcome.Mismatch, verdict.Note, now);
            return 0;
        });
    }
    Report(Invariant($"replay {row.Id} (user {row.UserId}, stage {row.StageId} difficulty {row.Difficulty})"), verdict, ref found);
});
return found > 0 ? ExitMismatch : 0;

static ReplayClaim Claim(ReplayRow row) =>
    new("replay " + row.Id.ToString(CultureInfo.InvariantCulture), row.StageId, row.Difficulty, row.Win, row.Gold, row.Digest);

static void Report(string name, ReplayVerdict verdict, ref int mismatches)
{
    lock (Console.Out)
    {
        if (verdict.Outcome == ReplayOutcome.Mismatch)
        {
            mismatches++;
        }
        Console.WriteLine(verdict.Line(name));
    }
}

static string Invariant(FormattableString text) => FormattableString.Invariant(text);

static int Usage(string why)
{
    Console.Error.WriteLine("ReplayCheck: " + why);
    Console.Error.WriteLine("usage: ReplayCheck --db DB|--folder DIR [--all] [--export DIR] [--app PATH/QZ.App.dll ...] [--parallel N] [--timeout S]");
    return ExitBadSetting;
}
