namespace QZ.ContentBuilder.UiKit;

/// "uikit [--out DIR]": draws the interface kit's sprites and writes them as PNG files into
/// DIR (default content/ui/Assets/GameMain/QZ/Res/UIKit of the repository).
public sealed class UiKitCommand : IContentCommand
{
    /// Where the window layouts find the kit, as an asset path.
    public const string AssetFolder = "Assets/GameMain/QZ/Res/UIKit";

    private static readonly HashSet<string> Valued = ["--out"];

    public string Name => "uikit";

    public string Summary => "[--out DIR]  draw the UI kit sprites as PNG";

    public int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        var options = CommandOptions.Parse(args, Valued, new HashSet<string>(), error);
        if (options == null)
            return ContentTool.UsageError;
        string? outDir = options.Get("--out") ?? ContentPaths.DefaultSource(Path.Combine("ui", AssetFolder));
        if (outDir == null)
        {
            error.WriteLine("uikit: no --out DIR and no repository around the working folder");
            return ContentTool.UsageError;
        }
        try
        {
            foreach (string file in Write(outDir))
                output.WriteLine(file);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"uikit: {e.Message}");
            return 1;
        }
    }

    /// Draws every sprite into the folder; returns the files written.
    public static List<string> Write(string outDir)
    {
        Directory.CreateDirectory(outDir);
        var files = new List<string>();
        foreach (UiKitSprites.SpriteSpec spec in UiKitSprites.All)
        {
            var painter = new Painter(spec.Width, spec.Height);
            spec.Draw(painter);
            string file = Path.Combine(outDir, spec.Name + ".png");
            File.WriteAllBytes(file, painter.ToPng());
            files.Add(file);
        }
        return files;
    }
}
