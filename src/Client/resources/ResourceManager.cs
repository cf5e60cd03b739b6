using System.Collections;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Rendering;
using QZ.Engine.Resources;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.resources;

/// The single entry point for loading assets by path: a reference-counted cache keyed by path
/// CRC, a least-recently-released list of unreferenced entries, and three priority queues of
/// asynchronous loads drained by one resumable task within a wall-clock budget per frame.
/// Main thread only.
public class ResourceManager : Singleton<ResourceManager>
{
    /// Wall-clock budget of the loading task per frame, in 100 ns ticks (20 ms).
    public const long waitTime = 200000;
    public const int maxCacheCount = 1000;

    public CMapList<ResourceItem> mNoRefResAssetMapList = new();
    public readonly Dictionary<uint, ResourceItem> mAssetDic = new();
    public Component? mMono;
    public List<AsyncLoadResParam>[] mLoadingAssetList = NewQueues();
    public readonly Dictionary<uint, AsyncLoadResParam> mLoadingAssetDic = new();
    public ClassObjectPool<AsyncLoadResParam> mAsyncLoadResParamPool = new(50);
    public ClassObjectPool<AsyncLoadCallBack> mAsyncLoadCallBackPool = new(50);
    protected long mGuid;

    /// The catalogue and bundle loader; the process-wide one unless a test wires its own.
    public AssetBundleManager bundles = AssetBundleManager.Instance;

    /// The object manager told when a template entry is destroyed.
    public ObjectManager? objects;

    /// The loading task, while it runs.
    public ResumableTask? loadingTask;

    private static List<AsyncLoadResParam>[] NewQueues()
    {
        var queues = new List<AsyncLoadResParam>[(int)LoadResPriority.resNull];
        for (int i = 0; i < queues.Length; i++)
        {
            queues[i] = [];
        }

        return queues;
    }

    public void Init(Component? component)
    {
        mMono = component;
        mLoadingAssetList = NewQueues();
        if (component != null)
        {
            loadingTask = component.StartTask(AsyncLoadAssets());
        }

        mNoRefResAssetMapList = new CMapList<ResourceItem>();
        mAsyncLoadResParamPool = new ClassObjectPool<AsyncLoadResParam>(50);
        mAsyncLoadCallBackPool = new ClassObjectPool<AsyncLoadCallBack>(50);
    }

    public long CreateGUID() => ++mGuid;

    private ObjectManager Objects => objects ?? ObjectManager.Instance;

    private World? World => mMono?.World ?? World.Current;

    private float RealTime => (float)(World?.Time.RealTime ?? 0);

    // Wall-clock ticks of the world's clock, which tests replace with a manual one.
    private long NowTicks() => (long)((World?.Time.Clock.Seconds ?? 0) * TimeSpan.TicksPerSecond);

    public ResourceItem? GetCacheResourceItem(uint crc, int addRefCount = 1)
    {
        if (!mAssetDic.TryGetValue(crc, out var item))
        {
            return null;
        }

        item.RefCount += addRefCount;
        item.mLastUsedTime = RealTime;
        return item;
    }

    public void CacheResouce(string path, ref ResourceItem? item, uint crc, object? obj, int addRefCount = 1)
    {
        WashOut();
        if (item == null)
        {
            ResLog.Error("ResoucesIetm 为空,加载路径:" + path);
            return;
        }
        if (obj == null)
        {
            ResLog.Error("加载的资源内存obj为空,加载路径:" + path);
            return;
        }
        item.mObj = obj;
        item.mGUID = InstanceIds.Of(obj);
        item.mLastUsedTime = RealTime;
        item.RefCount += addRefCount;
        mAssetDic[item.mCrc] = item;
    }

    public T? LoadResource<T>(string? path) where T : class
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        uint crc = Crc32.GetCrc32(path);
        var item = GetCacheResourceItem(crc);
        if (item != null)
        {
            return item.mObj as T;
        }

        item = bundles.LoadOrGetResourceItem(crc);
        if (item?.ab == null)
        {
            ResLog.Info("加载失败了,因为ResouceItem为空,路径:" + path);
            return null;
        }
        object? obj = LoadAsset(item, typeof(T));
        CacheResouce(path, ref item, crc, obj);
        return obj as T;
    }

    public ResourceGameObject? LoadResGameObject(string path, ResourceGameObject? resObj)
    {
        if (resObj == null)
        {
            return null;
        }

        uint crc = resObj.mCrc;
        if (crc == 0)
        {
            crc = Crc32.GetCrc32(path);
            ResLog.Info("重新计算了CRC");
        }
        var item = GetCacheResourceItem(crc);
        if (item != null)
        {
            resObj.mResItem = item;
            return resObj;
        }
        item = bundles.LoadOrGetResourceItem(crc);
        if (item?.ab == null)
        {
            ResLog.Info("加载失败了,因为ResouceItem为空,路径:" + path);
            return null;
        }
        object? obj = LoadAsset(item, typeof(object));
        CacheResouce(path, ref item, crc, obj);
        if (obj == null)
        {
            return null;
        }

        resObj.mResItem = item;
        item!.mObj = obj;
        item.mClear = resObj.mBClear;
        return resObj;
    }

    public void PreLoadRes(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        uint crc = Crc32.GetCrc32(path);
        if (mAssetDic.ContainsKey(crc))
        {
            return;
        }

        var item = bundles.LoadOrGetResourceItem(crc);
        if (item?.ab == null)
        {
            ResLog.Info("加载失败了,因为ResouceItem为空,路径:" + path);
            return;
        }
        object? obj = LoadAsset(item, typeof(object));
        CacheResouce(path, ref item, crc, obj);
        if (obj == null)
        {
            return;
        }

        item!.mClear = false;
        ReleaseResource(obj, false);
    }

    // The entry's asset, loaded from its bundle when not yet set. An asset that cannot be had
    // gives back the bundle references its preparation took, so a failed load holds nothing.
    private object? LoadAsset(ResourceItem item, Type type)
    {
        object? obj = item.mObj ?? item.ab?.LoadAsset(item.mAssetName, type);
        if (obj == null && item.ab != null && item.mObj == null)
        {
            bundles.ReleaseAssetBundle(item, true);
            item.ab = null;
        }
        return obj;
    }

    public void LoadAssetByAsync(string? path, OnAsyncLoadAssetCallBackHandler? onLoadFinish, LoadResPriority priority,
        bool isSprite = false, object? param1 = null, object? param2 = null, object? param3 = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            ResLog.Error("无效的空路径");
            return;
        }
        uint crc = Crc32.GetCrc32(path);
        var item = GetCacheResourceItem(crc);
        if (item != null)
        {
            onLoadFinish?.Invoke(path, item.mObj, param1, param2, param3);
            return;
        }
        var param = Pending(crc, path, priority, isSprite);
        var callBack = mAsyncLoadCallBackPool.Spawn(true)!;
        callBack.backHandler = onLoadFinish;
        callBack.para1 = param1;
        callBack.para2 = param2;
        callBack.para3 = param3;
        param.mCallBackList.Add(callBack);
    }

    public void LoadAssetByAsyncForObject(string path, ResourceGameObject resObj, OnAsyncLoadAssetGameObjectCallBackHandler onCallBack,
        LoadResPriority priority, Transform? parentTF = null, object? param1 = null, object? param2 = null, object? param3 = null)
    {
        var item = GetCacheResourceItem(resObj.mCrc);
        if (item != null)
        {
            resObj.mResItem = item;
            onCallBack?.Invoke(path, resObj, parentTF, param1, param2, param3);
            return;
        }
        var param = Pending(resObj.mCrc, path, priority, false);
        var callBack = mAsyncLoadCallBackPool.Spawn(true)!;
        callBack.objBackHandler = onCallBack;
        callBack.mResObj = resObj;
        param.mCallBackList.Add(callBack);
    }

    // A load already pending keeps its first priority and sprite flag; requesters are merged.
    private AsyncLoadResParam Pending(uint crc, string path, LoadResPriority priority, bool isSprite)
    {
        if (mLoadingAssetDic.TryGetValue(crc, out var param))
        {
            return param;
        }

        param = mAsyncLoadResParamPool.Spawn(true)!;
        param.crc = crc;
        param.path = path;
        param.resPriority = priority;
        param.isSprite = isSprite;
        mLoadingAssetDic.Add(crc, param);
        mLoadingAssetList[(int)priority].Add(param);
        return param;
    }

    /// The loading task: runs for the whole process on the start-up component.
    public IEnumerator AsyncLoadAssets()
    {
        long lastYieldTime = NowTicks();
        while (true)
        {
            bool haveYield = false;
            for (int i = 0; i < (int)LoadResPriority.resNull; i++)
            {
                // Higher queues preempt: the pass resumes from the queue it served.
                if (mLoadingAssetList[(int)LoadResPriority.resHight].Count > 0)
                {
                    i = (int)LoadResPriority.resHight;
                }
                else if (mLoadingAssetList[(int)LoadResPriority.resMiddle].Count > 0)
                {
                    i = (int)LoadResPriority.resMiddle;
                }

                var queue = mLoadingAssetList[i];
                if (queue.Count == 0)
                {
                    continue;
                }

                var param = queue[0];
                queue.RemoveAt(0);
                DecodeAhead();

                // Large bundle files are read and verified on pool threads first; the frames go on.
                if (bundles.PrepareBundles(param.crc) is { } prepared && !prepared())
                {
                    yield return Wait.Until(prepared);
                    lastYieldTime = NowTicks();
                }

                object? obj = null;
                var item = bundles.LoadOrGetResourceItem(param.crc);
                if (item?.ab != null)
                {
                    var request = item.ab.LoadAssetAsync(item.mAssetName, param.isSprite ? typeof(Sprite) : typeof(object));
                    if (!request.IsDone)
                    {
                        yield return Wait.Until(() => request.IsDone);
                        lastYieldTime = NowTicks();
                    }
                    obj = request.Asset;
                    if (obj == null && item.mObj == null)
                    {
                        bundles.ReleaseAssetBundle(item, true);
                        item.ab = null;
                    }
                }
                if (item != null && obj != null)
                {
                    CacheResouce(param.path, ref item, param.crc, obj, param.mCallBackList.Count);
                }

                Finish(param, item, obj);

                if (NowTicks() - lastYieldTime > waitTime)
                {
                    yield return Wait.NextFrame;
                    lastYieldTime = NowTicks();
                    haveYield = true;
                }
            }
            if (!haveYield || NowTicks() - lastYieldTime > waitTime)
            {
                lastYieldTime = NowTicks();
                yield return Wait.NextFrame;
            }
        }
    }

    /// Loads queued after the current one, in the order they will be served, whose decoding is
    /// started on pool threads now: each is then ready, or nearly, when its turn comes, instead
    /// of every load waiting a frame for its own decode. Only bundles already open are decoded
    /// from; the files of the others are read and verified ahead (a few at a time). Nothing is
    /// opened or referenced early, so the order of callbacks stays.
    public int DecodeAheadLoads { get; set; } = 8;

    /// Queued loads looked through for bundle files to read ahead: far enough that a file is
    /// read by the time the loads before it, decoded ahead, are through.
    public int ReadAheadLoads { get; set; } = 64;

    private void DecodeAhead()
    {
        int seen = 0, scan = Math.Max(DecodeAheadLoads, ReadAheadLoads);
        for (int q = 0; q < (int)LoadResPriority.resNull && seen < scan; q++)
        {
            var queue = mLoadingAssetList[q];
            for (int i = 0; i < queue.Count && seen < scan; i++, seen++)
            {
                // Past the decoding window only reads are started, and only while there is room for one.
                if (seen >= DecodeAheadLoads && (seen >= ReadAheadLoads || !bundles.MayReadAhead()))
                {
                    return;
                }

                if (bundles.FindResourceItem(queue[i].crc) is not { } item)
                {
                    continue;
                }

                if (bundles.FindOpenBundle(item.mABName) is { } open)
                {
                    if (seen < DecodeAheadLoads)
                    {
                        open.DecodeAhead(item.mAssetName);
                    }
                }
                else if (seen < ReadAheadLoads)
                {
                    bundles.PrepareBundlesAhead(queue[i].crc);
                }
            }
        }
    }

    private void Finish(AsyncLoadResParam param, ResourceItem? item, object? obj)
    {
        foreach (var callBack in param.mCallBackList)
        {
            var resObj = callBack.mResObj;
            if (callBack.objBackHandler != null && resObj != null)
            {
                resObj.mResItem = item;
                callBack.objBackHandler(param.path, resObj, resObj.parentTF, resObj.para1, resObj.para2, resObj.para3);
            }
            callBack.backHandler?.Invoke(param.path, obj, callBack.para1, callBack.para2, callBack.para3);
            callBack.Reset();
            mAsyncLoadCallBackPool.Recycle(callBack);
        }
        param.mCallBackList.Clear();
        mLoadingAssetDic.Remove(param.crc);
        param.Reset();
        mAsyncLoadResParamPool.Recycle(param);
    }

    /// Cancels one requester's pending object load: true when its callback was taken out, so it
    /// will never be called back. The load itself is dropped only when nobody else waits for it.
    public bool CanCleLoad(ResourceGameObject resObj)
    {
        if (!mLoadingAssetDic.TryGetValue(resObj.mCrc, out var param)
            || !mLoadingAssetList[(int)param.resPriority].Contains(param))
        {
            return false;
        }

        bool removed = false;
        for (int i = param.mCallBackList.Count - 1; i >= 0; i--)
        {
            var callBack = param.mCallBackList[i];
            if (callBack != null && ReferenceEquals(callBack.mResObj, resObj))
            {
                callBack.Reset();
                mAsyncLoadCallBackPool.Recycle(callBack);
                param.mCallBackList.RemoveAt(i);
                removed = true;
            }
        }
        // Other requesters still wait: the load stays, but this one is cancelled. Answering
        // false here would leave the caller's handle "in progress" for ever.
        if (param.mCallBackList.Count > 0)
        {
            return removed;
        }

        mLoadingAssetList[(int)param.resPriority].Remove(param);
        param.Reset();
        mAsyncLoadResParamPool.Recycle(param);
        mLoadingAssetDic.Remove(resObj.mCrc);
        return true;
    }

    public bool ReleaseResource(object? obj, bool destroyObj = false)
    {
        if (obj == null)
        {
            ResLog.Info("卸载传入了一个空对象");
            return false;
        }
        int guid = InstanceIds.Of(obj);
        ResourceItem? item = null;
        foreach (var candidate in mAssetDic.Values)
        {
            if (candidate.mGUID == guid)
            {
                item = candidate;
                break;
            }
        }
        if (item == null)
        {
            ResLog.Error("Res缓存池下的资源ResourcesItem不存在,卸载失败,文件名:" + AssetName(obj));
            return false;
        }
        item.RefCount--;
        DestroyResourceItem(item, destroyObj);
        return true;
    }

    public bool ReleaseResource(string? path, bool destroyObj = false)
    {
        if (string.IsNullOrEmpty(path))
        {
            return false;
        }

        if (!mAssetDic.TryGetValue(Crc32.GetCrc32(path), out var item))
        {
            ResLog.Error("释放失败无法找到该资源的缓存,资源路径:" + path);
            return false;
        }
        item.RefCount--;
        DestroyResourceItem(item, destroyObj);
        return true;
    }

    public bool ReleaseResource(ResourceGameObject? resObj, bool destroyObj = false)
    {
        if (resObj == null)
        {
            ResLog.Error("是否的资源的ResourceGameObject为空,释放失败");
            return false;
        }
        if (!mAssetDic.TryGetValue(resObj.mCrc, out var item))
        {
            ResLog.Error("释放失败无法找到该资源的缓存,资源命名:" + resObj.mCloneObj?.Name);
            return false;
        }
        resObj.mCloneObj?.Destroy();
        item.RefCount--;
        DestroyResourceItem(item, destroyObj);
        return true;
    }

    public void DestroyResourceItem(ResourceItem? item, bool isDestroyCache = false)
    {
        if (item == null || item.RefCount > 0)
        {
            return;
        }

        if (!isDestroyCache)
        {
            mNoRefResAssetMapList.InsertToHead(item);
            return;
        }
        if (!mAssetDic.Remove(item.mCrc))
        {
            return;
        }

        mNoRefResAssetMapList.Remove(item);
        bundles.ReleaseAssetBundle(item, true);
        Objects.ClearPoolObject(item.mCrc);
        item.mObj = null;
    }

    public void WashOut()
    {
        for (int pass = 0; pass < 300 && mNoRefResAssetMapList.Size() >= maxCacheCount; pass++)
        {
            for (int step = 0; step < maxCacheCount / 2; step++)
            {
                var item = mNoRefResAssetMapList.GetBack();
                if (item == null)
                {
                    break;
                }

                mNoRefResAssetMapList.Pop();
                if (item.RefCount <= 0)
                {
                    DestroyResourceItem(item, true);
                }
            }
        }
    }

    public void ClearCache()
    {
        foreach (var item in mAssetDic.Values.ToList())
        {
            DestroyResourceItem(item, item.mClear);
        }
    }

    public int InCreateResourceRef(ResourceItem? item, int count = 1) => item == null ? 0 : InCreateResourceRef(item.mCrc, count);

    public int InCreateResourceRef(uint crc, int count = 1)
    {
        if (!mAssetDic.TryGetValue(crc, out var item))
        {
            return 0;
        }

        item.RefCount += count;
        item.mLastUsedTime = RealTime;
        return item.RefCount;
    }

    public int DeCreateResourceRef(ResourceItem? item, int count = 1) => item == null ? 0 : DeCreateResourceRef(item.mCrc, count);

    public int DeCreateResourceRef(uint crc, int count = 1)
    {
        if (!mAssetDic.TryGetValue(crc, out var item))
        {
            return 0;
        }

        item.RefCount -= count;
        return item.RefCount;
    }

    private static string AssetName(object obj) => obj switch
    {
        SceneObject o => o.Name,
        Engine.Bundles.TextAsset t => t.Name,
        _ => obj.ToString() ?? "",
    };
}
