namespace QZ.Engine.Bundles;

/// A loaded bundle: the verified container plus the assets created from it so far. Loading an
/// asset twice gives the same object until the bundle is unloaded. Main thread only, except the
/// payload decoding of asynchronous loads.
public sealed class Bundle : IAssetSource
{
    private static readonly List<Bundle> open = [];

    private readonly BundleFile file;
    private readonly Dictionary<string, object> assets = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string, Type), object> views = new();

    // Decodes started by DecodeAhead and not yet claimed by a load, by entry name.
    private readonly Dictionary<string, DecodeJob> ahead = new(StringComparer.OrdinalIgnoreCase);

    /// Payloads up to this size are decoded at once by asynchronous loads.
    public const int InlineDecodeBytes = 16 * 1024;

    public string Name { get; }

    public bool IsUnloaded { get; private set; }

    private Bundle(string name, BundleFile file)
    {
        Name = name;
        this.file = file;
    }

    /// Opens a bundle from bytes; throws <see cref="BundleFormatException"/> when they are damaged.
    public static Bundle Open(byte[] bytes, string name) => Open(BundleFile.Parse(bytes), name);

    /// Opens a bundle from a container already parsed and verified (for instance on a pool thread).
    public static Bundle Open(BundleFile file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var bundle = new Bundle(name, file);
        lock (open)
        {
            open.Add(bundle);
        }

        return bundle;
    }

    /// Bundles open now, in the order they were opened.
    public static IReadOnlyList<Bundle> OpenBundles
    {
        get
        {
            lock (open)
            {
                return open.ToArray();
            }
        }
    }

    /// Opens a bundle file; logs why and gives null when it is missing or damaged.
    public static Bundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            BundleLog.Error($"bundle file {path} cannot be read: {e.Message}");
            return null;
        }
        return LoadFromMemory(bytes, Path.GetFileName(path));
    }

    /// Opens a bundle from bytes; logs why and gives null when they are damaged.
    public static Bundle? LoadFromMemory(byte[] bytes, string name = "")
    {
        try
        {
            return Open(bytes, name);
        }
        catch (BundleFormatException e)
        {
            BundleLog.Error($"bundle {name} is damaged: {e.Message}");
            return null;
        }
    }

    public bool Contains(string name) => file.TryGetEntry(name, out _);

    public IReadOnlyList<BundleEntry> Entries => file.Entries;

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name, typeof(T)) as T;

    /// Loads an asset as the requested type; null when absent, not of that type, or undecodable.
    /// Request typeof(object) for the asset's own type.
    public object? LoadAsset(string name, Type type)
    {
        if (!TryFind(name, out var entry, out var decoder))
        {
            return null;
        }

        if (assets.TryGetValue(entry.Name, out var asset))
        {
            return View(entry, decoder, asset, type);
        }

        object decoded;
        try
        {
            decoded = decoder.Decode(entry.Name, file.GetPayload(entry));
        }
        catch (Exception e)
        {
            BundleLog.Error($"asset {entry.Name} of bundle {Name} cannot be decoded: {e.Message}");
            return null;
        }
        return Complete(entry, decoder, decoded, type);
    }

    public BundleRequest LoadAssetAsync<T>(string name) where T : class => LoadAssetAsync(name, typeof(T));

    /// Starts an asynchronous load: the payload is decoded on a pool thread, the asset is created
    /// on the main thread when the request is polled after decoding has finished.
    public BundleRequest LoadAssetAsync(string name, Type type)
    {
        if (!TryFind(name, out var entry, out var decoder))
        {
            return BundleRequest.Finished(null);
        }

        if (assets.TryGetValue(entry.Name, out var asset))
        {
            return BundleRequest.Finished(View(entry, decoder, asset, type));
        }
        // A small payload decodes faster than a hand-off to a pool thread and back would take.
        if (entry.Length <= InlineDecodeBytes)
        {
            return BundleRequest.Finished(LoadAsset(name, type));
        }

        Func<object, object?> complete = decoded => IsUnloaded ? null : Complete(entry, decoder, decoded, type);
        Action<Exception> fail = error => BundleLog.Error($"asset {entry.Name} of bundle {Name} cannot be decoded: {error.Message}");
        if (ahead.Remove(entry.Name, out DecodeJob? job))
        {
            return BundleRequest.Attach(job, complete, fail);
        }

        var payload = file.GetPayload(entry);
        return BundleRequest.Start(() => decoder.Decode(entry.Name, payload), complete, fail);
    }

    /// Starts decoding an asset on a pool thread ahead of its load, so that a later
    /// <see cref="LoadAssetAsync(string, Type)"/> of it finds the work done or under way. Does
    /// nothing for an asset already loaded or started, or one small enough to decode at once.
    public void DecodeAhead(string name)
    {
        // Silent where the load itself would log: that load still comes and says why.
        if (IsUnloaded || string.IsNullOrEmpty(name) || !file.TryGetEntry(name, out var entry)
            || AssetDecoders.Get(entry.Type) is not { } decoder || entry.Length <= InlineDecodeBytes
            || assets.ContainsKey(entry.Name) || ahead.ContainsKey(entry.Name))
        {
            return;
        }

        var payload = file.GetPayload(entry);
        ahead[entry.Name] = DecodeJob.Start(() => decoder.Decode(entry.Name, payload));
    }

    /// Unloads the bundle; with true also frees every asset created from it.
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded)
        {
            return;
        }

        IsUnloaded = true;
        lock (open)
        {
            open.Remove(this);
        }

        if (unloadAllLoadedObjects)
        {
            foreach (var ((name, _), view) in views)
            {
                if (file.TryGetEntry(name, out var entry) && !ReferenceEquals(view, assets.GetValueOrDefault(name)))
                {
                    AssetDecoders.Get(entry.Type)?.Destroy(view);
                }
            }

            foreach (var (name, asset) in assets)
            {
                if (file.TryGetEntry(name, out var entry))
                {
                    AssetDecoders.Get(entry.Type)?.Destroy(asset);
                }
            }
        }
        assets.Clear();
        views.Clear();
        ahead.Clear();
    }

    /// Resolves an asset a template of this bundle refers to: here first, then in the other open bundles.
    object? IAssetSource.Load(string path, Type type)
    {
        if (Contains(path))
        {
            return LoadAsset(path, type);
        }

        var others = OpenBundles;
        for (int i = others.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(others[i], this) && others[i].Contains(path))
            {
                return others[i].LoadAsset(path, type);
            }
        }

        BundleLog.Error($"asset {path} referred to from bundle {Name} is in no open bundle");
        return null;
    }

    private bool TryFind(string name, out BundleEntry entry, out IAssetDecoder decoder)
    {
        decoder = null!;
        if (IsUnloaded)
        {
            BundleLog.Error($"asset {name} requested from unloaded bundle {Name}");
            entry = default;
            return false;
        }
        if (string.IsNullOrEmpty(name) || !file.TryGetEntry(name, out entry))
        {
            entry = default;
            return false;
        }
        var found = AssetDecoders.Get(entry.Type);
        if (found == null)
        {
            BundleLog.Error($"no decoder for {entry.Type} asset {entry.Name} of bundle {Name}");
            return false;
        }
        decoder = found;
        return true;
    }

    private object? Complete(BundleEntry entry, IAssetDecoder decoder, object decoded, Type type)
    {
        // A synchronous load may have created the asset while this one was decoding.
        if (!assets.TryGetValue(entry.Name, out var asset))
        {
            try
            {
                asset = decoder.Create(entry.Name, decoded, this);
            }
            catch (Exception e)
            {
                BundleLog.Error($"asset {entry.Name} of bundle {Name} cannot be created: {e.Message}");
                return null;
            }
            assets[entry.Name] = asset;
        }
        return View(entry, decoder, asset, type);
    }

    private object? View(BundleEntry entry, IAssetDecoder decoder, object asset, Type type)
    {
        if (type == typeof(object) || type.IsInstanceOfType(asset))
        {
            return asset;
        }

        if (views.TryGetValue((entry.Name, type), out var view))
        {
            return view;
        }

        view = decoder.As(asset, type);
        if (view != null)
        {
            views[(entry.Name, type)] = view;
        }

        return view;
    }
}
