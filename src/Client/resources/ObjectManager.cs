/*
 * Hands out scene instances by asset path and takes them back. Synchronous and asynchronous
 * requests both try the pool under the path's CRC first; failing that, a record goes to the
 * resource cache, the template it brings back is instantiated, and the instance is registered by
 * its id. ReleaseObject finds the record by that id and either pools the instance, deactivated, or
 * releases it and recycles the record. Pooling gives one resource reference back, and taking from
 * the pool claims it again. Init supplies the recycle root that pooled instances are parked under.
 */
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Resources;
using QZ.Engine.Scene;

namespace QZ.Client.resources;

/// Instances of template assets: loads the template through the resource cache, instantiates
/// it, remembers which cache entry each instance came from, and on release pools the instance
/// per asset or destroys it and releases the template. Main thread only.
public class ObjectManager : Singleton<ObjectManager>
{
    public Transform? recyclePoolTrs;
    public Transform? gameobjTF;
    /// <summary>
    /// Pooled records by path CRC, oldest first: TryPool appends and GetResObjFromPool takes index
    /// 0.
    /// </summary>
    public readonly Dictionary<uint, List<ResourceGameObject>> mResObjCachePoolDic = new();
    public ClassObjectPool<ResourceGameObject> mResGameClassPool = new(100);
    /// <summary>
    /// Records by instance id. Pooled instances stay registered too, which is how ReleaseObject
    /// recognises a second release.
    /// </summary>
    public readonly Dictionary<int, ResourceGameObject> mResObjectDic = new();
    /// <summary>
    /// Asynchronous loads in progress by handle; an entry leaves when its load finishes or is
    /// cancelled.
    /// </summary>
    public readonly Dictionary<long, ResourceGameObject> mResGUIDObjectDic = new();
    public readonly Dictionary<Type, object> mClassPoolDic = new();

    /// The resource cache; the process-wide one unless a test wires its own.
    public ResourceManager resources = ResourceManager.Instance;

    /// The world instances go to; the current one unless set.
    public World? world;

    /// <summary>
    /// Replaces the field's initial pool with the one shared per type, so calling this again yields
    /// the same pool.
    /// </summary>
    public void Init(Transform? tf, Transform? recycleTF)
    {
        recyclePoolTrs = recycleTF;
        mResGameClassPool = GetOrCreateClassPool<ResourceGameObject>(100);
    }

    /// <summary>
    /// An explicit world wins, then the recycle root's world, then the current one; with none of
    /// them instantiating throws.
    /// </summary>
    private World TheWorld => world ?? recyclePoolTrs?.Owner.World ?? World.Current
        ?? throw new InvalidOperationException("no world to instantiate into");

    /// <summary>
    /// The capacity counts only on the first call for a type: asking for 100 and later 500 returns
    /// the pool made for 100.
    /// </summary>
    public ClassObjectPool<T> GetOrCreateClassPool<T>(int maxCount) where T : class, new()
    {
        if (!mClassPoolDic.TryGetValue(typeof(T), out var pool))
        {
            pool = new ClassObjectPool<T>(maxCount);
            mClassPoolDic[typeof(T)] = pool;
        }
        return (ClassObjectPool<T>)pool;
    }

    public bool IsCreateByObjManager(SceneObject? obj) => obj != null && mResObjectDic.ContainsKey(InstanceIds.Of(obj));

    public OfflineDataBase? FindOffLineData(SceneObject? obj) =>
        obj != null && mResObjectDic.TryGetValue(InstanceIds.Of(obj), out var record) ? record.offlineData : null;

    /// <summary>
    /// Gives null when nothing is pooled for the CRC. The record comes back with its authored state
    /// restored but still inactive; callers pass it to Reuse to parent and activate it.
    /// </summary>
    public ResourceGameObject? GetResObjFromPool(uint crc)
    {
        if (!mResObjCachePoolDic.TryGetValue(crc, out var list) || list.Count == 0)
        {
            return null;
        }

        var record = list[0];
        // The pooled instance gave its reference back in TryPool, so going live must claim one
        // again.
        resources.InCreateResourceRef(crc, 1);
        list.RemoveAt(0);
        record.isAready = false;
        record.offlineData?.ResetProp();
        return record;
    }

    public SceneObject? LoadInstaObj(string path, Transform? parentTF = null, bool isBClear = true)
    {
        uint crc = Crc32.GetCrc32(path);
        var pooled = GetResObjFromPool(crc);
        if (pooled != null)
        {
            Reuse(pooled, parentTF);
            // The latest caller decides whether a cache clear may destroy this instance once it is
            // pooled.
            pooled.mBClear = isBClear;
            return pooled.mCloneObj;
        }
        var record = mResGameClassPool.Spawn(true)!;
        record.mCrc = crc;
        record.mBClear = isBClear;
        if (resources.LoadResGameObject(path, record) == null)
        {
            record.Reset();
            mResGameClassPool.Recycle(record);
            return null;
        }
        if (record.mResItem?.mObj is SceneObject template)
        {
            Instantiate(record, template, parentTF);
        }

        if (record.mCloneObj == null)
        {
            // The asset is not a template: nothing to hand out, so the reference goes back.
            resources.ReleaseResource(record, false);
            record.Reset();
            mResGameClassPool.Recycle(record);
            return null;
        }
        mResObjectDic.TryAdd(InstanceIds.Of(record.mCloneObj), record);
        return record.mCloneObj;
    }

    private static void Reuse(ResourceGameObject record, Transform? parentTF)
    {
        var obj = record.mCloneObj;
        if (obj == null)
        {
            return;
        }

        obj.Transform.SetParent(parentTF, keepWorldPosition: true);
        obj.SetActive(true);
    }

    private void Instantiate(ResourceGameObject record, SceneObject template, Transform? parentTF)
    {
        var instance = TheWorld.Instantiate(template, parentTF);
        record.mCloneObj = instance;
        record.offlineData = instance.GetComponent<OfflineDataBase>();
        if (record.offlineData != null)
        {
            record.offlineData.objects = this;
        }
    }

    /// <summary>
    /// Returns a handle for CanCleAsyncLoad and IsingAsyncLoad, or 0 when no load was started: the
    /// path was empty, or a pooled instance was available and the callback has already run.
    /// </summary>
    public long InstaObjByAsync(string? path, OnAsyncLoadAssetCallBackHandler? callBackHandler, LoadResPriority resPriority,
        Transform? parentTF = null, bool bClear = true, object? para1 = null, object? para2 = null, object? para3 = null)
    {
        if (string.IsNullOrEmpty(path))
        {
            ResLog.Error("加载路径为空");
            return 0;
        }
        uint crc = Crc32.GetCrc32(path);
        var pooled = GetResObjFromPool(crc);
        if (pooled != null)
        {
            Reuse(pooled, parentTF);
            callBackHandler?.Invoke(path, pooled.mCloneObj, para1, para2, para3);
            return 0;
        }
        long guid = resources.CreateGUID();
        var record = mResGameClassPool.Spawn(true)!;
        record.mCrc = crc;
        record.mBClear = bClear;
        record.mGuid = guid;
        record.callBackHandler = callBackHandler;
        record.para1 = para1;
        record.para2 = para2;
        record.para3 = para3;
        record.parentTF = parentTF;
        // Registered before the request, so that OnLoadFinish finds the handle to remove however
        // early it is called.
        mResGUIDObjectDic[guid] = record;
        resources.LoadAssetByAsyncForObject(path, record, OnLoadFinish, resPriority, parentTF, para1, para2, para3);
        return guid;
    }

    /// <summary>
    /// Completes a request from InstaObjByAsync. When the asset is missing or not a template, the
    /// record is recycled and the requester's callback is not called.
    /// </summary>
    public void OnLoadFinish(string path, ResourceGameObject? resObj, Transform? parentTF, object? param1, object? param2, object? param3)
    {
        if (resObj == null)
        {
            return;
        }

        if (resObj.mResItem?.mObj is not SceneObject template)
        {
            ResLog.Error("异步加载资源为空,路径:" + path);
            // The load is over: its handle must not stay "in progress" for ever.
            mResGUIDObjectDic.Remove(resObj.mGuid);
            resObj.Reset();
            mResGameClassPool.Recycle(resObj);
            return;
        }
        Instantiate(resObj, template, parentTF);
        // The handle goes before the callback runs, so IsingAsyncLoad is already false inside it.
        mResGUIDObjectDic.Remove(resObj.mGuid);
        if (resObj.callBackHandler != null && resObj.mCloneObj != null)
        {
            // Registered before the callback, which may then release the instance at once.
            mResObjectDic[InstanceIds.Of(resObj.mCloneObj)] = resObj;
            resObj.callBackHandler(path, resObj.mCloneObj, param1, param2, param3);
        }
    }

    /// <summary>
    /// The record is recycled only if the resource cache agrees to cancel; otherwise it stays
    /// registered, since OnLoadFinish may still receive it.
    /// </summary>
    public void CanCleAsyncLoad(long guid)
    {
        if (mResGUIDObjectDic.TryGetValue(guid, out var record) && resources.CanCleLoad(record))
        {
            mResGUIDObjectDic.Remove(guid);
            record.Reset();
            mResGameClassPool.Recycle(record);
        }
    }

    public bool IsingAsyncLoad(long guid) => mResGUIDObjectDic.ContainsKey(guid);

    /// <summary>
    /// Fills the pool with up to `count` instances, fewer if loads fail. All are taken before any
    /// is released: with a release inside the loop, the second round would get the first instance
    /// back from the pool and only one would exist.
    /// </summary>
    public void PreLoadGameObject(string path, Transform? parentTF = null, int count = 1, bool bClear = false)
    {
        var instances = new List<SceneObject>(count);
        for (int i = 0; i < count; i++)
        {
            var obj = LoadInstaObj(path, parentTF, bClear);
            if (obj != null)
            {
                instances.Add(obj);
            }
        }
        foreach (var obj in instances)
        {
            ReleaseObject(obj, -1, false, true);
        }
    }

    /// <summary>
    /// `maxCacheCount` limits the pool per asset: negative means no limit, 0 means never pool. With
    /// 2, a release is pooled while the list holds 0 or 1 records, and the next one goes to the
    /// resource cache for release.
    /// </summary>
    public void ReleaseObject(SceneObject? obj, int maxCacheCount = -1, bool destryCache = false, bool recycleParent = true)
    {
        if (obj == null)
        {
            ResLog.Error("释放了一个空物体");
            return;
        }
        int id = InstanceIds.Of(obj);
        if (!mResObjectDic.TryGetValue(id, out var record))
        {
            ResLog.Info("此对象不是ObjectManager创建的对象");
            return;
        }
        if (record == null)
        {
            ResLog.Error("没有找到需要释放的资源");
            return;
        }
        // A pooled record is still in the map, so this flag stops the same instance from entering
        // the list twice.
        if (record.isAready)
        {
            ResLog.Error("该资源已经被释放过了,多次释放错误");
            return;
        }
        if (maxCacheCount != 0 && TryPool(record, maxCacheCount, recycleParent))
        {
            return;
        }

        mResObjectDic.Remove(id);
        resources.ReleaseResource(record, destryCache);
        record.Reset();
        mResGameClassPool.Recycle(record);
    }

    /// <summary>
    /// False means the list is full and the caller must release the record; by then the instance is
    /// already reparented and inactive.
    /// </summary>
    private bool TryPool(ResourceGameObject record, int maxCacheCount, bool recycleParent)
    {
        if (!mResObjCachePoolDic.TryGetValue(record.mCrc, out var list))
        {
            list = [];
            mResObjCachePoolDic[record.mCrc] = list;
        }
        var obj = record.mCloneObj;
        if (obj != null)
        {
            if (recycleParent)
            {
                obj.Transform.SetParent(recyclePoolTrs, keepWorldPosition: true);
            }
            // Deactivated also under the recycle root, which is an active parent of live objects
            // too: a pooled instance must neither tick nor draw until it is taken again.
            obj.SetActive(false);
        }
        if (maxCacheCount >= 0 && list.Count >= maxCacheCount)
        {
            return false;
        }

        list.Add(record);
        record.isAready = true;
        resources.DeCreateResourceRef(record.mResItem, 1);
        return true;
    }

    /// <summary>
    /// Destroys the pooled instances that allow clearing. Emptied keys are collected first so that
    /// the map is not changed while it is enumerated.
    /// </summary>
    public void ClearCache()
    {
        var emptied = new List<uint>();
        foreach (var (crc, list) in mResObjCachePoolDic)
        {
            ClearList(list);
            if (list.Count == 0)
            {
                emptied.Add(crc);
            }
        }
        foreach (var crc in emptied)
        {
            mResObjCachePoolDic.Remove(crc);
        }
    }

    public void ClearPoolObject(uint crc)
    {
        if (!mResObjCachePoolDic.TryGetValue(crc, out var list))
        {
            return;
        }

        ClearList(list);
        if (list.Count == 0)
        {
            mResObjCachePoolDic.Remove(crc);
        }
    }

    /// <summary>
    /// Runs backwards so that RemoveAt shifts only entries already visited: removing index 2 of 3
    /// leaves 0 and 1 in place. Records with mBClear false stay pooled. No resource reference is
    /// given back here, because TryPool already did that.
    /// </summary>
    private void ClearList(List<ResourceGameObject> list)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var record = list[i];
            if (record.mCloneObj == null || !record.mBClear)
            {
                continue;
            }

            // The id is read from the instance before it is destroyed and its record reset.
            mResObjectDic.Remove(InstanceIds.Of(record.mCloneObj));
            record.mCloneObj.Destroy();
            record.Reset();
            mResGameClassPool.Recycle(record);
            list.RemoveAt(i);
        }
    }
}
