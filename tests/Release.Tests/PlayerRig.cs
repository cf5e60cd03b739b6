/*
 * Plays the part of an installed game client, so that tests can run the hot update with no window.
 * The constructor lays out folders, makes its world current, points the paths at a bucket and
 * starts the patch manager. Update then starts the check and any downloads, while Pump steps the
 * world until a callback has set the awaited flag. PathManager and PackagedVersion are set through
 * static members, so two rigs alive at once would overwrite each other's settings. Dispose puts
 * the version reader back and deletes the folders.
 */
using System.Text;
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.Release.Tests;

/// A player's client as far as the hot update goes: a headless world with its own folders, a
/// packaged Version text and a HotPatchManager pointed at a bucket address.
public sealed class PlayerRig : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "qz-player-" + Guid.NewGuid().ToString("N"));

    public PlayerRig(string bucketUrl, string version = "1.0.0")
    {
        Folders = new AppFolders(Path.Combine(root, "data"), Path.Combine(root, "persistent"));
        Directory.CreateDirectory(Folders.PersistentDataPath);
        World = new World(new WorldOptions { Log = new Log(null, Sink), Folders = Folders });
        World.MakeCurrent();
        PathManager.Configure(Folders.DataPath, Folders.StreamingAssetsPath, Folders.PersistentDataPath, bucketUrl);
        // Answers the version resource alone, with text such as
        // "Version|1.0.0;PackageName|com.qz.test"; other names get null.
        PackagedVersion.ResourceReader = name => name == PackagedVersion.ResourceName ? Encoding.UTF8.GetBytes($"Version|{version};PackageName|com.qz.test") : null;
        Start = World.Create("GameStart").AddComponent<Runner>();
        // Platform and encryption are set before Init, so that the manager has them from its first
        // step.
        Patch.RuntimePlatform = "StandaloneLinux64";
        Patch.IsEncrypt = () => false;
        Patch.Init(Start);
    }

    public MemoryLogSink Sink { get; } = new();

    public World World { get; }

    public AppFolders Folders { get; }

    public Component Start { get; }

    public HotPatchManager Patch { get; } = new();

    public string Download => Folders.PersistentDataPath + "/Download";

    /// One start of the update: the check, and the downloads when there are some. Returns the
    /// number of files the check wanted; throws when the update does not end well.
    public int Update()
    {
        // Null means no answer yet, which lets Pump tell a running check from one that said false.
        // Handlers stay attached after the call, but each writes to the locals of its own call, so
        // a second Update starts fresh.
        bool? hot = null;
        bool failed = false;
        Patch.ServerInfoError += () => failed = true;
        Patch.BigVersionError += () => failed = true;
        Patch.CheckVersion(h => hot = h);
        Pump(() => hot != null || failed);
        if (failed)
        {
            throw new InvalidOperationException("version check failed: " + string.Join("\n", Sink.Messages(LogLevel.Error)));
        }

        // Read before the downloads start, so nothing they do to the manager can change the
        // result.
        int count = Patch.LoadFileCount;
        if (hot == true)
        {
            bool? over = null;
            Patch.LoadOver += () => over = true;
            Patch.DownLoadError += _ => over = false;
            Start.StartTask(Patch.StartDownLoadAB(null));
            Pump(() => over != null);
            if (over != true)
            {
                throw new InvalidOperationException("download failed: " + string.Join("\n", Sink.Messages(LogLevel.Error)));
            }
        }
        return count;
    }

    public void Pump(Func<bool> condition)
    {
        // The limit is 30 seconds for each Pump, so an update with downloads may take about twice
        // that.
        var end = Environment.TickCount64 + 30000;
        while (!condition())
        {
            if (Environment.TickCount64 > end)
            {
                throw new TimeoutException("the hot update did not finish");
            }

            World.Step(World.DefaultFrameSeconds);
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        PackagedVersion.ResetReader();
        try
        {
            Directory.Delete(root, true);
        }
        catch (IOException)
        {
        }
    }

    public sealed class Runner : Component
    {
    }
}
