using System.Security.Cryptography;
using System.Text;
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.hotupdate;

/// A client world with the hot-update paths under its folders, a loopback server as the bucket,
/// a packaged Version text and a fresh HotPatchManager started on the stand-in start component.
public sealed class HotRig : IDisposable
{
    public const string ServerInfoPath = PathManager.ServerInfoBucketPath;

    public HotRig(string version = "1.4.2", string package = "com.qz.test")
    {
        Version = version;
        Package = package;
        PathManager.Configure(Client.Folders.DataPath, Client.Folders.StreamingAssetsPath, Client.Folders.PersistentDataPath, Server.BaseUrl);
        PackagedVersion.ResourceReader = name => name == PackagedVersion.ResourceName
            ? Encoding.UTF8.GetBytes($"Version|{Version};PackageName|{Package}\n") : null;
        Patch.RuntimePlatform = "StandaloneLinux64";
        Patch.IsEncrypt = () => false;
        Patch.Init(Client.Start);
        Directory.CreateDirectory(Client.Folders.PersistentDataPath);
    }

    public ClientWorld Client { get; } = new();

    public LoopbackServer Server { get; } = new();

    public HotPatchManager Patch { get; } = new();

    public string Version { get; set; }

    public string Package { get; set; }

    public MemoryLogSink Log => Client.Sink;

    public string Persistent => Client.Folders.PersistentDataPath;

    public string Download => Persistent + "/Download";

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// The URL a bundle is served at on this server.
    public string UrlOf(string name) => $"{Server.BaseUrl}/bundles/{name}";

    /// Serves a bundle and returns its version-file entry.
    public Patch Bundle(string name, byte[] body, string platform = "StandaloneLinux64;StandaloneWindows64")
    {
        Server.Serve("/bundles/" + name, body);
        return new Patch { Name = name, Url = UrlOf(name), Platform = platform, Md5 = Md5(body), Size = body.Length / 1024f, Time = "2026-12-22" };
    }

    /// Serves a version file with one line and one patch set of the given files.
    public void ServeVersionFile(string lineVersion, string patchVersion, params Patch[] files) =>
        ServeVersionFile(new ServerInfo
        {
            GameVersion = [new GameVersion { Version = lineVersion, Patches = [new Patches { Version = patchVersion, Des = "补丁说明" + patchVersion, Files = [.. files] }] }],
        });

    public void ServeVersionFile(ServerInfo info) => Server.Serve(ServerInfoPath, Xml(info));

    public static string Xml(ServerInfo info) => info.ToXmlText();

    /// Runs the version check to its end; the callback's value, or null when an error event came.
    public bool? Check()
    {
        bool? hot = null;
        bool ended = false;
        Action stop = () => ended = true;
        Patch.ServerInfoError += stop;
        Patch.BigVersionError += stop;
        Patch.CheckVersion(h => { hot = h; ended = true; });
        Pump(() => ended);
        Patch.ServerInfoError -= stop;
        Patch.BigVersionError -= stop;
        return hot;
    }

    /// Runs the download task; true on LoadOver, false on DownLoadError.
    public bool DownloadAll()
    {
        bool? over = null;
        Action done = () => over = true;
        Action<string> failed = _ => over = false;
        Patch.LoadOver += done;
        Patch.DownLoadError += failed;
        Client.Start.StartTask(Patch.StartDownLoadAB(null));
        Pump(() => over != null);
        Patch.LoadOver -= done;
        Patch.DownLoadError -= failed;
        return over!.Value;
    }

    /// Steps the world until the condition holds; web requests finish in real time.
    public void Pump(Func<bool> condition, int realMilliseconds = 20000)
    {
        var end = Environment.TickCount64 + realMilliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > end)
            {
                throw new TimeoutException("the hot update did not finish");
            }

            Client.Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        PackagedVersion.ResetReader();
        Server.Dispose();
        Client.Dispose();
    }
}
