using QZ.Client.data;

namespace QZ.ContentBuilder.Tables;

/// "tables --out DIR [--src DIR] [--verbose]": every table XML of the source folder becomes
/// its .bytes file.
public sealed class TablesCommand : IContentCommand
{
    private static readonly HashSet<string> Valued = ["--out", "--src"];

    public string Name => "tables";

    public string Summary => "--out DIR [--src DIR] [--verbose]  convert content/tables/*.xml into .bytes tables";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        CommandOptions? options = CommandOptions.Parse(args, Valued, new HashSet<string> { "--verbose" }, error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }
        string? outDir = options.Get("--out");
        if (outDir == null)
        {
            error.WriteLine("tables: --out DIR is required");
            return ContentTool.UsageError;
        }
        string? source = options.Get("--src") ?? ContentPaths.DefaultSource("tables");
        if (source == null || !Directory.Exists(source))
        {
            error.WriteLine($"tables: source folder not found: {source ?? "(no repository around the working folder)"}");
            return ContentTool.UsageError;
        }
        // The data tools log every failure with its stack; the command's own message names the
        // file and the reason, so their lines are only wanted when asked for.
        bool verbose = options.Has("--verbose");
        DataLog.InfoSink = line => { if (verbose) { output.WriteLine(line); } };
        DataLog.ErrorSink = line => { if (verbose) { error.WriteLine(line); } };
        try
        {
            IReadOnlyList<string> written = TableBuilder.Build(source, outDir);
            foreach (string file in written)
            {
                output.WriteLine($"wrote {file}");
            }
            output.WriteLine($"tables: {written.Count} files in {Path.GetFullPath(outDir)}");
            return 0;
        }
        catch (TableBuildException e)
        {
            error.WriteLine($"tables: {e.Message}");
            return 1;
        }
    }
}
