using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using QZ.Engine.Bundles;

namespace QZ.Resources.Bench;

/// 1,000 synchronous loads through the resource cache: from the bundles (opening ten bundle
/// files, decoding, caching, then releasing with destruction) and as cache hits.
[MemoryDiagnoser]
public class SyncLoadBenchmarks
{
    private BenchRig rig = null!;

    [GlobalSetup]
    public void Setup() => rig = new BenchRig(1000, withTask: false);

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(Baseline = true)]
    public int ColdLoadAndDestroy1000()
    {
        int n = 0;
        foreach (var path in rig.Paths)
        {
            n += rig.Resources.LoadResource<TextAsset>(path)!.Bytes.Length;
        }

        foreach (var path in rig.Paths)
        {
            rig.Resources.ReleaseResource(path, true);
        }

        return n;
    }

    [Benchmark]
    public int CacheHit1000()
    {
        if (rig.Resources.mAssetDic.Count == 0)
        {
            foreach (var path in rig.Paths)
            {
                rig.Resources.LoadResource<TextAsset>(path);
            }
        }

        int n = 0;
        foreach (var path in rig.Paths)
        {
            n += rig.Resources.LoadResource<TextAsset>(path)!.Bytes.Length;
            rig.Resources.DeCreateResourceRef(QZ.Client.resources.Crc32.GetCrc32(path), 1);
        }
        return n;
    }
}

/// The loading task draining 500 queued asynchronous loads, one world step per frame; reports
/// the longest frame against the 20 ms budget (printed at cleanup and kept in LongestFrameMs).
public class AsyncLoadBenchmarks
{
    private BenchRig rig = null!;
    private readonly List<double> longestPerDrain = [];
    private readonly List<double> steadyFrames = [];
    private int frames;

    /// 64 bytes decode at once; 32 KB go through a pool thread.
    [Params(64, 32768)]
    public int PayloadBytes;

    [GlobalSetup]
    public void Setup() => rig = new BenchRig(500, withTask: true, PayloadBytes);

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first drain includes JIT compilation; the steady state is every later one.
        var steady = longestPerDrain.Skip(1).DefaultIfEmpty(0).ToList();
        steadyFrames.Sort();
        double P(double q) => steadyFrames.Count == 0 ? 0 : steadyFrames[(int)Math.Min(steadyFrames.Count - 1, q * steadyFrames.Count)];
        Console.Out.WriteLine($"// async loads of {PayloadBytes} B: longest frame {steady.Max():F3} ms steady, {longestPerDrain.DefaultIfEmpty(0).First():F3} ms first drain " +
            $"(budget 20 ms); frame p50 {P(0.5):F4} ms, p99 {P(0.99):F4} ms, p99.9 {P(0.999):F4} ms over {steadyFrames.Count} frames; " +
            $"{frames} frames per 500 loads over {longestPerDrain.Count} drains");
        rig.Dispose();
    }

    [Benchmark]
    public int Drain500()
    {
        int done = 0;
        foreach (var path in rig.Paths)
        {
            rig.Resources.LoadAssetByAsync(path, (_, _, _, _, _) => done++, QZ.Client.resources.LoadResPriority.resMiddle);
        }

        var watch = new Stopwatch();
        int count = 0;
        double longest = 0;
        bool steady = longestPerDrain.Count > 0 && steadyFrames.Count < 4_000_000;
        while (done < rig.Paths.Length)
        {
            watch.Restart();
            rig.World.Step(1 / 60.0);
            double ms = watch.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            if (steady)
            {
                steadyFrames.Add(ms);
            }

            count++;
            if (done < rig.Paths.Length)
            {
                Thread.SpinWait(50);
            }
        }
        longestPerDrain.Add(longest);
        frames = count;
        foreach (var path in rig.Paths)
        {
            rig.Resources.ReleaseResource(path, true);
        }

        return count;
    }
}

/// 500 queued asynchronous loads of 16-80 KiB assets (ten bundles of 2-3 MB) drained by the
/// loading task at a real 60 fps: each frame steps the world and then waits for the frame's
/// end, as the window does. One operation is the whole drain; Mean is how long the player
/// waits. Baseline: no decoding ahead, so every load waits a frame for its own decode.
public class PacedAsyncLoadBenchmarks
{
    private BenchRig rig = null!;
    private double longest;
    private int frames;

    [Params(0, 8)]
    public int DecodeAhead;

    /// Bundle files read and verified on pool threads; false reads them on the main thread.
    [Params(false, true)]
    public bool OffMainThread;

    [GlobalSetup]
    public void Setup()
    {
        rig = new BenchRig(500, withTask: true, payloadBytes: i => 16 * 1024 + i * 7919 % (64 * 1024));
        rig.Resources.DecodeAheadLoads = DecodeAhead;
        rig.Bundles.BackgroundOpenBytes = OffMainThread ? 256 * 1024 : long.MaxValue;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.Out.WriteLine($"// decode ahead {DecodeAhead}, off main thread {OffMainThread}: {frames} frames per 500 loads, longest step {longest:F2} ms (budget 20 ms)");
        rig.Dispose();
    }

    [Benchmark]
    public int Drain500At60Fps()
    {
        (frames, double step) = rig.LoadAllAt60Fps();
        longest = Math.Max(longest, step);
        return frames;
    }
}

/// One 8 MB bundle (100 assets of 80 KiB) loaded by the loading task at a real 60 fps, all 100
/// assets requested at once: the frame that opens the bundle is the one the player feels. One
/// operation is the whole load, from request to last callback; the longest step of each case is
/// printed at cleanup. Baseline: the bundle read and checked on the main thread inside the task.
public class LargeBundleOpenBenchmarks
{
    private const int Assets = 100;

    private BenchRig rig = null!;
    private readonly List<double> longest = [];
    private int frames;

    [Params(false, true)]
    public bool OffMainThread;

    /// Enciphered bundles are deciphered as part of the open.
    [Params(false, true)]
    public bool Encrypted;

    [GlobalSetup]
    public void Setup()
    {
        // One bundle: every path falls in the same group of a hundred.
        rig = new BenchRig(Assets, withTask: true, payloadBytes: _ => 80 * 1024, Encrypted);
        rig.Bundles.BackgroundOpenBytes = OffMainThread ? 256 * 1024 : long.MaxValue;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The first load includes JIT compilation.
        var steady = longest.Skip(1).DefaultIfEmpty(0).ToList();
        steady.Sort();
        Console.Out.WriteLine($"// 8 MB bundle, enciphered {Encrypted}, off main thread {OffMainThread}: longest step median {steady[steady.Count / 2]:F2} ms, " +
            $"max {steady[^1]:F2} ms over {steady.Count} loads; {frames} frames per load");
        rig.Dispose();
    }

    [Benchmark]
    public int LoadFromLargeBundleAt60Fps()
    {
        (frames, double step) = rig.LoadAllAt60Fps();
        longest.Add(step);
        return frames;
    }
}
