using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using QZ.Engine.Bundles;

namespace QZ.Resources.Bench;

/// 1,000 synchronous loads through the resource cache: from the bundles (opening ten bundle
/// files, decoding, caching, then releasing with destruction) and as cache hits.
[ShortRunJob]
[MemoryDiagnoser]
public class SyncLoadBenchmarks
{
    private BenchRig rig = null!;

    [GlobalSetup]
    public void Setup() => rig = new BenchRig(1000, withTask: false);

    [GlobalCleanup]
    public void Cleanup() => rig.Dispose();

    [Benchmark(Baseline = true)]
    public int LoadAndDestroy1000()
    {
        int n = 0;
        foreach (var path in rig.Paths)
            n += rig.Resources.LoadResource<TextAsset>(path)!.Bytes.Length;
        foreach (var path in rig.Paths)
            rig.Resources.ReleaseResource(path, true);
        return n;
    }

    [Benchmark]
    public int CacheHits1000()
    {
        int n = 0;
        foreach (var path in rig.Paths)
            n += rig.Resources.LoadResource<TextAsset>(path)!.Bytes.Length;
        foreach (var path in rig.Paths)
            n += rig.Resources.LoadResource<TextAsset>(path)!.Bytes.Length;
        foreach (var path in rig.Paths)
        {
            rig.Resources.ReleaseResource(path, false);
            rig.Resources.ReleaseResource(path, true);
        }
        return n;
    }
}

/// The loading task draining 500 queued asynchronous loads, one world step per frame; reports
/// the longest frame against the 20 ms budget (printed at cleanup and kept in LongestFrameMs).
[ShortRunJob]
public class AsyncLoadBenchmarks
{
    private BenchRig rig = null!;
    private static double longestMs;
    private static int frames;

    [GlobalSetup]
    public void Setup() => rig = new BenchRig(500, withTask: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.Out.WriteLine($"// async loads: longest frame {longestMs:F3} ms (budget 20 ms), frames per 500 loads {frames}");
        rig.Dispose();
    }

    [Benchmark]
    public int Drain500()
    {
        int done = 0;
        foreach (var path in rig.Paths)
            rig.Resources.LoadAssetByAsync(path, (_, _, _, _, _) => done++, QZ.Client.resources.LoadResPriority.resMiddle);
        var watch = new Stopwatch();
        int count = 0;
        while (done < rig.Paths.Length)
        {
            watch.Restart();
            rig.World.Step(1 / 60.0);
            double ms = watch.Elapsed.TotalMilliseconds;
            longestMs = Math.Max(longestMs, ms);
            count++;
            if (done < rig.Paths.Length)
                Thread.SpinWait(50);
        }
        frames = count;
        foreach (var path in rig.Paths)
            rig.Resources.ReleaseResource(path, true);
        return count;
    }
}
