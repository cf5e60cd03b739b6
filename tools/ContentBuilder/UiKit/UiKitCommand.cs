using QZ.ContentBuilder.Art;

namespace QZ.ContentBuilder.UiKit;

/// "uikit [--content DIR] [--out DIR]": rasterises the interface kit's SVG sources
/// (content/art/uikit/*.svg) and writes them as PNG files into DIR (default
/// content/ui/Assets/GameMain/QZ/Res/UIKit of the repository, where the window layouts and the
/// tests that read content/ui find them).
public sealed class UiKitCommand : IContentCommand
{
    /// Where the window layouts find the kit, as an asset path.
    public const string AssetFolder = "Assets/GameMain/QZ/Res/UIKit";

    private static readonly HashSet<string> Valued = ["--out", "--content"];

    public string Name => "uikit";

    public string Summary => "[--content DIR] [--out DIR]  rasterise the UI kit sprites to PNG";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, new HashSet<string>(), error);
        if (options == null)
        {
            return ContentTool.UsageError;
        }

        string? content = options.Get("--content") ?? ContentPaths.DefaultSource("");
        string? outDir = options.Get("--out") ?? (content == null ? null : Path.Combine(content, "ui", AssetFolder));
        if (content == null || outDir == null)
        {
            error.WriteLine("uikit: no --content DIR and no repository around the working folder");
            return ContentTool.UsageError;
        }
        try
        {
            foreach (string file in Write(Path.Combine(content, "art", "uikit"), outDir))
            {
                output.WriteLine(file);
            }

            return 0;
        }
        catch (Exception e) when (e is ArtBuildException or IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"uikit: {e.Message}");
            return 1;
        }
    }

    /// Rasterises every kit source into the folder; returns the files written.
    public static List<string> Write(string sourceDir, string outDir)
    {
        if (!Directory.Exists(sourceDir))
        {
            throw new ArtBuildException($"{sourceDir}: no UI kit sources");
        }

        Directory.CreateDirectory(outDir);
        var files = new List<string>();
        foreach (string source in Directory.EnumerateFiles(sourceDir, "*.svg").Order(StringComparer.Ordinal))
        {
            using var bitmap = SvgRaster.Rasterise(source);
            string file = Path.Combine(outDir, Path.GetFileNameWithoutExtension(source) + ".png");
            File.WriteAllBytes(file, SvgRaster.EncodePng(bitmap));
            files.Add(file);
        }
        return files;
    }
}
