/*
 * Runs the whole hot-fix release in one pass: get a built module, sign it, publish the public key,
 * then pack everything into bundles. Each step leaves files that the next one reads, so the order
 * matters: the signed module, tables and art must be staged before BundleBuilder runs.
 * Intermediate files go under ".build" in the output folder. Run returns UsageError for bad
 * arguments, 1 for a failure it expects, with the message on the error writer, and 0 on success.
 */
using QZ.Client.data;
using QZ.ContentBuilder.Bundles;
using QZ.ContentBuilder.Tables;
using QZ.ContentBuilder.UiKit;

namespace QZ.ContentBuilder.HotFix;

/// "hotfix --out DIR [--content DIR] [--project FILE | --module DIR] [--configuration C]
/// [--key FILE] [--settings FILE] [--force] [--quiet]": builds the hot-fix module, signs its DLL
/// and PDB with the developer's key (made on first use, kept outside the repository), writes
/// the public key into the client settings file (default DIR/appsettings.json), and builds the
/// bundles of the content (every content/&lt;root&gt;/Assets tree) with the module's two text assets
/// added, and the update screen with the kit sprites it shows among the built-in resources.
public sealed class HotFixCommand : IContentCommand
{
    private static readonly HashSet<string> Valued = ["--out", "--content", "--project", "--module", "--configuration", "--key", "--settings"];
    private static readonly HashSet<string> Switches = ["--force", "--quiet"];

    public string Name => "hotfix";

    public string Summary => "--out DIR [--content DIR] [--project FILE | --module DIR] [--key FILE] [--settings FILE]  build, sign and pack the hot-fix module";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, Switches, error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }

        if (!options.TryOutAndContent("hotfix", error, out string outDir, out string content))
        {
            return ContentTool.UsageError;
        }
        string? root = ContentPaths.FindRepositoryRoot(Directory.GetCurrentDirectory()) ?? ContentPaths.FindRepositoryRoot(AppContext.BaseDirectory);
        string? module = options.Get("--module");
        string? project = options.Get("--project") ?? (root == null ? null : Path.Combine(root, "src", "HotFix", "HotFix.csproj"));
        // With --module the folder is taken as already built, so the project is neither checked
        // nor compiled, even if --project is given too. Past this check, project is not null
        // whenever module is null, which the "project!" below relies on.
        if (module == null && (project == null || !File.Exists(project)))
        {
            error.WriteLine($"hotfix: module project not found: {project ?? "(no repository around the working folder)"}");
            return ContentTool.UsageError;
        }
        Action<string> progress = options.Has("--quiet") ? _ => { } : output.WriteLine;
        try
        {
            string staging = Path.Combine(outDir, ".build", "hotfix");
            if (module == null)
            {
                progress($"hotfix: building {project}");
                module = HotFixModule.Build(project!, options.Get("--configuration") ?? "Release");
            }
            string keyFile = SigningKeyStore.Resolve(options.Get("--key"));
            // The repository root is passed so that a key path inside it is refused; with no
            // repository found, that check is skipped.
            var (key, created) = SigningKeyStore.LoadOrCreate(keyFile, root);
            // The key belongs to this method from here on. Signing, the settings file and the
            // fingerprint all use this one instance, so the published public key matches the
            // signature.
            using (key)
            {
                progress(created ? $"hotfix: made a new signing key at {keyFile}" : $"hotfix: signing with the key at {keyFile}");
                // An unchanged module signed with the same key keeps its staged bytes, so a
                // repeated run gives the bundle build identical input.
                var assets = new List<SourceAsset>(HotFixModule.SignAndStage(module, key, Path.Combine(staging, "assets")));
                string settings = options.Get("--settings") ?? Path.Combine(outDir, "appsettings.json");
                PublicKeySetting.Write(settings, key);
                progress($"hotfix: public key {SigningKeyStore.Fingerprint(key)} written to {settings}");
                assets.AddRange(Tables(content, outDir));
                assets.AddRange(Art.ArtCommand.Stage(content, outDir, options.Has("--force"), progress));
                var result = BundleBuilder.Build(new BundleBuildOptions
                {
                    ContentDir = content,
                    OutputDir = outDir,
                    ExtraAssets = assets,
                    ExtraResources = UpdateScreenLook.Resources(content, Path.Combine(staging, "resources")),
                    Force = options.Has("--force"),
                    Progress = progress,
                });
                // Written to output directly, so this summary line appears even with --quiet.
                output.WriteLine($"hotfix: {result.BundleFiles.Count} bundle files, {result.Catalogue.ABList.Count} assets{(result.UpToDate ? " (up to date)" : "")}");
            }
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or Art.ArtBuildException or BundleBuildException or TableBuildException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"hotfix: {e.Message}");
            return 1;
        }
    }

    // The tables ship beside the module as the bundles command ships them.
    private static IEnumerable<SourceAsset> Tables(string content, string outDir)
    {
        string source = Path.Combine(content, "tables");
        if (!Directory.Exists(source))
        {
            return [];
        }

        // The log sinks are static and shared by the whole process, so they are saved here,
        // silenced during the conversion and put back in the finally block, even when a table
        // fails to convert.
        var sinks = (DataLog.InfoSink, DataLog.ErrorSink);
        DataLog.InfoSink = _ => { };
        DataLog.ErrorSink = _ => { };
        try
        {
            // ToList forces the query to run inside the try; a lazy result would be enumerated by
            // the caller after the sinks are restored.
            return TableBuilder.Build(source, Path.Combine(outDir, ".build", "tables")).Select(f => new SourceAsset(TableBuilder.AssetPathOf(f), f)).ToList();
        }
        finally
        {
            (DataLog.InfoSink, DataLog.ErrorSink) = sinks;
        }
    }
}
