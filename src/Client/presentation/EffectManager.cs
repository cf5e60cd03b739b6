using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.presentation;

/// Pooled visual effects by effect id; at most <see cref="max"/> idle objects wait for reuse,
/// the oldest making room for a newer one.
public class EffectManager : Singleton<EffectManager>
{
    // Insertion order is the pool's age order; a list keeps it where a dictionary would not.
    public List<KeyValuePair<SceneObject, int>> objPools = [];
    public int max = 20;

    public void Init() { }

    public void LoadEffect(int id, Transform? parent, Vector3 position, Vector3 scale)
    {
        // The player's effect density thins out what a crowded stage shows.
        if (!QZ.Client.ui.ClaritySettings.Instance.TakeEffect())
        {
            return;
        }

        var obj = LoadObj(id, parent);
        if (obj == null)
        {
            return;
        }

        var mono = obj.GetComponent<EffectMono>();
        mono?.Init(id);
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale;
        obj.SetActive(true);
    }

    public SceneObject? LoadObj(int id, Transform? parent)
    {
        for (int i = 0; i < objPools.Count; i++)
        {
            var (obj, objId) = objPools[i];
            if (objId != id)
            {
                continue;
            }

            objPools.RemoveAt(i);
            if (obj.IsDestroying)
            {
                return LoadObj(id, parent);
            }

            obj.Transform.SetParent(parent, keepWorldPosition: false);
            obj.SetActive(true);
            // A reused effect starts again from its authored state.
            obj.GetComponent<resources.EffectOfflineData>()?.ResetProp();
            return obj;
        }
        var data = EffectDataManager.Instance.GetData(id);
        if (data == null)
        {
            return null;
        }

        return StageObjects.Current.Load(data.PrefabPath, parent);
    }

    public void RecycleObj(SceneObject? obj, int id)
    {
        if (obj == null || obj.IsDestroying || IsIdle(obj))
        {
            return;
        }

        obj.Transform.SetParent(GameStartManager.Instance?.objRoot, keepWorldPosition: false);
        var mono = obj.GetComponent<EffectMono>();
        mono?.Dispose();
        if (objPools.Count >= max)
        {
            var oldest = objPools[0].Key;
            objPools.RemoveAt(0);
            if (!oldest.IsDestroying)
            {
                StageObjects.Current.Release(oldest);
            }
        }
        obj.SetActive(false);
        objPools.Add(new(obj, id));
    }

    public void DisposeObj()
    {
        var idle = objPools;
        objPools = [];
        foreach (var (obj, _) in idle)
        {
            if (!obj.IsDestroying)
            {
                StageObjects.Current.Release(obj);
            }
        }
    }

    public void Dispose() => DisposeObj();

    private bool IsIdle(SceneObject obj)
    {
        foreach (var (o, _) in objPools)
        {
            if (ReferenceEquals(o, obj))
            {
                return true;
            }
        }

        return false;
    }
}
