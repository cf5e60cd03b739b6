using QZ.Client.data;
using QZ.Client.resources;
using QZ.ContentBuilder.Tables;

namespace QZ.ContentBuilder.Bundles;

/// "bundles --out DIR [--content DIR] [--encrypt] [--force] [--quiet]": converts the tables,
/// then builds the bundles, the catalogue, the MD5 list and the built-in resources into DIR.
/// With --encrypt the bundle files are enciphered with the cipher settings, taken from the
/// environment (Cipher__Password, Cipher__Salt, Cipher__IV) or their defaults, never from the
/// command line where other users could read them.
public sealed class BundlesCommand : IContentCommand
{
    private static readonly HashSet<string> Valued = ["--out", "--content"];
    private static readonly HashSet<string> Switches = ["--encrypt", "--force", "--quiet"];

    public string Name => "bundles";

    public string Summary => "--out DIR [--content DIR] [--encrypt] [--force] [--quiet]  build bundles, catalogue, ABMD5, Resources";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, Switches, error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }

        if (!options.TryOutAndContent("bundles", error, out string outDir, out string content))
        {
            return ContentTool.UsageError;
        }
        bool quiet = options.Has("--quiet");
        try
        {
            var cipher = CipherFromEnvironment();
            var tables = BuildTables(content, outDir);
            tables.AddRange(Art.ArtCommand.Stage(content, outDir, options.Has("--force"), quiet ? null : output.WriteLine));
            var result = BundleBuilder.Build(new BundleBuildOptions
            {
                ContentDir = content,
                OutputDir = outDir,
                ExtraAssets = tables,
                Encrypt = options.Has("--encrypt"),
                Cipher = cipher,
                Force = options.Has("--force"),
                Progress = quiet ? null : output.WriteLine,
            });
            if (quiet && !result.UpToDate)
            {
                output.WriteLine($"bundles: {result.BundleFiles.Count} files, {result.Catalogue.ABList.Count} assets");
            }

            return 0;
        }
        catch (Exception e) when (e is BundleBuildException or TableBuildException or Art.ArtBuildException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"bundles: {e.Message}");
            return 1;
        }
    }

    private static AESSettings CipherFromEnvironment()
    {
        var defaults = new AESSettings();
        var settings = new AESSettings
        {
            Password = Environment.GetEnvironmentVariable("Cipher__Password") ?? defaults.Password,
            Salt = Environment.GetEnvironmentVariable("Cipher__Salt") ?? defaults.Salt,
            IV = Environment.GetEnvironmentVariable("Cipher__IV") ?? defaults.IV,
        };
        settings.DecodeSaltAndIV();
        return settings;
    }

    // The tables are converted into a staging folder and shipped under their asset paths.
    private static List<SourceAsset> BuildTables(string content, string outDir)
    {
        string source = Path.Combine(content, "tables");
        if (!Directory.Exists(source))
        {
            return [];
        }

        var sinks = (DataLog.InfoSink, DataLog.ErrorSink);
        DataLog.InfoSink = _ => { };
        DataLog.ErrorSink = _ => { };
        try
        {
            string staging = Path.Combine(outDir, ".build", "tables");
            return TableBuilder.Build(source, staging).Select(f => new SourceAsset(TableBuilder.AssetPathOf(f), f)).ToList();
        }
        finally
        {
            (DataLog.InfoSink, DataLog.ErrorSink) = sinks;
        }
    }
}
