/*
 * Maps an asset path to the name of the bundle that will hold it. Load turns the optional rules
 * file into a layout, or returns the shared Default, which has no rules. BundleOf then takes the
 * first rule whose folder contains the asset and falls back to a name made from the asset's own
 * folder. Names made from folders go through Sanitize, while names written in the file must
 * already be in that form.
 */
using System.Text;
using System.Text.Json;

namespace QZ.ContentBuilder.Bundles;

/// Which bundle each asset goes to. By default one bundle per folder, named after the folder
/// below "Assets/" ("Assets/FrameWork/Res/UIPrefabs/x.prefab" goes to "framework_res_uiprefabs").
/// The optional file content/bundles.json overrides folders:
/// { "rules": [ { "folder": "Assets/...", "bundle": "name" }, { "folder": "Assets/...", "perAsset": true } ] };
/// the longest matching folder wins; a per-asset rule gives each file a bundle of its own.
public sealed class BundleLayout
{
    public const string FileName = "bundles.json";

    private readonly List<Rule> rules;

    private sealed record Rule(string Folder, string? Bundle, bool PerAsset);

    /// <summary>
    /// BundleOf stops at the first match, so longest-first order is what makes the most specific
    /// folder win. The sort is stable: of two rules for the same folder, the earlier one in the
    /// file applies.
    /// </summary>
    private BundleLayout(List<Rule> rules) => this.rules = rules.OrderByDescending(r => r.Folder.Length).ToList();

    public static BundleLayout Default { get; } = new([]);

    public static BundleLayout Load(string? file)
    {
        if (file == null || !File.Exists(file))
        {
            return Default;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var rules = new List<Rule>();
            if (doc.RootElement.TryGetProperty("rules", out var list))
            {
                foreach (var r in list.EnumerateArray())
                {
                    // The trailing slash goes because BundleOf adds its own when matching. A
                    // missing "folder" property makes GetProperty throw and is reported by the
                    // catch below; only a JSON null reaches this throw.
                    string folder = r.GetProperty("folder").GetString()?.TrimEnd('/') ?? throw new BundleBuildException($"{file}: a rule without folder");
                    string? bundle = r.TryGetProperty("bundle", out var b) ? b.GetString() : null;
                    bool perAsset = r.TryGetProperty("perAsset", out var p) && p.GetBoolean();
                    // A name that Sanitize would change is refused instead of silently altered:
                    // "UI" would become "ui", and an empty name "root".
                    if (bundle != null && Sanitize(bundle) != bundle)
                    {
                        throw new BundleBuildException($"{file}: bundle name '{bundle}' must be lower-case letters, digits, '_', '-' or '.'");
                    }

                    rules.Add(new Rule(folder, bundle, perAsset));
                }
            }
            return new BundleLayout(rules);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            throw new BundleBuildException($"{file}: {e.Message}");
        }
    }

    public string BundleOf(string assetPath)
    {
        string folder = FolderOf(assetPath);
        foreach (var rule in rules)
        {
            // The added slash keeps a rule for "Assets/UI" from catching "Assets/UIPrefabs".
            if (folder != rule.Folder && !folder.StartsWith(rule.Folder + "/", StringComparison.Ordinal))
            {
                continue;
            }

            if (rule.PerAsset)
            {
                // Uses the asset's own folder, not the rule's: under a rule for "Assets/Art",
                // "Assets/Art/Mobs/Hero.prefab" gives "art_mobs_hero".
                return Sanitize(Trim(folder) + "_" + StemOf(assetPath));
            }

            // An unnamed rule gathers its whole subtree into one bundle.
            return rule.Bundle ?? Sanitize(Trim(rule.Folder));
        }
        return Sanitize(Trim(folder));
    }

    private static string FolderOf(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash < 0 ? "" : path[..slash];
    }

    private static string StemOf(string path)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        int dot = name.IndexOf('.');
        return dot <= 0 ? name : name[..dot];
    }

    private static string Trim(string folder) =>
        folder.StartsWith("Assets/", StringComparison.Ordinal) ? folder["Assets/".Length..] : folder;

    /// A bundle name is a plain lower-case file name.
    public static string Sanitize(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name.ToLowerInvariant())
        {
            sb.Append(c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-' or '.' ? c : '_');
        }

        // Only outer dots are cut. An asset path without a slash has an empty folder and so ends
        // up in "root".
        string result = sb.ToString().Trim('.');
        return result.Length == 0 ? "root" : result;
    }
}
