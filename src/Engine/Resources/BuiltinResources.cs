using QZ.Engine.Bundles;

namespace QZ.Engine.Resources;

/// The built-in resources: a folder of the same assets bundles hold, loaded by their path
/// relative to the folder, without extension ("ABMD5" for "ABMD5.bytes"), and without the
/// catalogue. Each path gives the same object until <see cref="UnloadAll"/>. Main thread only.
public sealed class BuiltinResources : IAssetSource
{
    private readonly string root;
    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), object> views = new();

    private static readonly Dictionary<string, BuiltinResources> byFolder = new(StringComparer.Ordinal);

    public BuiltinResources(string folder) => root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);

    /// The built-in resources of the current world's app folders (one instance per folder).
    public static BuiltinResources Current
    {
        get
        {
            string folder = World.Current?.App.Folders.ResourcesPath ?? Path.Combine(AppContext.BaseDirectory, "Resources");
            lock (byFolder)
            {
                if (!byFolder.TryGetValue(folder, out var resources))
                {
                    byFolder[folder] = resources = new BuiltinResources(folder);
                }

                return resources;
            }
        }
    }

    public string Folder => root;

    public T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    /// Loads the asset at a path as the requested type (typeof(object) for its own type);
    /// null when there is none, it is not of that type, or it cannot be decoded.
    public object? Load(string path, Type type)
    {
        string? file = Locate(path);
        if (file == null)
        {
            return null;
        }

        var kind = AssetKinds.FromPath(file);
        var decoder = AssetDecoders.Get(kind);
        if (decoder == null)
        {
            BundleLog.Error($"no decoder for {kind} resource {path}");
            return null;
        }
        if (!assets.TryGetValue(file, out var asset))
        {
            try
            {
                var decoded = decoder.Decode(path, File.ReadAllBytes(file));
                asset = decoder.Create(path, decoded, this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                BundleLog.Error($"resource {path} cannot be loaded: {e.Message}");
                return null;
            }
            assets[file] = asset;
        }
        if (type == typeof(object) || type.IsInstanceOfType(asset))
        {
            return asset;
        }

        if (views.TryGetValue((file, type), out var view))
        {
            return view;
        }

        view = decoder.As(asset, type);
        if (view != null)
        {
            views[(file, type)] = view;
        }

        return view;
    }

    /// Forgets every loaded asset and frees it.
    public void UnloadAll()
    {
        foreach (var ((file, _), view) in views)
        {
            AssetDecoders.Get(AssetKinds.FromPath(file))?.Destroy(view);
        }

        foreach (var (file, asset) in assets)
        {
            AssetDecoders.Get(AssetKinds.FromPath(file))?.Destroy(asset);
        }

        views.Clear();
        assets.Clear();
    }

    // A path names a file under the folder, with or without its extension; nothing outside the
    // folder is reachable, whatever the path holds.
    private string? Locate(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0'))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(root, path.Replace('\\', '/')));
        if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        if (File.Exists(full))
        {
            return full;
        }

        string? dir = Path.GetDirectoryName(full);
        if (dir == null || !Directory.Exists(dir))
        {
            return null;
        }

        string stem = Path.GetFileName(full);
        string? found = null;
        foreach (var candidate in Directory.EnumerateFiles(dir, stem + ".*"))
        {
            if (!string.Equals(StripExtension(Path.GetFileName(candidate)), stem, StringComparison.Ordinal))
            {
                continue;
            }

            if (found == null || string.CompareOrdinal(candidate, found) < 0)
            {
                found = candidate;
            }
        }
        return found;
    }

    private static string StripExtension(string fileName)
    {
        if (fileName.EndsWith(".skel.json", StringComparison.OrdinalIgnoreCase))
        {
            return fileName[..^".skel.json".Length];
        }

        return Path.GetFileNameWithoutExtension(fileName);
    }

    object? IAssetSource.Load(string path, Type type) => Load(path, type);
}
