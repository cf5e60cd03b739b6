using System.Reflection;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.startup;
using QZ.Client.ui;
using QZ.Client.ui.remind;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.net;

/// A fresh headless world per test with the reminder overlay, a start-up component that drains
/// the network queue, fresh folders with the packaged defaults, and the shared managers reset.
/// Tasks left by earlier tests stay in their own worlds, which are never stepped again.
public sealed class ClientWorld : IDisposable
{
    /// Frames of one fixed tick, so waits end on exact multiples of 0.02 s.
    public const double Frame = 0.02;

    private readonly string root = Path.Combine(Path.GetTempPath(), "qz-net-tests-" + Guid.NewGuid().ToString("N"));

    /// `clock` is the world's wall clock; the system clock by default.
    public ClientWorld(QZ.Engine.Time.IClock? clock = null)
    {
        var streaming = Path.Combine(root, "data", "StreamingAssets", "ConfigData");
        Directory.CreateDirectory(streaming);
        foreach (var file in Directory.GetFiles(DefaultsFolder(), "*.xml"))
        {
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        }

        Folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "persistent"));
        World = new World(new WorldOptions { Log = new Log(null, Sink), Folders = Folders, Clock = clock });
        // As the app does at start-up: the plain managers find their world through it.
        World.MakeCurrent();
        ResetManagers();
        Remind = RemindLines.Create(World);
        Start = World.Create("GameStart").AddComponent<StartComponent>();
        World.Step(Frame);
        Sink.Clear();
    }

    public MemoryLogSink Sink { get; } = new();

    public World World { get; }

    public AppFolders Folders { get; }

    public RemindMsgManager Remind { get; }

    /// Stands in for the start-up component of the game.
    public StartComponent Start { get; }

    public double Now => World.Time.Now;

    public string ConfigData => Path.Combine(Folders.PersistentDataPath, "ConfigData");

    public void Run(double seconds) => World.RunFor(seconds, Frame);

    public void Step() => World.Step(Frame);

    /// Steps fixed-tick frames until the condition holds; returns the world time then, or NaN.
    public double RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now > end)
            {
                return double.NaN;
            }

            Step();
        }
        return Now;
    }

    public int CountLines(string text) => Sink.Entries.Count(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        NetMsgCenter.Instance.Dispose();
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
        var center = NetMsgCenter.Instance;
        center.Dispose();
        center.Settings = new NetSettings();
        center.mono = null;
        center.Log = World.Log;
        var heart = DetectHeartbeatManager.Instance;
        heart.isCanDetect = true;
        heart.mono = null;
        var login = QZUserLoginManager.Instance;
        login.id = -1;
        login.mono = null;
        login.CredentialStore = null;
        TaptapManager.Instance.Provider = null;
        TaptapManager.Instance.Mono = null;
        TaptapManager.Instance.weiYiId = "";
        // The reminder manager registers the first component of the process for good; each test
        // registers its own so its waits run on this world's clock.
        typeof(MonoSingleton<RemindMsgManager>)
            .GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!
            .SetValue(null, null);
    }

    /// The repository's packaged default settings files.
    internal static string DefaultsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "defaults");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/defaults not found above " + AppContext.BaseDirectory);
    }
}

/// Stands in for the start-up component: runs the managers' tasks and drains the network queue.
public sealed class StartComponent : Component
{
    protected override void FixedTick() => NetMsgCenter.Instance.OnFixedUpdate();

    // As the start-up component: a paused game still handles replies.
    protected override void FrameTick()
    {
        if (World?.Time.TimeScale == 0)
        {
            NetMsgCenter.Instance.OnFixedUpdate();
        }
    }
}
