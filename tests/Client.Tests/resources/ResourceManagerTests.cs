/*
 * Exercises ResourceManager: synchronous and asynchronous loading, reference counts, the list of
 * unreferenced entries and its eviction. Each test builds its own ResourceRig, adds extra assets
 * before Start, and then drives the manager directly or through stepped frames. Asynchronous
 * requests are queued by priority and served by a task that runs during World.Step, so those tests
 * wait with RunUntil. A loaded entry counts its holders; at 0 it is either destroyed or kept on
 * the unreferenced list, depending on the release call.
 */
using QZ.Client.resources;
using QZ.Engine.Bundles;
using QZ.Engine.Logging;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class ResourceManagerTests
{
    // Steps frames until done; decoding runs on pool threads, so this also waits real time.
    internal static void RunUntil(ResourceRig rig, Func<bool> done)
    {
        // The limit of 10 seconds turns a load that never ends into a failure that lists the log
        // messages, instead of a hanging run.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            rig.World.Step(1 / 60.0);
            if (!done())
            {
                // Gives the decoding threads real time; stepping alone advances only the world's
                // time.
                Thread.Sleep(1);
            }
        }
        Assert.True(done(), "loading did not finish: " + string.Join(" | ", rig.Sink.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void SynchronousLoadsShareOneCachedAssetAndCountHolders()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var a = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        var b = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        Assert.Same(a, b);
        Assert.Equal(2, rig.Item(ResourceRig.Text1).RefCount);
        // The bundle is counted once for each loaded asset, not for each holder: two holders of
        // Text1 still make one bundle reference.
        Assert.Equal(1, rig.BundleRefs("data"));
        Assert.IsType<Sprite>(rig.Resources.LoadResource<Sprite>(ResourceRig.Icon1));
        Assert.IsType<SceneObject>(rig.Resources.LoadResource<SceneObject>(ResourceRig.Hero));
        Assert.Null(rig.Resources.LoadResource<TextAsset>("Assets/none"));
        // A missing asset returns null and leaves only an Info entry, so callers have to check the
        // result.
        Assert.True(rig.Logged("加载失败了,因为ResouceItem为空,路径:Assets/none", LogLevel.Info));
    }

    [Fact]
    public void MergedAsynchronousRequestsLoadOnceAndCallBackInRequestOrder()
    {
        using var rig = new ResourceRig().Start();
        var calls = new List<(string, object?, object?)>();
        rig.Resources.LoadAssetByAsync(ResourceRig.Icon1, (p, o, a, _, _) => calls.Add((p, o, a)), LoadResPriority.resSlow, true, "first");
        rig.Resources.LoadAssetByAsync(ResourceRig.Icon1, (p, o, a, _, _) => calls.Add((p, o, a)), LoadResPriority.resHight, false, "second");
        // The second request joins the pending load of the same path instead of starting another.
        Assert.Single(rig.Resources.mLoadingAssetDic);
        RunUntil(rig, () => calls.Count == 2);
        // Callbacks keep the order of the requests, although the second one asked for a higher
        // priority.
        Assert.Equal(["first", "second"], calls.Select(c => c.Item3));
        Assert.IsType<Sprite>(calls[0].Item2);
        Assert.Same(calls[0].Item2, calls[1].Item2);
        // Each merged requester becomes a holder of its own, so one load ends with a count of 2.
        Assert.Equal(2, rig.Item(ResourceRig.Icon1).RefCount);
        Assert.Empty(rig.Resources.mLoadingAssetDic);

        rig.Resources.LoadAssetByAsync(ResourceRig.Icon1, (p, o, a, _, _) => calls.Add((p, o, a)), LoadResPriority.resSlow, true, "hit");
        // A cached asset is delivered before LoadAssetByAsync returns, so callers must be ready
        // for their callback to run inside the call.
        Assert.Equal(3, calls.Count);
        Assert.Equal(3, rig.Item(ResourceRig.Icon1).RefCount);
    }

    [Fact]
    public void HigherPriorityRequestsOvertakeQueuedSlowOnes()
    {
        using var rig = new ResourceRig(extraTexts: 5).Start();
        var order = new List<string>();
        OnAsyncLoadAssetCallBackHandler done = (p, _, _, _, _) => order.Add(p);
        // No frame is stepped until all six requests are queued, so the order of service depends
        // on priority and not on timing.
        for (int i = 0; i < 4; i++)
        {
            rig.Resources.LoadAssetByAsync(ResourceRig.ManyPath(i), done, LoadResPriority.resSlow);
        }

        rig.Resources.LoadAssetByAsync(ResourceRig.Text1, done, LoadResPriority.resMiddle);
        rig.Resources.LoadAssetByAsync(ResourceRig.Text2, done, LoadResPriority.resHight);
        RunUntil(rig, () => order.Count == 6);
        // High comes first, then middle, then the slow ones in the order they were requested.
        Assert.Equal([ResourceRig.Text2, ResourceRig.Text1, .. Enumerable.Range(0, 4).Select(ResourceRig.ManyPath)], order);
    }

    /// <summary>
    /// Runs with no decoding ahead and with up to 8 loads ahead. Later payloads may then finish
    /// decoding before earlier ones, but the callbacks must still follow the serving order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    public void LoadsDecodedAheadStillCallBackInServeOrder(int decodeAhead)
    {
        // Payloads large enough to decode on pool threads, where decoding ahead applies.
        using var rig = new ResourceRig(standard: true);
        for (int i = 0; i < 12; i++)
        {
            // Sizes are above the inline limit and differ by one byte, so the length tells the
            // assets apart.
            rig.Add("big", ManyBig(i), Enumerable.Repeat((byte)i, Bundle.InlineDecodeBytes + 1 + i).ToArray());
        }

        rig.Start();
        rig.Resources.DecodeAheadLoads = decodeAhead;
        var order = new List<string>();
        var sizes = new List<int>();
        OnAsyncLoadAssetCallBackHandler done = (p, o, _, _, _) =>
        {
            order.Add(p);
            sizes.Add(((TextAsset)o!).Bytes.Length);
        };
        for (int i = 0; i < 10; i++)
        {
            rig.Resources.LoadAssetByAsync(ManyBig(i), done, LoadResPriority.resSlow);
        }

        rig.Resources.LoadAssetByAsync(ManyBig(10), done, LoadResPriority.resHight);
        rig.Resources.LoadAssetByAsync(ManyBig(11), done, LoadResPriority.resMiddle);
        RunUntil(rig, () => order.Count == 12);
        Assert.Equal([ManyBig(10), ManyBig(11), .. Enumerable.Range(0, 10).Select(ManyBig)], order);
        // Asset i has InlineDecodeBytes + 1 + i bytes: number 10 gives + 11, number 11 gives + 12,
        // and 0 to 9 give + 1 to + 10.
        Assert.Equal([Bundle.InlineDecodeBytes + 11, Bundle.InlineDecodeBytes + 12, .. Enumerable.Range(1, 10).Select(n => Bundle.InlineDecodeBytes + n)], sizes);
        Assert.All(Enumerable.Range(0, 12), i => Assert.Equal(1, rig.Item(ManyBig(i)).RefCount));
        Assert.Equal(12, rig.BundleRefs("big"));
        Assert.DoesNotContain(rig.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    private static string ManyBig(int i) => $"Assets/Big/{i}.bytes";

    private static string InLarge(int i) => $"Assets/Large/{i}.bytes";

    /// <summary>
    /// Covers a plain, an encrypted and a damaged bundle; the order of the callbacks must be the
    /// same in all three.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LargeBundleIsReadOffTheMainThreadWhileFramesGoOn(bool encrypt, bool damaged)
    {
        // Set before the rig exists and reset only after it is disposed, so its bundles are
        // handled under one setting throughout.
        AESTools.Configure(new AESSettings { Encrypt = encrypt });
        try
        {
            using var rig = new ResourceRig(extraTexts: 2);
            // Many small assets: each decodes at once, so only the bundle read can wait.
            for (int i = 0; i < 48; i++)
            {
                rig.Add("large", InLarge(i), Enumerable.Repeat((byte)i, 8 * 1024).ToArray());
                // A second one, read ahead while the first is served.
                rig.Add("large2", InLarge(100 + i), Enumerable.Repeat((byte)i, 8 * 1024).ToArray());
            }

            rig.Start();
            // A precondition of the test: a file below this size would not be read in the
            // background, and the checks on waiting would prove nothing.
            Assert.True(new FileInfo(Path.Combine(rig.Dir, "large")).Length >= rig.Bundles.BackgroundOpenBytes);
            if (damaged)
            {
                var bytes = File.ReadAllBytes(Path.Combine(rig.Dir, "large"));
                // Flipping the last byte keeps the length, so the file still takes the background
                // path and fails there.
                bytes[^1] ^= 0xFF;
                File.WriteAllBytes(Path.Combine(rig.Dir, "large"), bytes);
            }

            var order = new List<(string Path, object? Asset)>();
            OnAsyncLoadAssetCallBackHandler done = (p, o, _, _, _) => order.Add((p, o));
            // The only middle request, so it is served first; the slow ones follow in request
            // order and alternate between large and small bundles.
            rig.Resources.LoadAssetByAsync(InLarge(3), done, LoadResPriority.resMiddle);
            rig.Resources.LoadAssetByAsync(ResourceRig.ManyPath(0), done, LoadResPriority.resSlow);
            rig.Resources.LoadAssetByAsync(InLarge(7), done, LoadResPriority.resSlow);
            rig.Resources.LoadAssetByAsync(ResourceRig.ManyPath(1), done, LoadResPriority.resSlow);
            rig.Resources.LoadAssetByAsync(InLarge(105), done, LoadResPriority.resSlow);

            // The frame that takes the load up only starts the read: nothing is opened or called
            // back in it. A pool thread that is through before the task looks (a busy machine can
            // deschedule the test between the calls above) lets the load go on in the same frame.
            rig.World.Step(1 / 60.0);
            if (order.Count == 0)
            {
                Assert.Equal(0, rig.BundleRefs("large"));
                // The request has left its queue while its bundle is not open yet: it was taken up
                // and is waiting for the read.
                Assert.Empty(rig.Resources.mLoadingAssetList[(int)LoadResPriority.resMiddle]);
            }
            // A frame that comes while the read is on sees the load still pending, not finished early.
            rig.World.Step(1 / 60.0);

            RunUntil(rig, () => order.Count == 5);
            Assert.Equal([InLarge(3), ResourceRig.ManyPath(0), InLarge(7), ResourceRig.ManyPath(1), InLarge(105)], order.Select(o => o.Path));
            if (damaged)
            {
                // Both loads from the damaged bundle still call back, with null, and the assets of
                // the other bundles arrive in their places between them.
                Assert.Null(order[0].Asset);
                Assert.Null(order[2].Asset);
                Assert.True(rig.Logged("加载AssetBundle出错,ab包名:large", LogLevel.Error));
                Assert.Equal(0, rig.BundleRefs("large"));
                // The remaining checks expect intact bytes and a log without errors, which cannot
                // hold for the damaged bundle.
                return;
            }

            Assert.Equal(Enumerable.Repeat((byte)3, 8 * 1024), ((TextAsset)order[0].Asset!).Bytes);
            // Asset 105 was added as 100 + 5 and filled with the byte 5.
            Assert.Equal(Enumerable.Repeat((byte)5, 8 * 1024), ((TextAsset)order[4].Asset!).Bytes);
            // Two assets were loaded from this bundle and one from large2.
            Assert.Equal(2, rig.BundleRefs("large"));
            Assert.Equal(1, rig.BundleRefs("large2"));
            Assert.DoesNotContain(rig.Sink.Entries, e => e.Level == LogLevel.Error);
        }
        finally
        {
            // The settings are static and would otherwise carry over into later tests.
            AESTools.Configure(new AESSettings());
        }
    }

    [Fact]
    public void FailedAsynchronousLoadCallsBackWithNothing()
    {
        using var rig = new ResourceRig().Start();
        // Starts as a value no load delivers, so a callback with null can be told from no callback
        // at all.
        object? got = "unset";
        rig.Resources.LoadAssetByAsync("Assets/none", (_, o, _, _, _) => got = o, LoadResPriority.resHight);
        RunUntil(rig, () => got is not "unset");
        Assert.Null(got);
        rig.Resources.LoadAssetByAsync("", (_, o, _, _, _) => got = o, LoadResPriority.resHight);
        Assert.True(rig.Logged("无效的空路径", LogLevel.Error));
    }

    [Fact]
    public void LoadingTaskPausesOnceTheFrameBudgetIsSpent()
    {
        using var rig = new ResourceRig(extraTexts: 12).Start();
        // Small assets complete at once, so only the budget makes the task pause.
        var frames = new List<long>();
        // Each completion costs 8 ms of wall clock: the task must pause after the third.
        OnAsyncLoadAssetCallBackHandler slow = (_, _, _, _, _) =>
        {
            frames.Add(rig.World.Time.FrameCount);
            // The rig's clock is advanced by hand, so the result does not depend on the speed of
            // the machine. After two callbacks (16 ms) the task goes on; after three (24 ms) it
            // pauses until the next frame.
            rig.Clock.Advance(0.008);
        };
        for (int i = 0; i < 12; i++)
        {
            rig.Resources.LoadAssetByAsync(ResourceRig.ManyPath(i), slow, LoadResPriority.resHight);
        }

        RunUntil(rig, () => frames.Count == 12);
        var perFrame = frames.GroupBy(f => f).Select(g => g.Count()).ToList();
        // Twelve loads at three a frame take exactly four frames.
        Assert.Equal([3, 3, 3, 3], perFrame);
    }

    [Fact]
    public void ReleasedAndReloadedEntrySitsOnceAtTheHeadOfTheUnreferencedList()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var two = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text2);
        // False keeps the asset cached: with no holder left, the entry moves to the unreferenced
        // list.
        rig.Resources.ReleaseResource(two, false);
        var one = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        Assert.True(rig.Resources.ReleaseResource(one, false));
        one = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        Assert.True(rig.Resources.ReleaseResource(one, false));
        var list = rig.Resources.mNoRefResAssetMapList;
        // Text1 was released twice but is listed once, so the size is 2 and not 3. The latest
        // release is at the front and the oldest at the back, where eviction starts.
        Assert.Equal(2, list.Size());
        Assert.Same(rig.Item(ResourceRig.Text1), list.GetFront());
        Assert.Same(rig.Item(ResourceRig.Text2), list.GetBack());
        Assert.NotNull(rig.Item(ResourceRig.Text1).mObj);
    }

    [Fact]
    public void ReleasesOfUnknownAssetsAreRefused()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // Created here and not loaded, so the manager has no entry to release.
        Assert.False(rig.Resources.ReleaseResource(new TextAsset("stray", [1]), true));
        Assert.True(rig.Logged("Res缓存池下的资源ResourcesItem不存在,卸载失败,文件名:stray", LogLevel.Error));
        // The cast selects the overload taking an object; a bare null would not say which overload
        // is meant. The ResourceGameObject cast below does the same.
        Assert.False(rig.Resources.ReleaseResource((object?)null));
        Assert.True(rig.Logged("卸载传入了一个空对象", LogLevel.Info));
        Assert.False(rig.Resources.ReleaseResource(ResourceRig.Text1, true));
        Assert.True(rig.Logged("释放失败无法找到该资源的缓存,资源路径:" + ResourceRig.Text1, LogLevel.Error));
        Assert.False(rig.Resources.ReleaseResource((ResourceGameObject?)null));
        Assert.True(rig.Logged("是否的资源的ResourceGameObject为空,释放失败", LogLevel.Error));
    }

    [Fact]
    public void ReleaseWithDestructionUnloadsAssetAndBundle()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var text = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        Assert.True(rig.Resources.ReleaseResource(ResourceRig.Text1, true));
        var item = rig.Item(ResourceRig.Text1);
        Assert.Null(item.mObj);
        Assert.Empty(rig.Resources.mAssetDic);
        Assert.Equal(0, rig.BundleRefs("data"));
        // Destruction dropped the cached object, so loading the path again has to create a new
        // one.
        Assert.NotSame(text, rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1));
    }

    [Fact]
    public void ThousandUnreferencedEntriesEvictTheFiveHundredOldest()
    {
        using var rig = new ResourceRig(extraTexts: 1001).Start(withTask: false);
        for (int i = 0; i < 1000; i++)
        {
            var asset = rig.Resources.LoadResource<TextAsset>(ResourceRig.ManyPath(i));
            rig.Resources.ReleaseResource(asset, false);
        }
        // Reaching 1000 entries evicts nothing by itself; the next load does.
        Assert.Equal(1000, rig.Resources.mNoRefResAssetMapList.Size());
        rig.Resources.LoadResource<TextAsset>(ResourceRig.ManyPath(1000));
        // The 500 oldest go: 0 to 499 are unloaded, and 500 is the first one kept.
        Assert.Equal(500, rig.Resources.mNoRefResAssetMapList.Size());
        Assert.Null(rig.Item(ResourceRig.ManyPath(0)).mObj);
        Assert.Null(rig.Item(ResourceRig.ManyPath(499)).mObj);
        Assert.NotNull(rig.Item(ResourceRig.ManyPath(500)).mObj);
        // The 500 remaining unreferenced entries plus the one just loaded.
        Assert.Equal(501, rig.Resources.mAssetDic.Count);
    }

    [Fact]
    public void EvictionSkipsEntriesHeldAgain()
    {
        using var rig = new ResourceRig(extraTexts: 1001).Start(withTask: false);
        for (int i = 0; i < 1000; i++)
        {
            rig.Resources.ReleaseResource(rig.Resources.LoadResource<TextAsset>(ResourceRig.ManyPath(i)), false);
        }

        // Entry 0 was released first and would be the first to go. Holding it again must protect
        // it, or eviction would destroy an asset in use.
        var held = rig.Resources.LoadResource<TextAsset>(ResourceRig.ManyPath(0));
        rig.Resources.LoadResource<TextAsset>(ResourceRig.ManyPath(1000));
        Assert.Same(held, rig.Item(ResourceRig.ManyPath(0)).mObj);
        Assert.False(rig.Resources.mNoRefResAssetMapList.Find(rig.Item(ResourceRig.ManyPath(0))));
    }

    [Fact]
    public void ClearCacheKeepsPreloadedAndHeldEntries()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // Preloading takes no reference, so the entry goes on the unreferenced list. Its mClear of
        // false is what spares it from ClearCache.
        rig.Resources.PreLoadRes(ResourceRig.Icon1);
        var held = rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        rig.Resources.ReleaseResource(rig.Resources.LoadResource<TextAsset>(ResourceRig.Text2), false);
        Assert.False(rig.Item(ResourceRig.Icon1).mClear);
        rig.Resources.ClearCache();
        Assert.NotNull(rig.Item(ResourceRig.Icon1).mObj);
        Assert.Same(held, rig.Item(ResourceRig.Text1).mObj);
        // Text2 has no holder and was not preloaded, so it is the only one of the three to be
        // unloaded.
        Assert.Null(rig.Item(ResourceRig.Text2).mObj);
        Assert.Equal(2, rig.Resources.mAssetDic.Count);
        Assert.True(rig.Resources.mNoRefResAssetMapList.Find(rig.Item(ResourceRig.Icon1)));
    }

    [Fact]
    public void ReferenceAdjustmentsNeitherDestroyNorList()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        rig.Resources.LoadResource<TextAsset>(ResourceRig.Text1);
        uint crc = Crc32.GetCrc32(ResourceRig.Text1);
        // One reference from the load plus 2 makes 3.
        Assert.Equal(3, rig.Resources.InCreateResourceRef(crc, 2));
        // 3 - 4 = -1: the count is not held at 0. The error is logged and the negative value
        // returned.
        Assert.Equal(-1, rig.Resources.DeCreateResourceRef(crc, 4));
        Assert.True(rig.Logged("资源引用次数异常,资源名:" + ResourceRig.Text1, LogLevel.Error));
        // An unknown checksum changes nothing and returns 0, as does a null item.
        Assert.Equal(0, rig.Resources.InCreateResourceRef(7u, 1));
        Assert.Equal(0, rig.Resources.DeCreateResourceRef((ResourceItem?)null));
        Assert.NotNull(rig.Item(ResourceRig.Text1).mObj);
        // Only releases put an entry on the list; adjusting the count does not, even when it falls
        // below 0.
        Assert.Equal(0, rig.Resources.mNoRefResAssetMapList.Size());
        // Tuple elements are evaluated from left to right, so this checks that a new manager
        // counts its ids up from 1.
        Assert.Equal((1, 2, 3), (rig.Resources.CreateGUID(), rig.Resources.CreateGUID(), rig.Resources.CreateGUID()));
    }
}
