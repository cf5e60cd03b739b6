/*
 * Exercises ObjectManager, which instantiates templates loaded through the resource manager and
 * pools the instances on release. An instance holds one reference on its template's entry while
 * handed out and none while pooled, so many tests check RefCount beside the pool contents. Rigs
 * started with withTask false use the synchronous calls; the others step frames through
 * ResourceManagerTests.RunUntil until the loading is done. Destruction is checked after a
 * World.Step.
 */
using QZ.Client.resources;
using QZ.Engine.Logging;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.resources;

[Collection(SharedStateCollection.Name)]
public class ObjectManagerTests
{
    /// <summary>
    /// The instance pools are keyed by the checksum of the path, so tests need it to look into
    /// mResObjCachePoolDic.
    /// </summary>
    private static uint Crc(string path) => Crc32.GetCrc32(path);

    [Fact]
    public void InstanceHoldsOneTemplateReferenceWhileHandedOut()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var a = rig.Objects.LoadInstaObj(ResourceRig.Hero, rig.Root.Transform)!;
        var b = rig.Objects.LoadInstaObj(ResourceRig.Hero, rig.Root.Transform)!;
        Assert.NotSame(a, b);
        Assert.Equal("hero", a.Name);
        Assert.Same(rig.Root.Transform, a.Transform.Parent);
        Assert.Equal(1, a.Transform.ChildCount);
        // Two instances are out, one reference for each.
        Assert.Equal(2, rig.Item(ResourceRig.Hero).RefCount);
        Assert.True(rig.Objects.IsCreateByObjManager(a));
        Assert.Null(rig.Objects.LoadInstaObj("Assets/none.prefab"));
    }

    [Fact]
    public void ReleaseWithCapacityTwoPoolsTwoAndDestroysTheThird()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // ToList runs the lazy query once; without it, going through the sequence again would load
        // three more instances.
        var instances = Enumerable.Range(0, 3).Select(_ => rig.Objects.LoadInstaObj(ResourceRig.Hero, rig.Root.Transform)!).ToList();
        foreach (var obj in instances)
        {
            // The second argument is the pool's capacity: the first two releases fit, the third
            // finds two pooled and its instance is destroyed.
            rig.Objects.ReleaseObject(obj, 2, false, true);
        }

        rig.World.Step(1 / 60.0);
        Assert.Equal(2, rig.Objects.mResObjCachePoolDic[Crc(ResourceRig.Hero)].Count);
        Assert.True(instances[2].IsDestroyed);
        Assert.All(instances.Take(2), o => Assert.False(o.ActiveInHierarchy));
        Assert.All(instances.Take(2), o => Assert.Same(rig.RecycleRoot.Transform, o.Transform.Parent));
        // The pooled two are no holders; the destroyed one released its reference.
        Assert.Equal(0, rig.Item(ResourceRig.Hero).RefCount);
        // A count of 0 puts the template's entry on the unreferenced list even though two pooled
        // instances remain.
        Assert.True(rig.Resources.mNoRefResAssetMapList.Find(rig.Item(ResourceRig.Hero)));

        var again = rig.Objects.LoadInstaObj(ResourceRig.Hero, rig.Root.Transform);
        // The pool hands back the instance released first, unlike ClassObjectPool, which is last
        // in, first out.
        Assert.Same(instances[0], again);
        Assert.True(again!.ActiveSelf);
        Assert.Same(rig.Root.Transform, again.Transform.Parent);
        // Taking an instance out of the pool takes its reference again, from 0 to 1.
        Assert.Equal(1, rig.Item(ResourceRig.Hero).RefCount);
    }

    [Fact]
    public void SecondReleaseOfAPooledInstanceIsRefused()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var obj = rig.Objects.LoadInstaObj(ResourceRig.Hero)!;
        rig.Objects.ReleaseObject(obj, -1);
        // Were this accepted, the pool would hold the same instance twice and could give it to two
        // callers, and the count would fall to -1.
        rig.Objects.ReleaseObject(obj, -1);
        Assert.True(rig.Logged("该资源已经被释放过了,多次释放错误", LogLevel.Error));
        Assert.Single(rig.Objects.mResObjCachePoolDic[Crc(ResourceRig.Hero)]);
        Assert.Equal(0, rig.Item(ResourceRig.Hero).RefCount);
    }

    [Fact]
    public void ForeignAndMissingObjectsAreIgnored()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // An object created directly in the world was never registered with ObjectManager, so the
        // release only leaves an Info entry; a null below is logged as an Error.
        rig.Objects.ReleaseObject(rig.World.Create("stray"));
        Assert.True(rig.Logged("此对象不是ObjectManager创建的对象", LogLevel.Info));
        rig.Objects.ReleaseObject(null);
        Assert.True(rig.Logged("释放了一个空物体", LogLevel.Error));
    }

    [Fact]
    public void GameReleaseDestroysInstanceAndTemplateEntry()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        var obj = rig.Objects.LoadInstaObj(ResourceRig.Hero)!;
        // Capacity 0 leaves no room for pooling, and with true as the third argument the
        // template's entry goes as well instead of staying cached without references.
        rig.Objects.ReleaseObject(obj, 0, true, false);
        rig.World.Step(1 / 60.0);
        Assert.True(obj.IsDestroyed);
        Assert.False(rig.Objects.IsCreateByObjManager(obj));
        Assert.Null(rig.Item(ResourceRig.Hero).mObj);
        // The hero's load also holds the icons bundle, so both bundle counts must come back to 0.
        Assert.Equal((0, 0), (rig.BundleRefs("prefabs"), rig.BundleRefs("icons")));
    }

    [Fact]
    public void ClearCacheKeepsPooledInstancesNotMarkedForClearing()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // The third argument marks the instance as clearable; it is the only difference between
        // the two loads, and it decides which one survives ClearCache.
        var keep = rig.Objects.LoadInstaObj(ResourceRig.Hero, null, false)!;
        var drop = rig.Objects.LoadInstaObj(ResourceRig.Hero, null, true)!;
        rig.Objects.ReleaseObject(keep, -1);
        rig.Objects.ReleaseObject(drop, -1);
        rig.Objects.ClearCache();
        rig.World.Step(1 / 60.0);
        Assert.False(keep.IsDestroyed);
        Assert.True(drop.IsDestroyed);
        Assert.Single(rig.Objects.mResObjCachePoolDic[Crc(ResourceRig.Hero)]);
        // Destroying a pooled instance must also remove its registration, or the manager would go
        // on treating it as its own.
        Assert.False(rig.Objects.IsCreateByObjManager(drop));
    }

    [Fact]
    public void DestroyedTemplateEntryTakesItsClearablePooledInstances()
    {
        using var rig = new ResourceRig().Start(withTask: false);
        // Preloading puts three instances straight into the pool. They hold no reference, so the
        // template's entry can be cleared while they exist.
        rig.Objects.PreLoadGameObject(ResourceRig.Hero, null, 3, true);
        Assert.Equal(3, rig.Objects.mResObjCachePoolDic[Crc(ResourceRig.Hero)].Count);
        // An instance that is handed out holds a reference, which protects the Enemy entry from
        // the ClearCache below.
        var held = rig.Objects.LoadInstaObj(ResourceRig.Enemy)!;
        rig.Resources.ClearCache();
        rig.World.Step(1 / 60.0);
        // The pool's key goes too, not only its instances: they were preloaded as clearable and
        // their template is gone.
        Assert.False(rig.Objects.mResObjCachePoolDic.ContainsKey(Crc(ResourceRig.Hero)));
        Assert.Null(rig.Item(ResourceRig.Hero).mObj);
        Assert.False(held.IsDestroyed);
        Assert.NotNull(rig.Item(ResourceRig.Enemy).mObj);
    }

    [Fact]
    public void AsynchronousInstantiationCallsBackWithARegisteredInstance()
    {
        using var rig = new ResourceRig().Start();
        SceneObject? got = null;
        long guid = rig.Objects.InstaObjByAsync(ResourceRig.Hero, (_, o, p, _, _) => got = (SceneObject?)o, LoadResPriority.resHight, rig.Root.Transform, true, "p");
        // A positive id means the request is pending; it can be queried or cancelled by that id
        // until the callback has run.
        Assert.True(guid > 0);
        Assert.True(rig.Objects.IsingAsyncLoad(guid));
        ResourceManagerTests.RunUntil(rig, () => got != null);
        Assert.False(rig.Objects.IsingAsyncLoad(guid));
        Assert.Same(rig.Root.Transform, got!.Transform.Parent);
        Assert.True(rig.Objects.IsCreateByObjManager(got));
        Assert.Equal(1, rig.Item(ResourceRig.Hero).RefCount);

        rig.Objects.ReleaseObject(got, -1);
        SceneObject? pooled = null;
        // A pooled instance is delivered before the call returns, so there is nothing to wait for
        // and the id is 0. No frame is stepped before the next check.
        Assert.Equal(0, rig.Objects.InstaObjByAsync(ResourceRig.Hero, (_, o, _, _, _) => pooled = (SceneObject?)o, LoadResPriority.resSlow));
        Assert.Same(got, pooled);
        // An empty path also gives 0, with an error in the log, so 0 alone does not tell a caller
        // that an instance was delivered.
        Assert.Equal(0, rig.Objects.InstaObjByAsync("", null, LoadResPriority.resSlow));
        Assert.True(rig.Logged("加载路径为空", LogLevel.Error));
    }

    [Fact]
    public void CancelledAsynchronousInstantiationIsNeverCalledBack()
    {
        using var rig = new ResourceRig().Start();
        int calls = 0;
        long cancelled = rig.Objects.InstaObjByAsync(ResourceRig.Hero, (_, _, _, _, _) => calls++, LoadResPriority.resSlow);
        // The callbacks add different amounts so that the sum shows which ones ran: 10 is this one
        // alone, 11 would be both.
        long kept = rig.Objects.InstaObjByAsync(ResourceRig.Enemy, (_, _, _, _, _) => calls += 10, LoadResPriority.resSlow);
        rig.Objects.CanCleAsyncLoad(cancelled);
        Assert.False(rig.Objects.IsingAsyncLoad(cancelled));
        // The cancelled request was the only one for its path, so the load itself is withdrawn and
        // not just the callback.
        Assert.False(rig.Resources.mLoadingAssetDic.ContainsKey(Crc(ResourceRig.Hero)));
        ResourceManagerTests.RunUntil(rig, () => calls >= 10);
        // Further frames give a late callback of the cancelled request time to show up.
        for (int i = 0; i < 5; i++)
        {
            rig.World.Step(1 / 60.0);
        }

        Assert.Equal(10, calls);
        Assert.False(rig.Objects.IsingAsyncLoad(kept));
        Assert.Null(rig.Item(ResourceRig.Hero).mObj);
    }

    [Fact]
    public void CancellingOneOfTwoRequestersOfAPathCancelsOnlyThatOne()
    {
        using var rig = new ResourceRig().Start();
        var calls = new List<string>();
        long first = rig.Objects.InstaObjByAsync(ResourceRig.Hero, (_, _, p, _, _) => calls.Add((string)p!), LoadResPriority.resSlow, null, true, "first");
        long second = rig.Objects.InstaObjByAsync(ResourceRig.Hero, (_, _, p, _, _) => calls.Add((string)p!), LoadResPriority.resSlow, null, true, "second");
        // Both requests wait on one load of the same path, so cancelling must drop only the first
        // requester and let the load go on.
        rig.Objects.CanCleAsyncLoad(first);
        Assert.False(rig.Objects.IsingAsyncLoad(first));
        Assert.True(rig.Objects.IsingAsyncLoad(second));
        ResourceManagerTests.RunUntil(rig, () => calls.Count > 0);
        Assert.Equal(["second"], calls);
        // Only the second requester got an instance; a reference left by the cancelled one would
        // make this 2.
        Assert.Equal(1, rig.Item(ResourceRig.Hero).RefCount);
    }

    /// <summary>
    /// The first template names an unknown component type, the second refers to an id that does not
    /// exist within it. Either way loading must fail as a whole, with the reason and the path
    /// logged and no asset, instance or bundle kept.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "components": [ { "type": "NoSuchComponent" } ] } }""", "unknown component type 'NoSuchComponent'")]
    [InlineData("""{ "root": { "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "component": "far" } } } ] } }""", "reference to component 'far' outside this template")]
    public void BrokenTemplateIsLoggedAndLeavesNothingHeld(string json, string reason)
    {
        using var rig = new ResourceRig();
        // The bundle is given icons as a dependency so that the test can see both counts return to
        // 0 after the failure.
        rig.Add("broken", "Assets/Broken/b.prefab", System.Text.Encoding.UTF8.GetBytes(json), "icons");
        rig.Start();
        Assert.Null(rig.Objects.LoadInstaObj("Assets/Broken/b.prefab"));
        Assert.Contains(rig.Sink.Messages(LogLevel.Error), m => m.Contains(reason) && m.Contains("Assets/Broken/b.prefab"));
        Assert.True(rig.Logged("加载的资源内存obj为空,加载路径:Assets/Broken/b.prefab", LogLevel.Error));
        Assert.Equal((0, 0), (rig.BundleRefs("broken"), rig.BundleRefs("icons")));
        Assert.Empty(rig.Resources.mAssetDic);
        Assert.Empty(rig.Objects.mResObjectDic);

        bool called = false;
        long guid = rig.Objects.InstaObjByAsync("Assets/Broken/b.prefab", (_, _, _, _, _) => called = true, LoadResPriority.resHight);
        // A failed instantiation never calls back, so the wait is for the loading table to empty.
        // LoadAssetByAsync differs: it calls back with null.
        ResourceManagerTests.RunUntil(rig, () => rig.Resources.mLoadingAssetDic.Count == 0);
        Assert.False(called);
        Assert.False(rig.Objects.IsingAsyncLoad(guid));
        Assert.True(rig.Logged("异步加载资源为空,路径:Assets/Broken/b.prefab", LogLevel.Error));
        Assert.Equal((0, 0), (rig.BundleRefs("broken"), rig.BundleRefs("icons")));
    }

    /// <summary>
    /// The arrays run in parallel: index 0 describes the root and index 1 its part. For example,
    /// the part has 0 children, is active and sits at (1, 2, 0), which is the state the test
    /// expects back.
    /// </summary>
    private const string Restorable = """
    { "root": { "name": "fx", "id": "root", "children": [ { "name": "part", "id": "part", "position": [1, 2, 0] } ],
      "components": [ { "type": "OfflineDataBase", "fields": {
        "mAllTransforms": [ { "object": "root" }, { "object": "part" } ],
        "mAllPointChildCount": [1, 0], "mAllPointActive": [true, true],
        "mAllPos": [[0, 0, 0], [1, 2, 0]], "mAllSize": [[1, 1, 1], [1, 1, 1]], "mAllRot": [0, 0] } } ] } }
    """;

    [Fact]
    public void PooledInstanceIsRestoredToItsAuthoredStateWhenTakenAgain()
    {
        using var rig = new ResourceRig();
        rig.Add("fx", "Assets/Fx/fx.prefab", System.Text.Encoding.UTF8.GetBytes(Restorable));
        rig.Start(withTask: false);
        var fx = rig.Objects.LoadInstaObj("Assets/Fx/fx.prefab", rig.Root.Transform)!;
        Assert.NotNull(rig.Objects.FindOffLineData(fx));
        var part = fx.Transform.GetChild(0);
        // Position, rotation and active flag are all moved away from the recorded values, so one
        // that is not restored shows up below.
        part.LocalPosition = new System.Numerics.Vector3(9, 9, 0);
        part.LocalRotation = 45;
        part.Owner.SetActive(false);
        // The record gives the root one child. This second one is surplus and is destroyed when
        // the instance is restored.
        var stray = rig.World.Create("stray", fx.Transform);
        // Also surplus, but handed out by ObjectManager, so restoring must leave it alive: it is
        // still registered and counted there.
        var pooledChild = rig.Objects.LoadInstaObj(ResourceRig.Enemy, fx.Transform)!;

        rig.Objects.ReleaseObject(fx, -1);
        var again = rig.Objects.LoadInstaObj("Assets/Fx/fx.prefab", rig.Root.Transform);
        rig.World.Step(1 / 60.0);
        Assert.Same(fx, again);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), part.LocalPosition);
        Assert.Equal(0f, part.LocalRotation);
        Assert.True(part.Owner.ActiveSelf);
        Assert.True(stray.IsDestroyed);
        Assert.False(pooledChild.IsDestroyed);
    }

    [Fact]
    public void ClassPoolIsCreatedOnceWithTheFirstCapacity()
    {
        var objects = new ObjectManager();
        var pool = objects.GetOrCreateClassPool<AsyncLoadCallBack>(3);
        // The capacity matters only on the first call for a type; the 9 is ignored and the pool
        // keeps 3.
        Assert.Same(pool, objects.GetOrCreateClassPool<AsyncLoadCallBack>(9));
        Assert.Equal(3, pool.MaxCount);
    }
}
