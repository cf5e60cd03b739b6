namespace QZ.ContentBuilder.Art;

/// "art --out DIR [--content DIR] [--force] [--quiet]": builds content/art (skeletons with
/// their atlases, maps with their masks, sprites) into DIR under the asset paths.
public sealed class ArtCommand : IContentCommand
{
    private static readonly HashSet<string> Valued = ["--out", "--content"];
    private static readonly HashSet<string> Switches = ["--force", "--quiet"];

    public string Name => "art";

    public string Summary => "--out DIR [--content DIR] [--force] [--quiet]  rasterise content/art into skeletons, maps and sprites";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, Switches, error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }

        if (!options.TryOutAndContent("art", error, out string outDir, out string content))
        {
            return ContentTool.UsageError;
        }
        try
        {
            var result = ArtBuilder.Build(new ArtBuildOptions
            {
                ArtDir = Path.Combine(content, "art"),
                OutputDir = outDir,
                Force = options.Has("--force"),
                Progress = options.Has("--quiet") ? null : output.WriteLine,
            });
            output.WriteLine($"art: {result.Assets.Count} files, {result.Rebuilt.Count} units rebuilt");
            return 0;
        }
        catch (Exception e) when (e is ArtBuildException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"art: {e.Message}");
            return 1;
        }
    }

    /// Builds the art into the staging folder of an output folder; the assets to pack.
    public static IReadOnlyList<Bundles.SourceAsset> Stage(string content, string outDir, bool force, Action<string>? progress) =>
        ArtBuilder.Build(new ArtBuildOptions
        {
            ArtDir = Path.Combine(content, "art"),
            OutputDir = Path.Combine(outDir, ".build", "art"),
            Force = force,
            Progress = progress,
        }).Assets;
}
