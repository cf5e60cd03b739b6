/*
 * Builds an isolated, headless copy of the client's start-up for tests to run and observe. The
 * constructor lays out temporary folders, creates a world on them, resets the process-wide
 * managers and only then builds the start scene and steps one frame. Tests advance virtual time
 * with Run and read the outcome from the log sink, the fake assets and the two recording lists.
 * Dispose destroys the start-up object, stops the server, resets the version reader and template
 * loader, and deletes the folders. The managers are singletons, so a second rig created while one
 * is in use would redirect them to itself.
 */
using System.Reflection;
using System.Text;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.hotfix;
using QZ.Client.hotupdate;
using QZ.Client.net;
using QZ.Client.resources;
using QZ.Client.startup;
using QZ.Client.Tests.net;
using QZ.Client.Tests.ui.windows;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.startup;

/// A fresh headless world with the first scene, fresh data folders with the packaged defaults,
/// the process-wide managers reset, window templates from a fake source, no update screen
/// template (its loader only records the call) and the client connected to a scripted server.
public sealed class StartupRig : IDisposable
{
    public const string Version = "2.3.4";
    public const string Package = "com.qz.startup";
    public const double Frame = 0.02;

    /// <summary>
    /// The GUID gives each rig its own folder, so state saved by one test cannot be read by the
    /// next.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "qz-startup-tests-" + Guid.NewGuid().ToString("N"));

    public StartupRig()
    {
        var streaming = Path.Combine(root, "data", "StreamingAssets", "ConfigData");
        Directory.CreateDirectory(streaming);
        foreach (var file in Directory.GetFiles(ClientWorld.DefaultsFolder(), "*.xml"))
        {
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        }

        Folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "persistent"));
        // Sink and Server are property initialisers, which run before the constructor body, so the
        // log sink is ready here and the server's port is ready for ResetManagers.
        World = new World(new WorldOptions { Log = new Log(null, Sink), Folders = Folders });
        World.MakeCurrent();
        // Needs Folders and World, so it follows them. It must also precede the scene build,
        // because it clears the singleton instances that the new scene's components register.
        ResetManagers();
        Manager = GameStartScene.Build(World);
        World.Step(Frame);
    }

    public MemoryLogSink Sink { get; } = new();
    public World World { get; }
    public AppFolders Folders { get; }
    public ScriptedServer Server { get; } = new();
    public FakeAssets Assets { get; private set; } = null!;
    public GameStartManager Manager { get; }

    /// Log positions at which the update screen's template was asked for.
    public List<int> HotPanelLoads { get; } = [];

    /// Paths the hot-fix host asked for.
    public List<string> HotFixAssetReads { get; } = [];

    public string SavedInstallState => Path.Combine(Folders.PersistentDataPath, "ConfigData", HotNewInstallManager.FileName);

    public IReadOnlyList<string> Lines => Sink.Entries.Select(e => e.Message).ToList();

    /// <summary>
    /// Gives the index of the first message containing the text, or -1 when there is none. The
    /// index can be compared with the positions in HotPanelLoads.
    /// </summary>
    public int IndexOf(string text) => Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    public void Run(double seconds) => World.RunFor(seconds, Frame);

    /// <summary>
    /// The leading slash makes the whole file name match, so "HomePanel" does not match
    /// "UICMHomePanel.prefab". Loads are only added to the list, so this stays true after the
    /// window closes.
    /// </summary>
    public bool Opened(string window) => Assets.Loaded.Any(p => p.EndsWith("/" + window + ".prefab", StringComparison.Ordinal));

    public void SaveInstallState(string version, string package)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(SavedInstallState)!);
        XMLTools.XmlSer(new HotNewInstallSaveData
        {
            Data = new HotNewInstallVersionData { VersionInstall = version, PackName = package, IsNewInstalled = true },
        }, SavedInstallState);
    }

    /// Destroys the start-up object as when the app quits.
    public void Shutdown()
    {
        // The guard lets a test call Shutdown itself and Dispose call it again without a second
        // Destroy.
        if (!Manager.Owner.IsDestroying)
        {
            Manager.Owner.Destroy();
        }

        World.Step(Frame);
    }

    public void Dispose()
    {
        Shutdown();
        Server.Dispose();
        PackagedVersion.ResetReader();
        HotManager.Instance.TemplateLoader = _ => null;
        // A file still held open must not turn a passed test into a failure, so an IOException is
        // swallowed; other exception types still propagate.
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    private void ResetManagers()
    {
        // Start-up points the resource paths at this run's folders; an earlier test may have left others.
        PathManager.Configure(Folders);
        PackagedVersion.ResourceReader = name => name == PackagedVersion.ResourceName
            ? Encoding.UTF8.GetBytes($"Version|{Version};PackageName|{Package}\n") : null;
        HotManager.Instance.TemplateLoader = _ =>
        {
            // The count before the request equals the index the next message will get: a value of
            // 5 means messages 0 to 4 came earlier.
            HotPanelLoads.Add(Sink.Entries.Count);
            return null;
        };
        var center = NetMsgCenter.Instance;
        center.Dispose();
        // Directs the client to the port of this rig's scripted server.
        center.Settings = new NetSettings { ServerPort = Server.Port };
        center.mono = null;
        center.Log = World.Log;
        QZUserLoginManager.Instance.id = -1;
        QZUserLoginManager.Instance.CredentialStore = new MemoryCredentialStore();
        TaptapManager.Instance.Provider = null;
        TaptapManager.Instance.Mono = null;
        var hot = ILRuntimeManager.Instance;
        hot.appDomain?.Dispose();
        hot.appDomain = null;
        hot.isHot = false;
        hot.PublicKey = null;
        hot.LoadTextAsset = path =>
        {
            // The path is kept for assertions, while the null result gives the host no content to
            // load.
            HotFixAssetReads.Add(path);
            return null;
        };
        var ui = UIManager.Instance;
        ui.mWindowDic.Clear();
        ui.mWindUsedPrfDic.Clear();
        ui.Assets = Assets = new FakeAssets(World);
        // Each rig's components register themselves, so their tasks run on this world.
        ClearInstance<GameStartManager>();
        ClearInstance<RemindMsgManager>();
        ClearInstance<UIHotfixPanel>();
    }

    /// <summary>
    /// Each closed generic type has its own static field, so every manager is cleared separately.
    /// The field is found by name: renaming it makes GetField return null and this line throw.
    /// </summary>
    private static void ClearInstance<T>() where T : MonoSingleton<T> =>
        typeof(MonoSingleton<T>).GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
}

/// Keeps saved passwords in memory.
public sealed class MemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = [];

    /// <summary>
    /// An unknown key gives null rather than an exception.
    /// </summary>
    public string? Get(string key) => values.GetValueOrDefault(key);

    public bool Set(string key, string value)
    {
        values[key] = value;
        return true;
    }

    public void Remove(string key) => values.Remove(key);
}
