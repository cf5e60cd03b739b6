/*
 * Picks a soak mode from the first argument, reads the rest as name and value pairs, runs that
 * soak and turns its result into an exit code: 0 for a pass, 1 for a fail, 2 for bad arguments or
 * a missing app. Names are checked against the mode's own list before a value is read. Number runs
 * only inside the try below, so a malformed figure ends as a message with the usage text.
 */
using System.Globalization;
using System.Reflection;
using QZ.Soak.Fault;
using QZ.Soak.Load;

// Soak of the client and server: `fault` kills and restarts the server under a playing client,
// `load` keeps the server under many players for a long time and watches its process.
const string Usage = "usage: QZ.Soak fault [--restarts 100] [--seed 1] [--min-up S] [--max-up S] [--max-down S] [--app-dir DIR]\n"
    + "       QZ.Soak load [--clients 2000] [--seconds 600] [--sample 10]";
if (args.Length == 0 || args[0] is not ("fault" or "load"))
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var values = new Dictionary<string, string>();
// Pairs start after the mode. A name given twice keeps its last value.
for (int i = 1; i < args.Length; i += 2)
{
    if (i + 1 >= args.Length || !args[i].StartsWith("--", StringComparison.Ordinal))
    {
        Console.Error.WriteLine($"setting {args[i]} has no value\n{Usage}");
        return 2;
    }
    values[args[i]] = args[i + 1];
}

string[] known = args[0] == "fault"
    ? ["--restarts", "--seed", "--min-up", "--max-up", "--max-down", "--app-dir"]
    : ["--clients", "--seconds", "--sample"];
if (values.Keys.FirstOrDefault(k => !known.Contains(k)) is { } unknown)
{
    Console.Error.WriteLine($"unknown setting {unknown}\n{Usage}");
    return 2;
}

double Number(string name, double fallback)
{
    if (!values.TryGetValue(name, out string? text))
    {
        return fallback;
    }
    // Callers that cast the result to int drop the fraction, so `--restarts 2.9` gives 2.
    if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || v < 0)
    {
        throw new FormatException($"setting {name}: '{text}' is not a number of zero or more");
    }
    return v;
}

try
{
    if (args[0] == "load")
    {
        // A sample interval of 0 or 0.5 truncates to 0 and is raised to 1 second.
        var load = await new LoadSoak((int)Number("--clients", 2000), Number("--seconds", 600), Math.Max(1, (int)Number("--sample", 10)), Console.Out).RunAsync();
        Console.Out.Write(load.Format());
        return load.Passed ? 0 : 1;
    }

    // Without the setting, the folder comes from assembly metadata; Single needs exactly one entry
    // with that key.
    string appDir = values.GetValueOrDefault("--app-dir") ?? typeof(FaultSoak).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "QZAppDir").Value!;
    if (!File.Exists(Path.Combine(appDir, "QZ.App.dll")))
    {
        Console.Error.WriteLine($"setting --app-dir: no built app in '{appDir}' (build src/App first)");
        return 2;
    }
    var fault = await new FaultSoak(new FaultOptions
    {
        AppDir = appDir,
        Restarts = (int)Number("--restarts", 100),
        Seed = (int)Number("--seed", 1),
        MinUpSeconds = Number("--min-up", 1),
        MaxUpSeconds = Number("--max-up", 20),
        MaxDownSeconds = Number("--max-down", 3),
    }, Console.Out).RunAsync();
    Console.Out.Write(fault.Format());
    return fault.Passed ? 0 : 1;
}
catch (FormatException e)
{
    Console.Error.WriteLine($"{e.Message}\n{Usage}");
    return 2;
}
