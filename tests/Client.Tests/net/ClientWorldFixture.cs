using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.ui;
using QZ.Client.ui.remind;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.net;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientWorldCollection : ICollectionFixture<ClientWorldFixture>
{
    public const string Name = "client world";
}

/// One headless world for every test that touches the process-wide managers: the reminder
/// manager registers itself once per process, so all of them share its world. Each test gets
/// a fresh start-up object and persistent folder from <see cref="Begin"/>.
public sealed class ClientWorldFixture : IDisposable
{
    /// Frames of one fixed tick, so waits end on exact multiples of 0.02 s.
    public const double Frame = 0.02;

    private readonly string root = Path.Combine(Path.GetTempPath(), "qz-net-tests-" + Guid.NewGuid().ToString("N"));

    public ClientWorldFixture()
    {
        var streaming = Path.Combine(root, "data", "StreamingAssets", "ConfigData");
        Directory.CreateDirectory(streaming);
        foreach (var file in Directory.GetFiles(DefaultsFolder(), "*.xml"))
            File.Copy(file, Path.Combine(streaming, Path.GetFileName(file)));
        World = new World(new WorldOptions { Log = new Log(null, Sink), Folders = NewFolders() });
        Remind = RemindLines.Create(World);
        World.Step(Frame);
    }

    public MemoryLogSink Sink { get; } = new();

    public World World { get; }

    public RemindMsgManager Remind { get; }

    public double Now => World.Time.Now;

    /// Resets the shared managers and returns a new start-up component that drains the network
    /// queue every fixed tick, as the start-up component of the game does.
    public StartComponent Begin()
    {
        NetMsgCenter.Instance.Dispose();
        NetMsgCenter.Instance.Settings = new NetSettings();
        NetMsgCenter.Instance.Log = World.Log;
        DetectHeartbeatManager.Instance.isCanDetect = true;
        var login = QZUserLoginManager.Instance;
        login.id = -1;
        login.CredentialStore = null;
        ResetRemind();
        World.App.Folders = NewFolders();
        Sink.Clear();
        var start = World.Create("GameStart").AddComponent<StartComponent>();
        return start;
    }

    /// Ends the start-up object's tasks and drops the connection.
    public void End(StartComponent start)
    {
        start.Owner.Destroy();
        World.Step(Frame);
        NetMsgCenter.Instance.Dispose();
    }

    public void Run(double seconds) => World.RunFor(seconds, Frame);

    /// Steps fixed-tick frames until the condition holds; returns the world time then, or NaN.
    public double RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = Now + maxSeconds;
        while (!condition())
        {
            if (Now > end)
                return double.NaN;
            World.Step(Frame);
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

    private AppFolders NewFolders() =>
        new(Path.Combine(root, "data"), Path.Combine(root, "persistent-" + Guid.NewGuid().ToString("N")));

    private void ResetRemind()
    {
        Remind.StopAllTasks();
        Remind.allMsg.Clear();
        Remind.allGunDongMsg.Clear();
        Remind.allXiaBuMsg.Clear();
        Remind.isGDing = false;
        Remind.isXBing = false;
        foreach (var line in new[] { Remind.showObj, Remind.objGD, Remind.objXB })
            line!.SetActive(false);
    }

    private static string DefaultsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "defaults");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/defaults not found above " + AppContext.BaseDirectory);
    }
}

/// Stands in for the start-up component: runs the managers' tasks and drains the network queue.
public sealed class StartComponent : Component
{
    protected override void FixedTick() => NetMsgCenter.Instance.OnFixedUpdate();
}
