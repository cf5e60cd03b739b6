/*
 * Builds the asset fixture that resource tests run against. The constructor wires the managers
 * together and collects payloads in bundles and catalogue rows in rows; nothing reaches the disk
 * until Start writes both and initialises the managers. Whatever a test adds through Add or AddRow
 * must therefore come before Start. After that, the lookup helpers read the managers' internal
 * state by the CRC of a name or path, and Dispose unloads the bundles and removes the folder.
 */
using System.Text;
using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.Time;

namespace QZ.Client.Tests.resources;

/// A world with a manual wall clock, bundles written to a temp folder with their catalogue, and
/// fresh managers wired to each other (never the process-wide singletons).
public sealed class ResourceRig : IDisposable
{
    public const string Text1 = "Assets/Data/one.bytes";
    public const string Text2 = "Assets/Data/two.bytes";
    public const string Icon1 = "Assets/Icons/1.png";
    public const string Icon2 = "Assets/Icons/2.png";
    public const string Hero = "Assets/Prefabs/hero.prefab";
    public const string Enemy = "Assets/Prefabs/enemy.prefab";

    public readonly string Dir = Directory.CreateTempSubdirectory("qz-res").FullName;
    public readonly ManualClock Clock = new();
    public readonly MemoryLogSink Sink = new();
    public readonly World World;
    public readonly AssetBundleManager Bundles = new();
    public readonly ResourceManager Resources = new();
    public readonly ObjectManager Objects = new();
    public readonly SpriteManager Sprites = new();
    public readonly SceneObject Root;
    public readonly SceneObject RecycleRoot;
    public readonly Host StartComponent;
    /// <summary>
    /// Catalogue rows and bundle contents are kept apart, so AddRow can list an asset that has no
    /// payload in any bundle.
    /// </summary>
    private readonly List<ABBase> rows = [];
    private readonly Dictionary<string, List<(string, BundleAssetType, byte[])>> bundles = [];

    public class Host : Component;

    /// <summary>
    /// With standard false the rig starts with no assets of its own, so a test controls the whole
    /// catalogue. Each extra text is a single byte holding its index, which wraps after 255: text
    /// 256 holds 0 again.
    /// </summary>
    public ResourceRig(bool standard = true, int extraTexts = 0)
    {
        World = new World(new WorldOptions { Clock = Clock, Log = new Log(Clock, Sink) });
        World.MakeCurrent();
        Root = World.Create("root");
        RecycleRoot = World.Create("recycle");
        StartComponent = Root.AddComponent<Host>();
        Bundles.BundleFolder = Dir;
        Resources.bundles = Bundles;
        Resources.objects = Objects;
        Objects.resources = Resources;
        Objects.world = World;
        Sprites.resources = Resources;
        if (standard)
        {
            Add("data", Text1, Encoding.UTF8.GetBytes("one"));
            Add("data", Text2, Encoding.UTF8.GetBytes("two"));
            Add("icons", Icon1, TestPng.Solid(2, 2, 255, 0, 0));
            Add("icons", Icon2, TestPng.Solid(2, 2, 0, 255, 0));
            Add("prefabs", Hero, Encoding.UTF8.GetBytes("""{ "root": { "name": "hero", "children": [ { "name": "gun" } ] } }"""), "icons");
            Add("prefabs", Enemy, Encoding.UTF8.GetBytes("""{ "root": { "name": "enemy" } }"""), "icons");
        }
        for (int i = 0; i < extraTexts; i++)
        {
            Add("many", ManyPath(i), [(byte)i]);
        }
    }

    public static string ManyPath(int i) => $"Assets/Many/{i}.bytes";

    /// <summary>
    /// Records one asset twice: its payload under the bundle, and a row that lets the catalogue
    /// find it. The asset type comes from the path through AssetKinds, so the extension matters.
    /// Repeated paths are not checked and would give two entries. The names in depends are other
    /// bundles, as with "prefabs", which depends on "icons".
    /// </summary>
    public void Add(string bundle, string path, byte[] payload, params string[] depends)
    {
        if (!bundles.TryGetValue(bundle, out var list))
        {
            bundles[bundle] = list = [];
        }

        list.Add((path, AssetKinds.FromPath(path), payload));
        rows.Add(new ABBase { Path = path, Crc = Crc32.GetCrc32(path), ABName = bundle, AssetBame = path, ABDependsMap = [.. depends] });
    }

    public void AddRow(ABBase row) => rows.Add(row);

    /// Writes every bundle and the catalogue, then starts the managers as start-up does.
    public ResourceRig Start(bool withTask = true)
    {
        foreach (var (name, assets) in bundles)
        {
            WriteBundle(name, assets);
        }

        // The catalogue is itself a bundle with one text asset, and it has to be on disk before
        // Bundles.Init runs.
        var config = new AssetBundleConfig { ABList = rows };
        WriteBundle(AssetBundleManager.ConfigBundleName, [(AssetBundleManager.ConfigAssetName, BundleAssetType.Text, CatalogueSerializer.Write(config))]);
        Bundles.Init();
        Resources.Init(withTask ? StartComponent : null);
        Objects.Init(Root.Transform, RecycleRoot.Transform);
        return this;
    }

    public void WriteBundle(string name, List<(string, BundleAssetType, byte[])> assets)
    {
        byte[] bytes = BundleFile.Write(assets);
        // The catalogue passes through here as well, so one switch decides the form of every file
        // the rig writes.
        if (AESTools.IsEncrypt)
        {
            bytes = AESTools.EncryptWithHead(bytes, AESTools.Password);
        }

        File.WriteAllBytes(Path.Combine(Dir, name), bytes);
    }

    /// <summary>
    /// Zero means either that the bundle has no entry or that its entry counts no references; the
    /// two cases look the same to a test.
    /// </summary>
    public int BundleRefs(string name) =>
        Bundles.mAssetBundleItemDic.TryGetValue(Crc32.GetCrc32(name), out var item) ? item.refCount : 0;

    /// <summary>
    /// Expects a path that the catalogue lists, since the lookup uses the same CRC that Add stored
    /// in the row.
    /// </summary>
    public ResourceItem Item(string path) => Bundles.FindResourceItem(Crc32.GetCrc32(path))!;

    public bool Logged(string text, LogLevel level) => Sink.Contains(text, level);

    public void Dispose()
    {
        // Unloading comes before the folder is deleted. Entries may have no bundle loaded, hence
        // the null checks, and Bundles.ab is a separate field that needs its own call.
        foreach (var item in Bundles.mAssetBundleItemDic.Values)
        {
            item.ab?.Unload(true);
        }

        Bundles.ab?.Unload(true);
        Directory.Delete(Dir, true);
    }
}
