/*
 * Packs content files into bundle files and writes the catalogue, the MD5 list and the built-in
 * resources beside them. Build drives everything: it collects and checks the sources, assigns
 * assets to bundles, resolves references and makes the catalogue, all in memory, before it touches
 * the output folders. A content fault found in that phase therefore leaves the previous output in
 * place. A digest of the inputs, kept in a stamp file, decides whether the write phase runs at
 * all. The helpers share no fields; lists and dictionaries are passed between them.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Xml.Serialization;
using QZ.Client.resources;
using QZ.Engine.Bundles;
using QZ.Engine.Templates;

namespace QZ.ContentBuilder.Bundles;

/// Builds the shipped asset form from content: the bundles, the catalogue bundle
/// "assetbundleconfig" with its text asset "AssetbundleConfigBianry", the packaged MD5 list
/// "ABMD5" and the built-in resources folder; optionally enciphered. Templates are parsed and
/// checked here, so a broken template fails the build instead of the game.
public static class BundleBuilder
{
    public const string GameDataFolder = "StreamingAssets/GameData";
    public const string ResourcesFolder = "Resources";
    public const string Md5ResourceName = "ABMD5.bytes";
    /// <summary>
    /// Kept directly in the output folder, outside the two folders that are emptied on each
    /// rebuild.
    /// </summary>
    private const string StampFile = ".bundles.stamp";

    public static BundleBuildResult Build(BundleBuildOptions options)
    {
        var progress = options.Progress ?? (_ => { });
        var assets = CollectAssets(options);
        var resources = CollectResources(options);
        string gameData = Path.Combine(options.OutputDir, GameDataFolder);
        string resourceDir = Path.Combine(options.OutputDir, ResourcesFolder);
        string stampPath = Path.Combine(options.OutputDir, StampFile);
        // Taken from the collected lists, so files that IsIgnored drops can change without causing
        // a rebuild.
        string stamp = Stamp(options, assets, resources);
        var layout = BundleLayout.Load(Path.Combine(options.ContentDir, BundleLayout.FileName));

        var byBundle = assets.GroupBy(a => layout.BundleOf(a.AssetPath)).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        // The catalogue is written under this name in the same folder, so a content bundle with
        // that name would be overwritten by it.
        if (byBundle.Any(g => g.Key == AssetBundleManager.ConfigBundleName))
        {
            throw new BundleBuildException($"bundle name '{AssetBundleManager.ConfigBundleName}' is reserved for the catalogue");
        }

        // ToDictionary throws on a repeated key; CollectAssets has already refused duplicate
        // paths, so each path occurs once.
        var bundleOf = assets.ToDictionary(a => a.AssetPath, a => layout.BundleOf(a.AssetPath), StringComparer.Ordinal);
        var references = ReadReferences(assets, bundleOf);
        var catalogue = Catalogue(assets, bundleOf, references);

        // The catalogue above is computed even when nothing is rebuilt, because the result carries
        // it. Skipping needs an equal stamp and an existing bundle folder, so deleting that folder
        // is enough to force a rebuild.
        if (!options.Force && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp && Directory.Exists(gameData))
        {
            progress("bundles: up to date");
            return new BundleBuildResult(true, catalogue, ReadMd5(resourceDir), Directory.GetFiles(gameData).Order().ToList());
        }

        // From here on the old output is gone. Any new check on content belongs above this line.
        ResetFolder(gameData);
        ResetFolder(resourceDir);
        var written = new List<string>();
        // One step per bundle plus three: the catalogue, the resources and the MD5 list. Five
        // bundles count up to 8. A new progress step must be added to this sum.
        int step = 0, steps = byBundle.Count + 3;
        foreach (var group in byBundle)
        {
            progress($"[{++step}/{steps}] bundle {group.Key} ({group.Count()} assets)");
            // Payloads are stored under their full asset path, which the catalogue repeats in
            // AssetBame. The query is lazy, so each file is read when BundleFile.Write enumerates
            // it.
            var payloads = group.OrderBy(a => a.AssetPath, StringComparer.Ordinal)
                .Select(a => (a.AssetPath, AssetKinds.FromPath(a.AssetPath), File.ReadAllBytes(a.File)));
            written.Add(WriteBundle(gameData, group.Key, BundleFile.Write(payloads), options));
        }

        progress($"[{++step}/{steps}] catalogue {AssetBundleManager.ConfigBundleName} ({catalogue.ABList.Count} assets)");
        byte[] catalogueBytes = CatalogueSerializer.Write(catalogue);
        written.Add(WriteBundle(gameData, AssetBundleManager.ConfigBundleName,
            BundleFile.Write([(AssetBundleManager.ConfigAssetName, BundleAssetType.Text, catalogueBytes)]), options));
        // An XML copy of the catalogue, written outside the two output folders and not read back
        // by this class.
        WriteXml(Path.Combine(options.OutputDir, ".build", "AssetBundleConfig.xml"), catalogue);

        progress($"[{++step}/{steps}] built-in resources ({resources.Count} files)");
        foreach (var r in resources)
        {
            string target = Path.Combine(resourceDir, r.AssetPath);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(r.File, target, overwrite: true);
        }

        progress($"[{++step}/{steps}] MD5 list {Md5ResourceName}");
        // Hashes the files as they lie on disk, after any enciphering, so the list matches the
        // shipped bytes. It covers the content bundles and the catalogue bundle, but not the
        // resources.
        var md5 = new ABMD5 { ABMD5List = written.Order(StringComparer.Ordinal).Select(Md5Of).ToList() };
        File.WriteAllBytes(Path.Combine(resourceDir, Md5ResourceName), CatalogueSerializer.WriteMd5(md5));

        // Written once every output file is in place, so the stamp of new inputs is not recorded
        // for a build that stopped midway.
        File.WriteAllText(stampPath, stamp);
        progress($"bundles: {written.Count} files in {Path.GetFullPath(gameData)}");
        return new BundleBuildResult(false, catalogue, md5, written.Order(StringComparer.Ordinal).ToList());
    }

    private static List<SourceAsset> CollectAssets(BundleBuildOptions options)
    {
        var list = new List<SourceAsset>();
        foreach (var (root, assetsDir) in AssetTrees(options.ContentDir))
        {
            foreach (var file in Directory.EnumerateFiles(assetsDir, "*", SearchOption.AllDirectories))
            {
                // Relative to the tree's root, not to its Assets folder: content/ui/Assets/a.png
                // becomes Assets/a.png. Backslashes are replaced so that Windows gives the same
                // asset paths as other systems.
                string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                if (!IsIgnored(relative))
                {
                    list.Add(new SourceAsset(relative, file));
                }
            }
        }
        // Added before the checks, so a generated asset that clashes with a content file is caught
        // as well. IsIgnored is not applied to these.
        list.AddRange(options.ExtraAssets);
        // Compared without case, so Assets/A.png and Assets/a.png count as a clash even where the
        // file system keeps them apart.
        var duplicate = list.GroupBy(a => a.AssetPath, StringComparer.OrdinalIgnoreCase).FirstOrDefault(g => g.Count() > 1);
        if (duplicate != null)
        {
            throw new BundleBuildException($"asset path {duplicate.Key} comes from two files: {string.Join(", ", duplicate.Select(a => a.File))}");
        }

        foreach (var a in list)
        {
            // The limit is in UTF-8 bytes, not characters; a letter such as é takes two.
            if (Encoding.UTF8.GetByteCount(a.AssetPath) > BundleFile.MaxNameBytes)
            {
                throw new BundleBuildException($"asset path too long: {a.AssetPath}");
            }
        }

        // Directory enumeration promises no order. Sorting by ordinal value keeps the stamp and
        // the catalogue the same for the same content.
        return list.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList();
    }

    private static List<SourceAsset> CollectResources(BundleBuildOptions options)
    {
        var list = new List<SourceAsset>();
        string dir = Path.Combine(options.ContentDir, ResourcesFolder);
        if (Directory.Exists(dir))
        {
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                string relative = Path.GetRelativePath(dir, file).Replace('\\', '/');
                if (!IsIgnored(relative))
                {
                    list.Add(new SourceAsset(relative, file));
                }
            }
        }
        list.AddRange(options.ExtraResources);
        foreach (var r in list)
        {
            // Build joins this path to the output folder, so a ".." part would lead out of it. An
            // empty part stands for a leading, trailing or doubled slash: "a//b" splits into "a",
            // "" and "b".
            if (r.AssetPath.Split('/').Any(part => part is "" or "." or ".."))
            {
                throw new BundleBuildException($"resource path {r.AssetPath} is not a plain relative path");
            }
        }

        return list.OrderBy(a => a.AssetPath, StringComparer.Ordinal).ToList();
    }

    /// "content/Assets" and every "content/&lt;root&gt;/Assets" (ui, game, audio, ...): each tree's
    /// paths below its root are asset paths, so several branches can own their own root.
    public static IEnumerable<(string Root, string AssetsDir)> AssetTrees(string contentDir)
    {
        string top = Path.Combine(contentDir, "Assets");
        if (Directory.Exists(top))
        {
            yield return (contentDir, top);
        }

        // Tested because EnumerateDirectories throws on a missing folder. Without content the
        // result is simply empty, and a build can still run on extra assets.
        if (!Directory.Exists(contentDir))
        {
            yield break;
        }

        foreach (string root in Directory.EnumerateDirectories(contentDir).Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileName(root);
            string assets = Path.Combine(root, "Assets");
            // The top Assets folder was already returned above, so it is not treated as a root of
            // its own. Roots starting with a dot are left out.
            if (name != "Assets" && !name.StartsWith('.') && Directory.Exists(assets))
            {
                yield return (root, assets);
            }
        }
    }

    private static bool IsIgnored(string relative)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and takes the whole
        // string. Only the file's own name is tested; a file inside a folder that starts with a
        // dot is still taken.
        string name = relative[(relative.LastIndexOf('/') + 1)..];
        return name.StartsWith('.') || name.EndsWith(".md", StringComparison.OrdinalIgnoreCase);
    }

    /// The assets each template or skeleton refers to by { "asset": path }; each must exist.
    private static Dictionary<string, List<string>> ReadReferences(List<SourceAsset> assets, Dictionary<string, string> bundleOf)
    {
        // Only templates and skeletons get an entry, even if their list is empty. Dependencies
        // treats a path without an entry as one with no references.
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var a in assets)
        {
            var kind = AssetKinds.FromPath(a.AssetPath);
            if (kind is not (BundleAssetType.Template or BundleAssetType.Skeleton))
            {
                continue;
            }

            byte[] bytes = File.ReadAllBytes(a.File);
            if (kind == BundleAssetType.Skeleton)
            {
                try
                {
                    // Format faults are rethrown as BundleBuildException, so the message names the
                    // source file on disk.
                    QZ.Engine.Animation.SkeletonData.Validate(a.File);
                }
                catch (QZ.Engine.Animation.SkeletonFormatException e)
                {
                    throw new BundleBuildException($"{a.File}: {e.Message}");
                }
            }
            if (kind == BundleAssetType.Template)
            {
                try
                {
                    TemplateDocument.Parse(bytes, a.AssetPath);
                }
                catch (TemplateFormatException e)
                {
                    throw new BundleBuildException($"{a.File}: {e.Message}");
                }
            }
            var refs = new List<string>();
            try
            {
                // Parsed again as plain JSON, because the search for references works on raw
                // elements whatever kind of asset it is.
                using var doc = JsonDocument.Parse(bytes);
                CollectAssetRefs(doc.RootElement, refs);
            }
            catch (JsonException e)
            {
                throw new BundleBuildException($"{a.File}: not JSON ({e.Message})");
            }
            foreach (var r in refs)
            {
                // The lookup is ordinal, so a reference must match the asset path in case too.
                // Extra assets count as provided, since bundleOf includes them.
                if (!bundleOf.ContainsKey(r))
                {
                    throw new BundleBuildException($"{a.File}: refers to asset {r}, which no content file provides");
                }
            }

            result[a.AssetPath] = refs;
        }
        return result;
    }

    /// <summary>
    /// Walks the whole tree and keeps each path once, in the order first met. That order matters,
    /// because Dependencies visits the references in it. An "asset" value that is not a string is
    /// not taken as a path, but is still searched for references inside it.
    /// </summary>
    private static void CollectAssetRefs(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (e.TryGetProperty("asset", out var path) && path.ValueKind == JsonValueKind.String && !into.Contains(path.GetString()!))
                {
                    into.Add(path.GetString()!);
                }

                foreach (var p in e.EnumerateObject())
                {
                    CollectAssetRefs(p.Value, into);
                }

                break;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                {
                    CollectAssetRefs(item, into);
                }

                break;
        }
    }

    private static AssetBundleConfig Catalogue(List<SourceAsset> assets, Dictionary<string, string> bundleOf, Dictionary<string, List<string>> references)
    {
        var config = new AssetBundleConfig();
        // Maps each CRC to the first path that produced it, so the message can name both paths.
        // Two different paths can share a 32-bit CRC, and the catalogue would then hold two
        // entries with the same Crc.
        var seen = new Dictionary<uint, string>();
        foreach (var a in assets)
        {
            uint crc = Crc32.GetCrc32(a.AssetPath);
            if (!seen.TryAdd(crc, a.AssetPath))
            {
                throw new BundleBuildException($"asset paths {seen[crc]} and {a.AssetPath} have the same CRC {crc}");
            }

            config.ABList.Add(new ABBase
            {
                Path = a.AssetPath,
                Crc = crc,
                ABName = bundleOf[a.AssetPath],
                AssetBame = a.AssetPath,
                ABDependsMap = Dependencies(a.AssetPath, bundleOf, references),
            });
        }
        return config;
    }

    // Every bundle the asset needs through its references, deepest first, its own excluded.
    private static List<string> Dependencies(string asset, Dictionary<string, string> bundleOf, Dictionary<string, List<string>> references)
    {
        var order = new List<string>();
        // Starts with the asset itself, so references that lead back to it, or round in a circle,
        // end instead of recursing for ever.
        var visited = new HashSet<string>(StringComparer.Ordinal) { asset };
        void Visit(string path)
        {
            foreach (var r in references.GetValueOrDefault(path) ?? [])
            {
                if (!visited.Add(r))
                {
                    continue;
                }

                // Going down before adding the bundle is what puts the deepest first. If A refers
                // to B in bundle y, and B to C in bundle z, the result is z, then y.
                Visit(r);
                if (!order.Contains(bundleOf[r]))
                {
                    order.Add(bundleOf[r]);
                }
            }
        }
        Visit(asset);
        // The asset's own bundle can get in through a reference to a neighbour or a path leading
        // back. Visit adds each bundle at most once, so one Remove is enough.
        order.Remove(bundleOf[asset]);
        return order;
    }

    /// <summary>
    /// Content bundles and the catalogue both go through here, so with Encrypt set both are
    /// enciphered. The returned path is what the MD5 step reads later.
    /// </summary>
    private static string WriteBundle(string folder, string name, byte[] bytes, BundleBuildOptions options)
    {
        if (options.Encrypt)
        {
            AESTools.Configure(options.Cipher);
            bytes = AESTools.EncryptWithHead(bytes, options.Cipher.Password);
        }
        string path = Path.Combine(folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static ABMD5Base Md5Of(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // Size is in units of 1024 bytes with a fraction: 1536 bytes gives 1.5. The hash is
        // written in lower-case hex.
        return new ABMD5Base
        {
            Name = Path.GetFileName(file),
            Md5 = Convert.ToHexStringLower(MD5.HashData(bytes)),
            Size = bytes.Length / 1024f,
        };
    }

    /// <summary>
    /// Used when the build is skipped, to return the list stored by the earlier run. If the file is
    /// missing, the result is an empty list, not an error.
    /// </summary>
    private static ABMD5 ReadMd5(string resourceDir)
    {
        string file = Path.Combine(resourceDir, Md5ResourceName);
        return File.Exists(file) ? CatalogueSerializer.ReadMd5(File.ReadAllBytes(file)) : new ABMD5();
    }

    private static void WriteXml(string file, AssetBundleConfig config)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var stream = File.Create(file);
        new XmlSerializer(typeof(AssetBundleConfig)).Serialize(stream, config);
    }

    /// <summary>
    /// Deletes the folder with all its contents first, so files of bundles or resources that no
    /// longer exist in the content do not stay behind.
    /// </summary>
    private static void ResetFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, true);
        }

        Directory.CreateDirectory(folder);
    }

    // Inputs and switches that decide the output; the cipher settings enter as a digest only.
    private static string Stamp(BundleBuildOptions options, List<SourceAsset> assets, List<SourceAsset> resources)
    {
        var sb = new StringBuilder();
        // The module version id belongs to this tool's own assembly, so a changed tool causes a
        // rebuild even when the content is the same.
        sb.Append(typeof(BundleBuilder).Assembly.ManifestModule.ModuleVersionId).Append('|').Append(options.Encrypt).Append('|');
        // Cipher settings count only while enciphering is on; changing them with it off does not
        // trigger a rebuild.
        if (options.Encrypt)
        {
            sb.Append(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(options.Cipher.Password + "|" + options.Cipher.Salt + "|" + options.Cipher.IV))));
        }

        string layout = Path.Combine(options.ContentDir, BundleLayout.FileName);
        // The "R:" prefix keeps a resource apart from an asset with the same path. The layout file
        // is optional and enters as "-" when absent, so adding or removing it changes the stamp.
        // The line order comes from the sorted lists.
        foreach (var (tag, file) in assets.Select(a => (a.AssetPath, a.File))
            .Concat(resources.Select(r => ("R:" + r.AssetPath, r.File)))
            .Append(("layout", layout)))
        {
            // Contents, not times: steps before this one rewrite unchanged files.
            string digest = File.Exists(file) ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file))) : "-";
            sb.Append('\n').Append(tag).Append('|').Append(digest);
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }
}
