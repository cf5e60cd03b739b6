using QZ.Client.resources;
using QZ.Engine;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;

namespace QZ.Resources.Bench;

/// Bundles of small text assets in a temp folder with their catalogue, and fresh managers.
internal sealed class BenchRig : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("qz-bench").FullName;
    public readonly World World = new(new WorldOptions { Log = new Log(null, new MemoryLogSink()) });
    public readonly AssetBundleManager Bundles = new();
    public readonly ResourceManager Resources = new();
    public readonly string[] Paths;

    public BenchRig(int count, bool withTask, int payloadBytes = 64)
        : this(count, withTask, _ => payloadBytes)
    {
    }

    /// `payloadBytes` gives each asset's size by its index.
    public BenchRig(int count, bool withTask, Func<int, int> payloadBytes, bool encrypt = false)
    {
        World.MakeCurrent();
        AESTools.Configure(new AESSettings { Encrypt = encrypt });
        Paths = Enumerable.Range(0, count).Select(i => $"Assets/Bench/{i / 100}/asset{i}.bytes").ToArray();
        var rows = new List<ABBase>();
        foreach (var group in Paths.Select((p, i) => (Path: p, Index: i)).GroupBy(p => p.Path.Split('/')[2]))
        {
            string bundle = "bench" + group.Key;
            var bytes = BundleFile.Write(group.Select(p => (p.Path, BundleAssetType.Text, new byte[payloadBytes(p.Index)])));
            File.WriteAllBytes(Path.Combine(Dir, bundle), encrypt ? AESTools.EncryptWithHead(bytes, AESTools.Password) : bytes);
            rows.AddRange(group.Select(p => new ABBase { Path = p.Path, Crc = Crc32.GetCrc32(p.Path), ABName = bundle, AssetBame = p.Path }));
        }
        var catalogue = CatalogueSerializer.Write(new AssetBundleConfig { ABList = rows });
        var config = BundleFile.Write([(AssetBundleManager.ConfigAssetName, BundleAssetType.Text, catalogue)]);
        File.WriteAllBytes(Path.Combine(Dir, AssetBundleManager.ConfigBundleName), encrypt ? AESTools.EncryptWithHead(config, AESTools.Password) : config);
        Bundles.BundleFolder = Dir;
        Bundles.Init();
        Resources.bundles = Bundles;
        Resources.objects = new ObjectManager { resources = Resources, world = World };
        var host = World.Create("start").AddComponent<Host>();
        Resources.Init(withTask ? host : null);
    }

    public sealed class Host : QZ.Engine.Scene.Component;

    /// Requests every path asynchronously and steps the world at a real 60 fps until all are
    /// called back: each frame steps and then waits for the frame's end, as the window does.
    /// Releases them with destruction after, so the next run opens the bundles again. Gives
    /// the frames it took and the longest step.
    public (int Frames, double LongestStepMs) LoadAllAt60Fps()
    {
        const double FrameSeconds = 1 / 60.0;
        int done = 0;
        foreach (var path in Paths)
        {
            Resources.LoadAssetByAsync(path, (_, _, _, _, _) => done++, LoadResPriority.resMiddle);
        }

        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        double longest = 0;
        while (done < Paths.Length)
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            World.Step(FrameSeconds);
            longest = Math.Max(longest, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            frames++;
            // The rest of the frame goes to drawing and the vertical sync.
            while (clock.Elapsed.TotalSeconds < frames * FrameSeconds)
            {
                Thread.Sleep(1);
            }
        }
        foreach (var path in Paths)
        {
            Resources.ReleaseResource(path, true);
        }

        return (frames, longest);
    }

    public void Dispose()
    {
        foreach (var item in Bundles.mAssetBundleItemDic.Values)
        {
            item.ab?.Unload(true);
        }

        Bundles.ab?.Unload(true);
        AESTools.Configure(new AESSettings());
        Directory.Delete(Dir, true);
    }
}
