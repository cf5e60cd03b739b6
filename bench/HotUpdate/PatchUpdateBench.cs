using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using QZ.App.PatchHost;
using QZ.Client.hotupdate;
using QZ.Client.resources;
using QZ.ContentBuilder.Patch;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Scene;

namespace QZ.HotUpdate.Bench;

/// A full hot update of 200 files of 64 KiB from the embedded patch host on loopback (version
/// check, sequential downloads, MD5 verification) against a plain HttpClient loop fetching and
/// saving the same files, and the MD5 step on its own to give its share of the update. The
/// download pass is also run at a real 60 fps, as the update screen runs it: each frame steps
/// the world and then waits for the frame's end; once with each file started as soon as the one
/// before ends, once with each file started only when the main thread took up the one before.
[MemoryDiagnoser]
public class PatchUpdateBench
{
    public const int FileCount = 200;
    public const int FileBytes = 64 * 1024;
    private const double FrameSeconds = 1 / 60.0;

    private string root = "";
    private string bucket = "";
    private string persistent = "";
    private string hashed = "";
    private PatchHost host = null!;
    private HttpClient http = null!;
    private List<string> urls = [];
    private World world = null!;
    private HotPatchManager patch = null!;
    private Component runner = null!;

    [GlobalSetup(Target = nameof(SecondStartCheck))]
    public void SetupUpdated()
    {
        Setup();
        Clear();
        HotPatchManagerUpdate();
    }

    [GlobalSetup(Targets = [nameof(HttpClientLoop), nameof(HttpClientLoopWithMd5), nameof(HotPatchManagerUpdate), nameof(Md5Step), nameof(DownloadsAt60Fps), nameof(DownloadsAt60FpsStreamed), nameof(DownloadsAt60FpsOnePerFrame)])]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "qz-bench-hot-" + Guid.NewGuid().ToString("N"));
        string bundles = Path.Combine(root, "bundles");
        bucket = Path.Combine(root, "bucket");
        persistent = Path.Combine(root, "persistent");
        Directory.CreateDirectory(bundles);
        var random = new Random(42);
        for (int i = 0; i < FileCount; i++)
        {
            var bytes = new byte[FileBytes];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(bundles, $"bundle_{i:D3}"), bytes);
        }
        hashed = Path.Combine(root, "hashed");
        Directory.CreateDirectory(hashed);
        foreach (string file in Directory.GetFiles(bundles))
        {
            File.Copy(file, Path.Combine(hashed, Path.GetFileName(file)));
        }

        var set = PatchBuilder.Build(new PatchSetOptions { BundleDir = bundles, BucketDir = bucket, GameVersion = "1.0.0", Time = "bench" });
        host = new PatchHost(bucket).Start();
        urls = set.Files.Select(f => f.Url.Replace(PatchHost.PlaceholderBase, host.BaseUrl, StringComparison.Ordinal)).ToList();
        http = new HttpClient();

        var folders = new AppFolders(Path.Combine(root, "data"), persistent);
        world = new World(new WorldOptions { Folders = folders, Log = new Log(null) });
        PathManager.Configure(folders.DataPath, folders.StreamingAssetsPath, persistent, host.BaseUrl);
        PackagedVersion.ResourceReader = name => name == PackagedVersion.ResourceName ? Encoding.UTF8.GetBytes("Version|1.0.0;PackageName|bench") : null;
        runner = world.Create("runner").AddComponent<Runner>();
        patch = new HotPatchManager { RuntimePlatform = "StandaloneLinux64", IsEncrypt = () => false };
        patch.Init(runner);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.StopAsync().GetAwaiter().GetResult();
        http.Dispose();
        Directory.Delete(root, true);
    }

    [IterationSetup(Targets = [nameof(HotPatchManagerUpdate), nameof(HttpClientLoop), nameof(HttpClientLoopWithMd5)])]
    public void Clear()
    {
        if (Directory.Exists(persistent))
        {
            Directory.Delete(persistent, true);
        }

        Directory.CreateDirectory(persistent + "/Download");
    }

    /// A fresh folder and a finished version check, so that only the download pass is timed.
    [IterationSetup(Targets = [nameof(DownloadsAt60Fps), nameof(DownloadsAt60FpsStreamed), nameof(DownloadsAt60FpsOnePerFrame)])]
    public void ClearAndCheck()
    {
        Clear();
        bool? hot = null;
        patch.CheckVersion(h => hot = h);
        while (hot == null)
        {
            world.Step(World.DefaultFrameSeconds);
        }

        if (hot != true || patch.LoadFileCount != FileCount)
        {
            throw new InvalidOperationException("the version check found nothing to download");
        }
    }

    [Benchmark(Baseline = true)]
    public async Task HttpClientLoop()
    {
        string folder = persistent + "/Download";
        foreach (string url in urls)
        {
            byte[] body = await http.GetByteArrayAsync(url);
            await File.WriteAllBytesAsync(folder + "/" + url[(url.LastIndexOf('/') + 1)..], body);
        }
    }

    /// The raw loop plus the digest check the update makes of every file, to show what the
    /// verification itself costs.
    [Benchmark]
    public async Task<int> HttpClientLoopWithMd5()
    {
        string folder = persistent + "/Download";
        int digits = 0;
        foreach (string url in urls)
        {
            byte[] body = await http.GetByteArrayAsync(url);
            digits += Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(body)).Length;
            await File.WriteAllBytesAsync(folder + "/" + url[(url.LastIndexOf('/') + 1)..], body);
        }
        return digits;
    }

    [Benchmark]
    public int HotPatchManagerUpdate()
    {
        bool? hot = null;
        patch.CheckVersion(h => hot = h);
        while (hot == null)
        {
            world.Step(World.DefaultFrameSeconds);
        }

        bool over = false;
        Action done = () => over = true;
        patch.LoadOver += done;
        runner.StartTask(patch.StartDownLoadAB(null));
        while (!over)
        {
            world.Step(World.DefaultFrameSeconds);
        }

        patch.LoadOver -= done;
        return patch.LoadFileCount;
    }

    [Benchmark]
    public int DownloadsAt60Fps() => PacedDownloads(chainAhead: 64);

    /// Each body written and hashed as it streams in, so the next transfer waits for both.
    [Benchmark]
    public int DownloadsAt60FpsStreamed()
    {
        QZ.Engine.Web.WebRequest.BufferedBodyLimit = 0;
        try
        {
            return PacedDownloads(chainAhead: 64);
        }
        finally
        {
            QZ.Engine.Web.WebRequest.BufferedBodyLimit = QZ.Engine.Web.WebRequest.BufferedBodyBytes;
        }
    }

    /// The pacing before files were chained: at most one file ends per frame.
    [Benchmark]
    public int DownloadsAt60FpsOnePerFrame() => PacedDownloads(chainAhead: 0);

    private int PacedDownloads(int chainAhead)
    {
        patch.DownLoadChainAhead = chainAhead;
        bool over = false;
        Action done = () => over = true;
        patch.LoadOver += done;
        runner.StartTask(patch.StartDownLoadAB(null));
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!over)
        {
            world.Step(FrameSeconds);
            frames++;
            // The rest of the frame goes to drawing and the vertical sync.
            while (!over && clock.Elapsed.TotalSeconds < frames * FrameSeconds)
            {
                Thread.Sleep(1);
            }
        }
        patch.LoadOver -= done;
        patch.DownLoadChainAhead = 64;
        return frames;
    }

    /// A start after a complete update: the version check hashes every file and fetches none.
    [Benchmark]
    public bool SecondStartCheck()
    {
        bool? hot = null;
        patch.CheckVersion(h => hot = h);
        while (hot == null)
        {
            world.Step(World.DefaultFrameSeconds);
        }

        return hot.Value;
    }

    /// The digest work of one update: every downloaded file hashed once.
    [Benchmark]
    public int Md5Step()
    {
        int digits = 0;
        foreach (string file in Directory.EnumerateFiles(hashed))
        {
            digits += MD5Manager.Instance.BuildFileMd5(file).Length;
        }

        return digits;
    }

    public sealed class Runner : Component
    {
    }
}
