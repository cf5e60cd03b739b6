using QZ.Client.data.tables;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// The pool of inactive enemy objects (at most <see cref="maxPool"/>) and the target queries of
/// the hero's treasures.
public class QZEnemyManager : Singleton<QZEnemyManager>
{
    public List<SceneObject> objEnemyMap = [];
    public int maxPool = 30;

    private readonly List<SceneObject> tagged = [];

    // Decoded once per stage: the enemy tables are uncached, and decoding them on every spawn of
    // a wave cost more than the spawn itself. Each enemy copies its record, so sharing is safe.
    private Dictionary<int, EnemyRouGeData>? records;
    private Dictionary<int, EnemyLoadJiChuData>? loadRecords;

    /// The enemy's table record (shared; copy before changing it), or null.
    public EnemyRouGeData? GetEnemyRecord(int id) =>
        (records ??= Index(EnemyRouGeDataManager.Instance.GetConfig()?.DataMap, d => d.Id)).GetValueOrDefault(id);

    /// The enemy's load record (template path), or null.
    public EnemyLoadJiChuData? GetLoadRecord(int id) =>
        (loadRecords ??= Index(EnemyLoadJiChuDataManager.Instance.GetConfig()?.DataMap, d => d.Id)).GetValueOrDefault(id);

    /// Forgets the records decoded for the stage, so the next stage reads the tables again.
    public void ForgetRecords()
    {
        records = null;
        loadRecords = null;
    }

    // The first record of a key wins, as in a lookup of the table.
    private static Dictionary<int, T> Index<T>(List<T>? list, Func<T, int> key) where T : class
    {
        var map = new Dictionary<int, T>();
        if (list == null)
        {
            return map;
        }

        foreach (var d in list)
        {
            if (d != null)
            {
                map.TryAdd(key(d), d);
            }
        }
        return map;
    }

    /// An enemy object of the id under the parent: an idle one of that id, or a new one from its
    /// built-in template. Null for an id without a load record or template.
    public SceneObject? LoadEnemyObj(int id, Transform? parent)
    {
        for (int i = 0; i < objEnemyMap.Count; i++)
        {
            var obj = objEnemyMap[i];
            if (obj.IsDestroying)
            {
                objEnemyMap.RemoveAt(i--);
                continue;
            }
            if (obj.GetComponent<EnemyMono>()?.Id != id)
            {
                continue;
            }

            objEnemyMap.RemoveAt(i);
            obj.Transform.SetParent(parent, keepWorldPosition: false);
            obj.SetActive(true);
            return obj;
        }
        var load = GetLoadRecord(id);
        if (load == null)
        {
            return null;
        }

        var created = StageObjects.Current.InstantiateBuiltin(load.PrefabPath, System.Numerics.Vector3.Zero, parent);
        if (created?.GetComponent<EnemyMono>() is { } e)
        {
            e.Id = id;
        }

        return created;
    }

    public void RecycleObj(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroying || objEnemyMap.Contains(obj))
        {
            return;
        }

        obj.GetComponent<EnemyMono>()?.Dispose();
        if (objEnemyMap.Count < maxPool)
        {
            obj.SetActive(false);
            objEnemyMap.Add(obj);
        }
        else
        {
            obj.Destroy();
        }
    }

    public void DisposeObj()
    {
        foreach (var obj in objEnemyMap)
        {
            obj.Destroy();
        }

        objEnemyMap.Clear();
    }

    public void Dispose()
    {
        DisposeObj();
        ForgetRecords();
    }

    /// One live enemy for a treasure: 1 the nearest, 2 the weakest, otherwise the oldest. Walks
    /// the stage's live list once without allocating; among equal keys the oldest wins.
    public Transform? GetAFightTargetSelect(Transform self, int lvSelect)
    {
        var live = QZAGuanKaManager.Instance.objMap;
        var from = self.Position;
        Transform? best = null;
        float bestKey = float.MaxValue;
        for (int i = 0; i < live.Count; i++)
        {
            var obj = live[i];
            var enemy = obj.GetComponent<EnemyMono>();
            if (enemy == null)
            {
                continue;
            }

            if (lvSelect != 1 && lvSelect != 2)
            {
                return obj.Transform;
            }

            float key = lvSelect == 1
                ? System.Numerics.Vector3.Distance(obj.Transform.Position, from)
                : enemy.data?.XueLiang ?? 0;
            if (best == null || key < bestKey)
            {
                best = obj.Transform;
                bestKey = key;
            }
        }
        return best;
    }

    /// The live enemies within <paramref name="dis"/> of the asker, in spawn order.
    public List<Transform> GetAFightTargetForFanWei(Transform self, float dis)
    {
        var result = new List<Transform>();
        var from = self.Position;
        foreach (var obj in QZAGuanKaManager.Instance.objMap)
        {
            if (System.Numerics.Vector3.Distance(obj.Transform.Position, from) <= dis)
            {
                result.Add(obj.Transform);
            }
        }
        return result;
    }

    /// Transforms of every active object tagged "Enemy".
    public List<Transform> GetTransList()
    {
        var result = new List<Transform>();
        var world = QZ.Engine.World.Current;
        if (world == null)
        {
            return result;
        }

        world.FindAllWithTag("Enemy", tagged);
        foreach (var obj in tagged)
        {
            result.Add(obj.Transform);
        }

        tagged.Clear();
        return result;
    }
}
