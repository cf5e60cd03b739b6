using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using QZ.ContentBuilder.Bundles;

namespace QZ.ContentBuilder.UiKit;

/// The update screen's built-in resources. The screen is drawn before any bundle is current,
/// so the kit sprites it shows must ship among the built-in resources too. Its template in
/// content/ui/UIHotfix holds layout, texts and references only, so it builds anywhere; a
/// "NAME.look.json" beside it maps object paths ("UIHotfixPanel/DownShow/BtnDown") to kit
/// sprite asset paths, which are set on those objects' images when the template is placed.
public static class UpdateScreenLook
{
    public const string Folder = "UIHotfix";
    public const string LookSuffix = ".look.json";
    private const string White = "#FFFFFF";

    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true,
        // Texts stay readable in the shipped file; it is data, never embedded in a page.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// Every file of content/ui/UIHotfix with its look applied (written under
    /// <paramref name="stagingDir"/>), and the sprites the looks name, by their path under the
    /// built-in resources folder.
    public static IReadOnlyList<SourceAsset> Resources(string content, string stagingDir)
    {
        string ui = Path.Combine(content, "ui");
        string source = Path.Combine(ui, Folder);
        if (!Directory.Exists(source))
        {
            return [];
        }

        var result = new List<SourceAsset>();
        var sprites = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(file);
            if (name.StartsWith('.') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase) || name.EndsWith(LookSuffix, StringComparison.Ordinal))
            {
                continue;
            }

            string relative = Path.GetRelativePath(ui, file).Replace('\\', '/');
            string look = Path.ChangeExtension(file, null) + LookSuffix;
            if (!File.Exists(look))
            {
                result.Add(new SourceAsset(relative, file));
                continue;
            }
            string staged = Path.Combine(stagingDir, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
            File.WriteAllText(staged, Apply(File.ReadAllText(file), ReadLook(look), file, sprites));
            result.Add(new SourceAsset(relative, staged));
        }
        foreach (string sprite in sprites)
        {
            string file = Path.Combine(ui, sprite);
            if (!File.Exists(file))
            {
                throw new BundleBuildException($"{source}: the look names sprite {sprite}, which no content file provides");
            }

            result.Add(new SourceAsset(sprite, file));
        }
        return result;
    }

    /// The template text with each looked-up object's image showing its sprite in its tint.
    public static string Apply(string template, IReadOnlyDictionary<string, Skin> look, string origin, ISet<string> sprites)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(template, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new BundleBuildException($"{origin}: not JSON ({e.Message})");
        }
        JsonObject root = doc?["root"] as JsonObject ?? throw new BundleBuildException($"{origin}: no root object");
        foreach (var (path, (sprite, color)) in look)
        {
            if (!sprite.StartsWith(UiKitCommand.AssetFolder + "/", StringComparison.Ordinal) || sprite.Split('/').Any(p => p is "" or "." or ".."))
            {
                throw new BundleBuildException($"{origin}: look sprite {sprite} is not a kit asset path");
            }

            JsonObject image = ImageOf(Find(root, path) ?? throw new BundleBuildException($"{origin}: the look names {path}, which the template has not"))
                ?? throw new BundleBuildException($"{origin}: {path} has no image for its sprite");
            if (image["fields"] is not JsonObject fields)
            {
                image["fields"] = fields = new JsonObject();
            }

            fields["Sprite"] = new JsonObject { ["asset"] = sprite };
            fields["Color"] = color;
            sprites.Add(sprite);
        }
        return doc!.ToJsonString(Written) + "\n";
    }

    /// An object path's sprite and the tint it is drawn with (white unless the look gives one).
    public sealed record Skin(string Sprite, string Color);

    // Each value is a sprite path, or { "sprite": path, "color": "#RRGGBB" } for a tinted one.
    private static Dictionary<string, Skin> ReadLook(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var look = new Dictionary<string, Skin>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                look[entry.Name] = entry.Value.ValueKind == JsonValueKind.String
                    ? new Skin(entry.Value.GetString()!, White)
                    : new Skin(entry.Value.GetProperty("sprite").GetString()!, entry.Value.TryGetProperty("color", out var c) ? c.GetString()! : White);
            }
            return look;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new BundleBuildException($"{file}: not an object of object paths to sprites ({e.Message})");
        }
    }

    // Paths start with the root's own name, then one child name per level.
    private static JsonObject? Find(JsonObject root, string path)
    {
        string[] names = path.Split('/');
        if ((string?)root["name"] != names[0])
        {
            return null;
        }

        JsonObject node = root;
        foreach (string name in names.Skip(1))
        {
            JsonObject? child = (node["children"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["name"] == name);
            if (child == null)
            {
                return null;
            }

            node = child;
        }
        return node;
    }

    private static JsonObject? ImageOf(JsonObject node)
        => (node["components"] as JsonArray)?.OfType<JsonObject>().FirstOrDefault(c => (string?)c["type"] == "Image");
}
