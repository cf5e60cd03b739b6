namespace QZ.ContentBuilder.Patch;

/// "patch --bundles DIR --bucket DIR [--version V] [--patch N] [--des TEXT] [--base-url URL]
/// [--files a,b] [--platform P] [--time T]": appends a patch set of built bundles to the local
/// bucket and its version file. Without --files every bundle file is taken, so the set holds
/// the hot-fix bundle and the content bundles.
public sealed class PatchCommand : IContentCommand
{
    private static readonly HashSet<string> Valued = ["--bundles", "--bucket", "--version", "--patch", "--des", "--base-url", "--files", "--platform", "--time"];
    private static readonly HashSet<string> Switches = [];

    public string Name => "patch";

    public string Summary => "--bundles DIR --bucket DIR [--version V] [--patch N] [--des TEXT] [--base-url URL] [--files a,b]  write a patch set into the local bucket";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, Switches, error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }

        string? bundles = options.Get("--bundles");
        string? bucket = options.Get("--bucket");
        if (bundles == null || bucket == null)
        {
            error.WriteLine("patch: --bundles DIR and --bucket DIR are required");
            return ContentTool.UsageError;
        }
        try
        {
            var set = PatchBuilder.Build(new PatchSetOptions
            {
                BundleDir = bundles,
                BucketDir = bucket,
                GameVersion = options.Get("--version") ?? "1.0.0",
                PatchVersion = options.Get("--patch"),
                Description = options.Get("--des") ?? "",
                BaseUrl = options.Get("--base-url") ?? PatchLayout.PlaceholderBase,
                Files = options.Get("--files")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
                Platform = options.Get("--platform") ?? PatchSetOptions.AllPlatforms,
                Time = options.Get("--time"),
            });
            if (!set.Files.Any(f => PatchLayout.IsHotFixBundle(f.Name)))
            {
                error.WriteLine("patch: warning: the patch set holds no hot-fix bundle");
            }

            output.WriteLine($"patch: set {set.Version} with {set.Files.Count} files, {set.Files.Sum(f => f.Size):0.##} KB");
            return 0;
        }
        catch (Exception e) when (e is PatchBuildException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"patch: {e.Message}");
            return 1;
        }
    }
}
