/*
 * Brings the built art in an output folder up to date with its sources. Build first collects units
 * from CharacterArt, MapArt and SpriteUnits; a unit only describes its work, which happens when
 * its Build callback is called and writes through WriteFile. Units whose digest matches the
 * manifest and whose outputs exist are skipped. The manifest entry of a unit is taken out before
 * its callback runs and put back only after its outputs are found, so an entry vouches for a
 * finished build. Files under Assets that no unit claims are deleted at the end.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QZ.ContentBuilder.Bundles;

namespace QZ.ContentBuilder.Art;

/// What one art build reads and writes.
public sealed class ArtBuildOptions
{
    /// content/art: "chars/K/", "maps/mapN/", "sprites/**.svg".
    public required string ArtDir { get; init; }

    /// Receives the built files under their asset paths ("Assets/...").
    public required string OutputDir { get; init; }

    /// <summary>
    /// Rebuilds the units even where digest and outputs show nothing to do.
    /// </summary>
    public bool Force { get; init; }

    /// <summary>
    /// Receives one line per rebuilt unit and a closing count; null keeps the build silent.
    /// </summary>
    public Action<string>? Progress { get; init; }
}

/// <summary>
/// Assets lists the outputs of all units, skipped ones included; Rebuilt holds the ids of those
/// built this time.
/// </summary>
public sealed record ArtBuildResult(IReadOnlyList<SourceAsset> Assets, IReadOnlyList<string> Rebuilt);

/// Builds content/art into shipped assets: skeletons with their atlases, maps with their
/// walkable masks, and single sprites. Each unit (a character, a map, a sprite) is rebuilt only
/// when one of its source files or the tool changed; the digests live in a manifest beside the
/// outputs.
public static class ArtBuilder
{
    public const string SpineFolder = "Assets/GameMain/QZ/Res/Art/Spine";
    public const string MapsFolder = "Assets/GameMain/QZ/Res/Art/Maps";
    private const string ManifestFile = ".art-manifest.json";

    /// A piece of work with its inputs and the asset paths it writes.
    public sealed record Unit(string Id, IReadOnlyList<string> Inputs, IReadOnlyList<string> Outputs, Action<string> Build);

    public static ArtBuildResult Build(ArtBuildOptions options)
    {
        var progress = options.Progress ?? (_ => { });
        // Without an art folder the output folder is left untouched, so earlier outputs are not
        // cleared either.
        if (!Directory.Exists(options.ArtDir))
        {
            return new ArtBuildResult([], []);
        }

        var units = new List<Unit>();
        units.AddRange(CharacterArt.Units(options.ArtDir));
        units.AddRange(MapArt.Units(options.ArtDir));
        units.AddRange(SpriteUnits(options.ArtDir));
        // Case is ignored because "Assets/A/x.png" and "Assets/a/x.png" are one file on some file
        // systems, where the second unit would overwrite the first.
        var duplicate = units.SelectMany(u => u.Outputs).GroupBy(o => o, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new ArtBuildException($"{options.ArtDir}: two sources build {duplicate.Key}");
        }

        Directory.CreateDirectory(options.OutputDir);
        string manifestPath = Path.Combine(options.OutputDir, ManifestFile);
        var old = ReadManifest(manifestPath);
        var next = new Dictionary<string, string>(StringComparer.Ordinal);
        var rebuilt = new List<string>();
        // The module version id enters each digest, so a tool compiled from changed code matches
        // no stored entry.
        string tool = typeof(ArtBuilder).Assembly.ManifestModule.ModuleVersionId.ToString();
        foreach (var unit in units)
        {
            string digest = Digest(tool, options.ArtDir, unit.Inputs);
            // An output deleted by hand must be rebuilt even though the sources, and so the
            // digest, are unchanged.
            bool present = unit.Outputs.All(o => File.Exists(Path.Combine(options.OutputDir, o)));
            if (!options.Force && present && old.TryGetValue(unit.Id, out var was) && was == digest)
            {
                next[unit.Id] = digest;
                continue;
            }
            progress($"art: {unit.Id}");
            // The entry has to go before the outputs are touched. Otherwise a source could be
            // edited, fail halfway through its build and be changed back: the old digest would
            // match again and the half-written outputs would be skipped as current.
            old.Remove(unit.Id);
            WriteManifest(manifestPath, old, next);
            unit.Build(options.OutputDir);
            foreach (var o in unit.Outputs)
            {
                if (!File.Exists(Path.Combine(options.OutputDir, o)))
                {
                    throw new ArtBuildException($"{unit.Id}: did not write {o}");
                }
            }

            next[unit.Id] = digest;
            rebuilt.Add(unit.Id);
            // Saved after each unit, so a failure later keeps what was already built.
            WriteManifest(manifestPath, old, next);
        }
        // Passing an empty old map drops the ids of units whose sources are gone.
        WriteManifest(manifestPath, new Dictionary<string, string>(), next);
        RemoveStale(options.OutputDir, units.SelectMany(u => u.Outputs).ToHashSet(StringComparer.Ordinal));
        var assets = units.SelectMany(u => u.Outputs).Order(StringComparer.Ordinal)
            .Select(o => new SourceAsset(o, Path.Combine(options.OutputDir, o))).ToList();
        progress($"art: {units.Count} units, {rebuilt.Count} rebuilt");
        return new ArtBuildResult(assets, rebuilt);
    }

    /// content/art/sprites/X/Y.svg becomes the sprite Assets/X/Y.png at the SVG's own size.
    private static IEnumerable<Unit> SpriteUnits(string artDir)
    {
        string root = Path.Combine(artDir, "sprites");
        if (!Directory.Exists(root))
        {
            yield break;
        }

        // Enumeration order is up to the file system, so sorting keeps the unit order the same on
        // each machine.
        foreach (string file in Directory.EnumerateFiles(root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            string asset = "Assets/" + relative[..^4] + ".png";
            string source = file;
            // The id is the manifest key, so a renamed SVG counts as a new unit.
            yield return new Unit("sprite " + relative, [source], [asset], outDir =>
            {
                using var bitmap = SvgRaster.Rasterise(source);
                WriteFile(outDir, asset, SvgRaster.EncodePng(bitmap));
            });
        }
    }

    public static void WriteFile(string outDir, string asset, byte[] bytes)
    {
        string path = Path.Combine(outDir, asset);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Hashes the tool id followed by one "path|hash" line per input. Paths are relative to the art
    /// folder, so moving the checkout changes nothing, while renaming, adding or removing an input
    /// does. A missing file counts as "-".
    /// </summary>
    private static string Digest(string tool, string artDir, IReadOnlyList<string> inputs)
    {
        var sb = new StringBuilder(tool);
        foreach (string file in inputs.Order(StringComparer.Ordinal))
        {
            string digest = File.Exists(file) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))) : "-";
            sb.Append('\n').Append(Path.GetRelativePath(artDir, file).Replace('\\', '/')).Append('|').Append(digest);
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    private static Dictionary<string, string> ReadManifest(string path)
    {
        if (!File.Exists(path))
        {
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }

        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path)) ?? new Dictionary<string, string>(StringComparer.Ordinal);
        }
        catch (JsonException)
        {
            // A damaged manifest only costs a full rebuild.
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Writes the finished units over what is left of the old entries: old {a:1, b:2} with next
    /// {a:3} gives {a:3, b:2}. Keeping b means that a build stopped before reaching it need not
    /// redo it next time.
    /// </summary>
    private static void WriteManifest(string path, Dictionary<string, string> old, Dictionary<string, string> next)
    {
        var merged = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in old)
        {
            if (!next.ContainsKey(k))
            {
                merged[k] = v;
            }
        }

        foreach (var (k, v) in next)
        {
            merged[k] = v;
        }

        // Writing beside the manifest and then moving it over means a stop during the write leaves
        // the previous one whole.
        File.WriteAllText(path + ".tmp", JsonSerializer.Serialize(merged));
        File.Move(path + ".tmp", path, overwrite: true);
    }

    /// <summary>
    /// Treats Assets as owned by this builder: a file put there by anything else is deleted on the
    /// next build.
    /// </summary>
    private static void RemoveStale(string outDir, HashSet<string> outputs)
    {
        string assets = Path.Combine(outDir, "Assets");
        if (!Directory.Exists(assets))
        {
            return;
        }

        // The list is completed first, so that files are not deleted while the folder is still
        // being walked.
        foreach (string file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).ToList())
        {
            if (!outputs.Contains(Path.GetRelativePath(outDir, file).Replace('\\', '/')))
            {
                File.Delete(file);
            }
        }
    }
}
