/*
 * Moves gems between two lists: objAllLoad for those lying in the stage and objPool for inactive
 * ones awaiting reuse. LoadJingYan takes from the pool before loading a new instance, and
 * RecycleObj brings a gem back or releases it when the pool is full. DisposeObj empties both
 * lists.
 */
using System.Numerics;
using QZ.Client.run;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// The experience gems enemies drop: lying in the stage until the hero comes within its pickup
/// distance, then drawn to it; at most <see cref="maxPool"/> idle gems are kept for reuse.
public class QZPropJingYanManager : Singleton<QZPropJingYanManager>
{
    public const string GemPath = "Assets/GameMain/QZ/Res/AllPrefabs/jingYanProp.prefab";

    public readonly List<SceneObject> objAllLoad = new();
    public readonly List<SceneObject> objPool = new();
    public int maxPool = 30;

    public void Init()
    {
    }

    public void LoadJingYan(int addCount, Vector3 position)
    {
        Transform? root = GameStartManager.Instance?.objRoot;
        SceneObject? gem;
        if (objPool.Count > 0)
        {
            gem = objPool[0];
            objPool.RemoveAt(0);
            gem.Transform.SetParent(root, keepWorldPosition: false);
            // Set after the parent, because SetParent here keeps the local offset and so may shift
            // the gem in the world.
            gem.Transform.Position = position;
            gem.SetActive(true);
        }
        else
        {
            gem = StageObjects.Current.Load(GemPath, root);
            if (gem == null)
            {
                return;
            }

            gem.Transform.Position = position;
        }
        gem.GetComponent<PropJingYanMono>()?.Init(QZHeroRouGeManager.Instance.objHero?.Transform, addCount);
        objAllLoad.Add(gem);
    }

    public void RecycleObj(SceneObject obj)
    {
        objAllLoad.Remove(obj);
        obj.GetComponent<PropJingYanMono>()?.Stop();
        // A gem recycled twice must not enter the pool twice, or two later drops would share one
        // object.
        if (objPool.Contains(obj))
        {
            return;
        }

        if (objPool.Count < maxPool)
        {
            obj.SetActive(false);
            objPool.Add(obj);
            return;
        }
        StageObjects.Current.Release(obj);
    }

    /// Recycles every lying gem, then releases every idle one.
    public void DisposeObj()
    {
        // Iterates over a copy, since RecycleObj removes from objAllLoad. Running this before the
        // pool is emptied lets the loop below also release the gems just pooled.
        foreach (SceneObject gem in objAllLoad.ToList())
        {
            RecycleObj(gem);
        }
        foreach (SceneObject gem in objPool)
        {
            StageObjects.Current.Release(gem);
        }
        objPool.Clear();
    }

    public void Dispose() => DisposeObj();
}
