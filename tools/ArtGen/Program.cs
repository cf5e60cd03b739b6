using System.Text.Json;
using QZ.ArtGen;

// Writes the SVG sources of content/art: characters, maps, effects, props and icons. The
// output is committed; the content tool rasterises it. Deterministic: the same code writes the
// same files.
if (args.Length == 2 && args[0] == "--preview")
{
    Preview.Write(args[1], Cast.All().ToList());
    return 0;
}
string content = args.Length > 1 && args[0] == "--content" ? args[1] : Path.Combine(FindRoot(), "content");
string art = Path.Combine(content, "art");
string chars = Path.Combine(art, "chars");
Directory.CreateDirectory(chars);
foreach (var rig in Cast.All())
{
    rig.Write(chars);
}

File.WriteAllText(Path.Combine(chars, "aliases.json"), JsonSerializer.Serialize(Cast.Aliases, new JsonSerializerOptions { WriteIndented = true }) + "\n");
Maps.WriteAll(Path.Combine(art, "maps"));
Sprites.WriteAll(Path.Combine(art, "sprites"), content);
UiKit.WriteAll(Path.Combine(art, "uikit"));
Console.WriteLine($"art sources written to {art}");
return 0;

static string FindRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "QZ.sln")))
        {
            return dir.FullName;
        }
    }

    throw new InvalidOperationException("run inside the repository or pass --content DIR");
}
