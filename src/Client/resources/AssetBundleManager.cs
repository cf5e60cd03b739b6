using QZ.Client.startup;
using QZ.Engine.Bundles;
using QZ.Engine.Templates;

namespace QZ.Client.resources;

/// Reads the asset catalogue once, loads bundles on demand with their dependencies and counts
/// references per bundle. Main thread only.
public class AssetBundleManager : Singleton<AssetBundleManager>
{
    public const string ConfigBundleName = "assetbundleconfig";
    public const string ConfigAssetName = "AssetbundleConfigBianry";

    public AssetBundleConfig? config;
    public Bundle? ab;
    public readonly Dictionary<uint, ResourceItem> mResItemDic = new();
    public readonly Dictionary<uint, AssetBundleItem> mAssetBundleItemDic = new();
    public ClassObjectPool<AssetBundleItem> mAssetBundlItenPool = new(100);

    /// Where the hot update keeps a downloaded copy of a bundle, or "" when there is none.
    /// The hot-update manager sets it; until then every bundle comes from <see cref="ABLoadPath"/>.
    public static Func<string, string>? ComputeABPath;

    /// Reads the catalogue's bytes; the binary-table reader by default.
    public static Func<byte[], AssetBundleConfig?> ConfigReader = CatalogueSerializer.Read;

    /// Overrides the folder of the shipped bundles (tests and tools); null uses the path table.
    public string? BundleFolder;

    /// Bundle files of at least this many bytes are read and verified on a pool thread when an
    /// asynchronous load needs them (see <see cref="PrepareBundles"/>).
    public long BackgroundOpenBytes { get; set; } = 256 * 1024;

    // Bundle files being read or read on pool threads, by bundle name, not yet opened.
    private readonly Dictionary<string, BundleOpening> openings = new(StringComparer.Ordinal);

    public string ABLoadPath =>
        (BundleFolder ?? (AESTools.IsEncrypt ? PathManager.mInPackagePerPath : PathManager.abStreamingAssetPath)) + "/";

    public bool Init()
    {
        // Templates in bundles may name the client's own components.
        ComponentRegistry.Default.RegisterAssembly(typeof(AssetBundleManager).Assembly);
        mResItemDic.Clear();
        mAssetBundleItemDic.Clear();
        openings.Clear();
        bool loaded = LoadAssetConfig();
        mAssetBundlItenPool = new ClassObjectPool<AssetBundleItem>(100);
        return loaded;
    }

    public bool LoadAssetConfig()
    {
        ab ??= OpenBundleFile(ConfigBundleName);
        var text = ab?.LoadAsset<TextAsset>(ConfigAssetName);
        if (text == null)
        {
            ResLog.Error("asset加载失败");
            return false;
        }
        config = ReadConfig(text.Bytes);
        if (config == null)
        {
            ResLog.Error("AssetbundleConfig加载失败");
            return false;
        }
        foreach (var row in config.ABList)
        {
            var item = new ResourceItem
            {
                mCrc = row.Crc,
                mAssetName = row.AssetBame,
                mABName = row.ABName,
                ab = null,
                mClear = true,
                mDependsABNameMap = row.ABDependsMap ?? [],
            };
            if (!mResItemDic.TryAdd(item.mCrc, item))
            {
                ResLog.Error("配置表创建中间类出现重复CRC,资源名:" + item.mAssetName);
                return false;
            }
        }
        return true;
    }

    private static AssetBundleConfig? ReadConfig(byte[] bytes)
    {
        try
        {
            return ConfigReader(bytes);
        }
        catch (Exception e)
        {
            ResLog.Error(e.Message);
            return null;
        }
    }

    public ResourceItem? FindResourceItem(uint crc) => mResItemDic.GetValueOrDefault(crc);

    /// The entry with its bundle and dependencies loaded, one more reference on each; when its
    /// own bundle fails, the entry comes back without it and holds no references.
    public ResourceItem? LoadOrGetResourceItem(uint crc)
    {
        if (!mResItemDic.TryGetValue(crc, out var item))
        {
            ResLog.Error("加载ResourcesItem失败,CRC:" + crc);
            return null;
        }
        foreach (var depend in item.mDependsABNameMap)
        {
            LoadAssetBundle(depend);
        }

        item.ab = LoadAssetBundle(item.mABName);
        if (item.ab == null)
        {
            ResLog.Error("AssetBundle加载失败,ab包名:" + item.mABName);
            // Nobody releases a load that failed: give back what the dependencies took.
            foreach (var depend in item.mDependsABNameMap)
            {
                ReleaseAssetBundle(depend, true);
            }
        }
        return item;
    }

    /// Starts reading and verifying on pool threads the large bundle files that
    /// <see cref="LoadOrGetResourceItem"/> of `crc` would open now (its dependencies and its own
    /// bundle), and gives a condition that holds once they are all read; null when there is
    /// nothing to wait for. Opens nothing, takes no reference and logs nothing: the load itself
    /// still opens the bundles in their order, from what was read, and reports any failure.
    public Func<bool>? PrepareBundles(uint crc)
    {
        prepareCount++;
        if (!mResItemDic.TryGetValue(crc, out var item))
        {
            return null;
        }

        List<BundleOpening>? started = null;
        foreach (var depend in item.mDependsABNameMap)
        {
            Prepare(depend, ref started);
        }

        Prepare(item.mABName, ref started);
        if (started == null)
        {
            return null;
        }

        return () => started.TrueForAll(o => o.IsDone);
    }

    /// Starts, like <see cref="PrepareBundles"/>, the reads for a load queued behind the
    /// current one, so that its bundles are read by the time its turn comes. Keeps at most
    /// <see cref="MaxOpeningsAhead"/> files read and not yet opened.
    public void PrepareBundlesAhead(uint crc)
    {
        if (!MayReadAhead() || !mResItemDic.TryGetValue(crc, out var item))
        {
            return;
        }

        List<BundleOpening>? none = null;
        foreach (var depend in item.mDependsABNameMap)
        {
            Prepare(depend, ref none, track: false);
        }

        Prepare(item.mABName, ref none, track: false);
    }

    /// Bundle files read ahead of their loads at most.
    public const int MaxOpeningsAhead = 2;

    /// Whether <see cref="PrepareBundlesAhead"/> may start another read now (reads nobody
    /// asked for in a while are let go first).
    public bool MayReadAhead()
    {
        if (openings.Count >= MaxOpeningsAhead)
        {
            DropUnwantedOpenings();
        }

        return openings.Count < MaxOpeningsAhead;
    }

    // Counts the loads served, so that a read nobody asked for in a while (its load was
    // cancelled) is let go instead of holding its bytes and its place for ever.
    private long prepareCount;

    private void DropUnwantedOpenings()
    {
        List<string>? unwanted = null;
        foreach (var (name, opening) in openings)
        {
            if (opening.IsDone && prepareCount - opening.LastWanted > 64)
            {
                (unwanted ??= []).Add(name);
            }
        }
        unwanted?.ForEach(name => openings.Remove(name));
    }

    private void Prepare(string abName, ref List<BundleOpening>? started, bool track = true)
    {
        if (string.IsNullOrEmpty(abName) || FindOpenBundle(abName) != null)
        {
            return;
        }

        if (!openings.TryGetValue(abName, out var opening))
        {
            opening = BundleOpening.Start(BundlePath(abName), BackgroundOpenBytes, AESTools.IsEncrypt ? AESTools.Password : null);
            if (opening == null)
            {
                return;
            }

            openings[abName] = opening;
        }
        opening.LastWanted = prepareCount;
        if (track)
        {
            (started ??= []).Add(opening);
        }
    }

    /// The bundle of that name if it is open now; takes no reference.
    public Bundle? FindOpenBundle(string abName) =>
        mAssetBundleItemDic.TryGetValue(Crc32.GetCrc32(abName), out var entry) ? entry.ab : null;

    public Bundle? LoadAssetBundle(string abName)
    {
        uint key = Crc32.GetCrc32(abName);
        if (mAssetBundleItemDic.TryGetValue(key, out var existing))
        {
            if (existing.ab != null)
            {
                // Opened meanwhile by a synchronous load: what a pool thread read is not needed.
                if (openings.Count > 0)
                {
                    openings.Remove(abName);
                }

                existing.refCount++;
                return existing.ab;
            }
            existing.Recycle();
            mAssetBundleItemDic.Remove(key);
            ResLog.Error("发现了空的AssetBundleItem,已经重新加载了新的,包名:" + abName);
        }
        var bundle = OpenBundleFile(abName);
        if (bundle == null)
        {
            ResLog.Error("加载AssetBundle出错,ab包名:" + abName);
            return null;
        }
        var entry = mAssetBundlItenPool.Spawn(true)!;
        entry.ab = bundle;
        entry.refCount = 1;
        mAssetBundleItemDic[key] = entry;
        return bundle;
    }

    public void ReleaseAssetBundle(ResourceItem? item, bool isABDestroy)
    {
        if (item == null)
        {
            ResLog.Error("需要是否的ResourcesItem为空");
            return;
        }
        foreach (var depend in item.mDependsABNameMap)
        {
            ReleaseAssetBundle(depend, isABDestroy);
        }

        ReleaseAssetBundle(item.mABName, isABDestroy);
    }

    public void ReleaseAssetBundle(string? abName, bool isABDestroy)
    {
        if (string.IsNullOrEmpty(abName))
        {
            ResLog.Error("需要释放的AssetBundle名字为空");
            return;
        }
        uint key = Crc32.GetCrc32(abName);
        if (!mAssetBundleItemDic.TryGetValue(key, out var entry))
        {
            ResLog.Error("需要释放的AssetBundle无法找到对应的AssetbundleItem,abName:" + abName);
            return;
        }
        if (entry.ab == null)
        {
            Drop(key, entry);
            ResLog.Error("需要释放的AssetBundle为空AB,对象池已经做了回收处理,abName:" + abName);
            return;
        }
        if (entry.refCount > 1)
        {
            entry.refCount--;
            return;
        }
        if (!isABDestroy)
        {
            ResLog.Info("资源:" + abName + "--未被销毁,因为他没有被标记销毁,如果想彻底销毁请将isABDestroy设置为true");
            return;
        }
        entry.ab.Unload(true);
        Drop(key, entry);
    }

    private void Drop(uint key, AssetBundleItem entry)
    {
        entry.Recycle();
        mAssetBundlItenPool.Recycle(entry);
        mAssetBundleItemDic.Remove(key);
    }

    private string BundlePath(string abName)
    {
        string? downloaded = ComputeABPath?.Invoke(abName);
        return string.IsNullOrEmpty(downloaded) ? ABLoadPath + abName : downloaded;
    }

    /// Opens a bundle by name from the hot update's download folder or the shipped folder,
    /// deciphering it first when bundles are enciphered. Logs and gives null on failure.
    private Bundle? OpenBundleFile(string abName)
    {
        string path = BundlePath(abName);
        // A file read ahead is taken only when it is done and still the file there now.
        if (openings.Remove(abName, out var opening) && opening.IsDone && opening.File is { } file && opening.StillMatches(path))
        {
            return Bundle.Open(file, AESTools.IsEncrypt ? abName : Path.GetFileName(path));
        }

        if (!AESTools.IsEncrypt)
        {
            return Bundle.LoadFromFile(path);
        }

        byte[]? plain = AESTools.AESFileByteDecrypt(path, AESTools.Password);
        return plain == null ? null : Bundle.LoadFromMemory(plain, abName);
    }
}
