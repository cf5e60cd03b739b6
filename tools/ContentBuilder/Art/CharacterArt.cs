/*
 * Describes and builds the skeleton and atlas files of characters and their aliases. Units checks
 * the folders and the alias map and yields one unit for each; their callbacks do the building
 * later. For a character, Build collects the part names from the skeleton, rasterises and packs
 * the parts, checks the result and writes three files. An alias gets only a copy of the target's
 * skeleton whose header points at the target's atlas. In both cases the game's reader checks the
 * written skeleton last, and a refusal becomes an ArtBuildException.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using QZ.Engine.Animation;
using SkiaSharp;

namespace QZ.ContentBuilder.Art;

/// A character: content/art/chars/K/K.skel.json (the skeleton, whose attachments name their
/// parts as regions) and parts/NAME.svg, one per region, drawn at 100 pixels per world unit
/// with the attachment's centre at the centre of the image. Built into K.skel.json,
/// K.atlas.json and K.atlas.png at twice that resolution. chars/aliases.json maps further keys
/// to a character whose atlas they share (the room heroes).
public static class CharacterArt
{
    public const float SourcePixelsPerUnit = 100;
    /// <summary>
    /// Size in the world does not depend on this: a part drawn 50 pixels wide becomes 100 in the
    /// atlas, and at 100 * 2 = 200 pixels per unit it still covers 0.5 units.
    /// </summary>
    public const float Scale = 2;

    /// <summary>
    /// Runs lazily, so its exceptions appear while ArtBuilder.Build collects the units, before any
    /// of them is built.
    /// </summary>
    public static IEnumerable<ArtBuilder.Unit> Units(string artDir)
    {
        string root = Path.Combine(artDir, "chars");
        if (!Directory.Exists(root))
        {
            yield break;
        }

        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (string dir in Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            string key = Path.GetFileName(dir);
            string skel = Path.Combine(dir, key + ".skel.json");
            if (!File.Exists(skel))
            {
                throw new ArtBuildException($"{dir}: a character folder needs {key}.skel.json");
            }

            // Only folder names are collected, so an alias cannot point at another alias.
            keys.Add(key);
            var inputs = new List<string> { skel };
            string parts = Path.Combine(dir, "parts");
            if (Directory.Exists(parts))
            {
                // Takes the SVGs directly in parts, including those no attachment names, so
                // editing an unused part also triggers a rebuild.
                inputs.AddRange(Directory.EnumerateFiles(parts, "*.svg").Order(StringComparer.Ordinal));
            }

            string folder = ArtBuilder.SpineFolder + "/" + key;
            yield return new ArtBuilder.Unit("character " + key, inputs,
                [folder + ".skel.json", folder + ".atlas.json", folder + ".atlas.png"],
                outDir => Build(dir, key, skel, outDir));
        }
        string aliases = Path.Combine(root, "aliases.json");
        if (!File.Exists(aliases))
        {
            yield break;
        }

        Dictionary<string, string>? map;
        try
        {
            map = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(aliases));
        }
        catch (JsonException e)
        {
            throw new ArtBuildException($"{aliases}: not a JSON object of key to character ({e.Message})");
        }
        // A file holding the JSON literal null counts as no aliases.
        foreach (var (alias, target) in (map ?? []).OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // The alias becomes a file name, hence the plain key. An alias equal to a character
            // folder passes here but is refused by ArtBuilder, as both would build the same
            // skeleton.
            if (!IsKey(alias) || !keys.Contains(target))
            {
                throw new ArtBuildException($"{aliases}: \"{alias}\" must be a plain key naming a character folder, \"{target}\" is none");
            }

            string skel = Path.Combine(root, target, target + ".skel.json");
            string output = ArtBuilder.SpineFolder + "/" + alias + ".skel.json";
            // The target's parts are not inputs, since the output holds no pixels; a change to
            // aliases.json rebuilds all aliases.
            yield return new ArtBuilder.Unit("character " + alias, [aliases, skel], [output], outDir =>
            {
                var doc = Parse(skel);
                SetAtlas(doc, target);
                ArtBuilder.WriteFile(outDir, output, JsonSerializer.SerializeToUtf8Bytes(doc, Indented));
                EngineCheck(skel, Path.Combine(outDir, output));
            });
        }
    }

    // The game's own reader has the last word: what it refuses does not ship.
    private static void EngineCheck(string source, string built)
    {
        try
        {
            SkeletonData.Validate(built);
        }
        catch (SkeletonFormatException e)
        {
            // The check needs a file on disk, so a refused skeleton has already been written and
            // must be removed again. The message names the source, which is the file to edit.
            File.Delete(built);
            throw new ArtBuildException($"{source}: {e.Message}");
        }
    }

    /// <summary>
    /// WriteIndented is false, so the built JSON is compact.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = false };

    /// <summary>
    /// Stricter than IsPartName: "hero2" passes, "hero_2" does not.
    /// </summary>
    private static bool IsKey(string s) => s.Length is > 0 and <= 64 && s.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Returns a fresh tree on each call, which the callers go on to change. An array, a plain
    /// value or null at the top level is refused.
    /// </summary>
    private static JsonObject Parse(string file)
    {
        try
        {
            // The game refuses skeletons over 4 MB; so does the build.
            return JsonNode.Parse(SvgRaster.ReadText(file, 4 * 1024 * 1024)) as JsonObject ?? throw new ArtBuildException($"{file}: not a JSON object");
        }
        catch (JsonException e)
        {
            throw new ArtBuildException($"{file}: not JSON ({e.Message})");
        }
    }

    /// <summary>
    /// Replaces any atlas the source names, and adds a version 1 header when "skeleton" is missing
    /// or not an object.
    /// </summary>
    private static void SetAtlas(JsonObject doc, string atlas)
    {
        if (doc["skeleton"] is not JsonObject header)
        {
            doc["skeleton"] = header = new JsonObject { ["version"] = 1 };
        }

        header["atlas"] = atlas;
    }

    private static void Build(string dir, string key, string skelFile, string outDir)
    {
        var doc = Parse(skelFile);
        var regions = Regions(skelFile, doc);
        // Declared outside the try so that the finally block can release the parts already
        // rasterised when a later one fails.
        var images = new List<(string, SKBitmap)>();
        try
        {
            foreach (string region in regions)
            {
                string part = Path.Combine(dir, "parts", region + ".svg");
                if (!File.Exists(part))
                {
                    throw new ArtBuildException($"{skelFile}: an attachment names the part \"{region}\", but parts/{region}.svg does not exist");
                }

                images.Add((region, SvgRaster.Rasterise(part, Scale)));
            }
            // Pack throws on an empty list, so a skeleton without a single attachment is refused
            // here.
            var (atlas, packed) = AtlasPacker.Pack(images, skelFile);
            using (atlas)
            {
                var index = new JsonObject
                {
                    ["image"] = key + ".atlas.png",
                    ["pixelsPerUnit"] = SourcePixelsPerUnit * Scale,
                    ["regions"] = new JsonArray(packed.Select(r => (JsonNode)new JsonObject
                    {
                        ["name"] = r.Name, ["x"] = r.X, ["y"] = r.Y, ["width"] = r.Width, ["height"] = r.Height,
                    }).ToArray()),
                };
                // Must come before the check and the write, so that both see the final header.
                SetAtlas(doc, key);
                try
                {
                    // Gets the packed sizes in atlas pixels, by region name. A JSON value of the
                    // wrong type is turned into an ArtBuildException, the kind ArtCommand reports
                    // as an ordinary failure.
                    SkeletonCheck.Validate(skelFile, doc, packed.ToDictionary(r => r.Name, r => (r.Width, r.Height)));
                }
                catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException)
                {
                    throw new ArtBuildException($"{skelFile}: a value has the wrong type ({e.Message})");
                }
                string folder = ArtBuilder.SpineFolder + "/" + key;
                // Nothing is written until the check above has passed.
                ArtBuilder.WriteFile(outDir, folder + ".atlas.png", SvgRaster.EncodePng(atlas));
                ArtBuilder.WriteFile(outDir, folder + ".atlas.json", JsonSerializer.SerializeToUtf8Bytes(index, Indented));
                ArtBuilder.WriteFile(outDir, folder + ".skel.json", JsonSerializer.SerializeToUtf8Bytes(doc, Indented));
                EngineCheck(skelFile, Path.Combine(outDir, folder + ".skel.json"));
            }
        }
        finally
        {
            foreach (var (_, image) in images)
            {
                image.Dispose();
            }
        }
    }

    /// Every region the attachments name (the attachment name when they give none).
    private static List<string> Regions(string file, JsonObject doc)
    {
        // Attachments may share a part; the set keeps it once, as the packer needs unique names,
        // and in a fixed order.
        var set = new SortedSet<string>(StringComparer.Ordinal);
        if (doc["attachments"] is not JsonObject slots)
        {
            throw new ArtBuildException($"{file}: no \"attachments\"");
        }

        foreach (var (slot, attachments) in slots)
        {
            if (attachments is not JsonObject list)
            {
                throw new ArtBuildException($"{file}: attachments of slot \"{slot}\" are not an object");
            }

            foreach (var (name, attachment) in list)
            {
                // {"head": {"region": "face"}} gives "face", while {"head": {}} gives "head"; a
                // region that is not a string also falls back to the attachment name.
                string region = attachment is JsonObject a && a["region"] is JsonValue v && v.TryGetValue(out string? r) ? r : name;
                // Checked before the name goes into a path, so "../x" is refused for its dots and
                // slash.
                if (!IsPartName(region))
                {
                    throw new ArtBuildException($"{file}: attachment \"{slot}/{name}\" names the part \"{region}\", which is not a plain name");
                }

                set.Add(region);
            }
        }
        return set.ToList();
    }

    // Part names become file names: letters, digits, '_' and '-' only.
    private static bool IsPartName(string s) => s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-');
}
