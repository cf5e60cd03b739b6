using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// A pooled projectile that can be called back before it finished its flight.
public interface IFeiDanShot
{
    /// Disarms the shot and hands it back to <see cref="GFLoadFeiDanPool"/>.
    void Retire();
}

/// The shared pool of short-lived projectiles of treasures and enemy skills: at most
/// <see cref="maxPoolCount"/> idle objects over all paths, taken oldest first. It also knows the
/// objects it has lent, so a stage that ends mid-volley gets every one of them back.
public class GFLoadFeiDanPool : Singleton<GFLoadFeiDanPool>
{
    public int maxPoolCount = 30;

    /// Idle objects with the path they were made from, oldest first.
    public readonly List<KeyValuePair<SceneObject, string>> allPools = [];

    private readonly List<SceneObject> lent = [];
    private readonly List<SceneObject> scratch = [];

    /// Objects handed out and not yet given back.
    public int LentCount => lent.Count;

    public SceneObject? GetObj(string path, Transform? tf)
    {
        for (int i = 0; i < allPools.Count; i++)
        {
            var (obj, from) = (allPools[i].Key, allPools[i].Value);
            if (obj.IsDestroying)
            {
                allPools.RemoveAt(i--);
                continue;
            }
            if (!string.Equals(from, path, StringComparison.Ordinal))
            {
                continue;
            }

            allPools.RemoveAt(i);
            obj.Transform.SetParent(tf, keepWorldPosition: false);
            obj.SetActive(true);
            lent.Add(obj);
            return obj;
        }
        var made = StageObjects.Current.Load(path, tf);
        if (made != null)
        {
            lent.Add(made);
        }

        return made;
    }

    public void RecycleObj(SceneObject? obj, string path)
    {
        if (obj == null || IsIdle(obj))
        {
            return;
        }

        lent.Remove(obj);
        if (obj.IsDestroying)
        {
            return;
        }

        if (allPools.Count >= maxPoolCount)
        {
            StageObjects.Current.Release(obj);
            return;
        }
        obj.SetActive(false);
        allPools.Add(new KeyValuePair<SceneObject, string>(obj, path));
    }

    public bool IsIdle(SceneObject obj)
    {
        for (int i = 0; i < allPools.Count; i++)
        {
            if (ReferenceEquals(allPools[i].Key, obj))
            {
                return true;
            }
        }
        return false;
    }

    /// Calls every lent projectile back; the stage does this when it ends. An object without a
    /// shot component goes back as it is.
    public void RetireAll()
    {
        scratch.Clear();
        scratch.AddRange(lent);
        foreach (var obj in scratch)
        {
            if (obj.IsDestroying)
            {
                lent.Remove(obj);
                continue;
            }
            if (obj.GetComponent<IFeiDanShot>() is { } shot)
            {
                shot.Retire();
            }

            if (lent.Contains(obj))
            {
                lent.Remove(obj);
                StageObjects.Current.Release(obj);
            }
        }
        scratch.Clear();
    }

    public void Dispose()
    {
        foreach (var pair in allPools)
        {
            if (!pair.Key.IsDestroying)
            {
                StageObjects.Current.Release(pair.Key);
            }
        }
        allPools.Clear();
    }
}
