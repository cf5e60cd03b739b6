using QZ.Client.hotfix;
using QZ.Client.ui;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.ui.windows;

/// A headless world with a UI root, a window root and an event system, the window manager
/// initialised on it, and templates made on the fly by a fake asset source.
public sealed class WindowRig
{
    public WindowRig(bool hot = false)
    {
        World = new World();
        World.MakeCurrent();
        Sink = World.Log.Sinks.OfType<MemoryLogSink>().First();
        SceneObject root = World.Create("UIRoot");
        root.AddComponent<Canvas>();
        RectTransform rootRect = root.AddComponent<RectTransform>().Stretch();
        SceneObject windows = World.Create("WindowRoot", root.Transform);
        WindowRoot = windows.AddComponent<RectTransform>().Stretch();
        Events = World.Create("EventSystem").AddComponent<EventSystem>();

        ILRuntimeManager hotManager = ILRuntimeManager.Instance;
        hotManager.appDomain?.Dispose();
        hotManager.appDomain = null;
        hotManager.fs = hotManager.p = null;
        hotManager.isHot = hot;
        hotManager.PublicKey = null;

        Manager = UIManager.Instance;
        Manager.mWindowDic.Clear();
        Manager.mWindUsedPrfDic.Clear();
        Manager.Assets = Assets = new FakeAssets(World);
        Manager.Init(rootRect, WindowRoot, Events, null);
        World.Step(World.DefaultFrameSeconds);
    }

    public World World { get; }
    public MemoryLogSink Sink { get; }
    public RectTransform WindowRoot { get; }
    public EventSystem Events { get; }
    public UIManager Manager { get; }
    public FakeAssets Assets { get; }

    public IReadOnlyList<string> Errors => Sink.Messages(LogLevel.Error);
    public IReadOnlyList<string> Infos => Sink.Messages(LogLevel.Info);

    public void RunFor(double seconds) => World.RunFor(seconds);
}

/// Makes each requested template as a fresh object with a rect transform; remembers loads
/// and releases; refuses paths listed in Missing.
public sealed class FakeAssets : IUIAssetSource
{
    private readonly World world;

    public FakeAssets(World world) => this.world = world;

    public List<string> Loaded { get; } = [];
    public List<SceneObject> Released { get; } = [];
    public HashSet<string> Missing { get; } = [];
    public Dictionary<string, Sprite> Sprites { get; } = [];

    /// Runs on each new instance (to add panel components, controls, scale, ...).
    public Action<string, SceneObject>? Build { get; set; }

    public SceneObject? LoadInstaObj(string path, Transform? parent, bool bClear)
    {
        if (Missing.Contains(path))
        {
            return null;
        }

        Loaded.Add(path);
        SceneObject obj = world.Create(Path.GetFileNameWithoutExtension(path) + "(Clone)", parent);
        obj.AddComponent<RectTransform>().Stretch();
        obj.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        Build?.Invoke(path, obj);
        return obj;
    }

    public void ReleaseObject(SceneObject instance)
    {
        Released.Add(instance);
        instance.Destroy();
    }

    public Sprite? LoadSprite(string path) => Sprites.GetValueOrDefault(path);
}
