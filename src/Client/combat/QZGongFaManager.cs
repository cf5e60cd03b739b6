using System.Numerics;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// The pool of idle skill objects (at most <see cref="maxGongFaPool"/>), reused per skill id.
public class QZGongFaManager : Singleton<QZGongFaManager>
{
    public List<SceneObject> objGongFaMap = [];
    public int maxGongFaPool = 30;

    public void Init() { }

    // Every enemy spawn looks up its skills; the skill table is uncached, so it is decoded once
    // per stage here. Skill components only read their record, so holders share it.
    private Dictionary<int, data.tables.QZGongFaJiChuData>? records;

    /// The skill's table record (shared, read only), or null.
    public data.tables.QZGongFaJiChuData? GetSkillRecord(int id)
    {
        if (records == null)
        {
            records = [];
            foreach (var d in data.tables.QZGongFaJiChuDataManager.Instance.GetConfig()?.DataMap ?? [])
            {
                if (d != null)
                {
                    records.TryAdd(d.Id, d);
                }
            }
        }
        return records.GetValueOrDefault(id);
    }

    /// Forgets the records decoded for the stage, so the next stage reads the table again.
    public void ForgetRecords() => records = null;

    public SceneObject? LoadGongFaObj(int idGongFa, string path, Transform? tf, Vector3 posLocal)
    {
        for (int i = 0; i < objGongFaMap.Count; i++)
        {
            var obj = objGongFaMap[i];
            if (obj.IsDestroying)
            {
                objGongFaMap.RemoveAt(i--);
                continue;
            }
            if (obj.GetComponent<QZGongFaBase>()?.Id != idGongFa)
            {
                continue;
            }

            objGongFaMap.RemoveAt(i);
            obj.Transform.SetParent(tf, keepWorldPosition: false);
            obj.Transform.Position = posLocal;
            obj.SetActive(true);
            return obj;
        }
        var made = StageObjects.Current.Load(path, tf);
        if (made != null)
        {
            made.Transform.Position = posLocal;
        }

        return made;
    }

    public void RecycleGongFaObj(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroying || objGongFaMap.Contains(obj))
        {
            return;
        }

        obj.GetComponent<QZGongFaBase>()?.Dispose();
        if (objGongFaMap.Count < maxGongFaPool)
        {
            obj.Transform.SetParent(CombatMath.Root, keepWorldPosition: false);
            obj.SetActive(false);
            objGongFaMap.Add(obj);
        }
        else
        {
            StageObjects.Current.Release(obj);
        }
    }

    public void DisposeGongFaObj()
    {
        foreach (var obj in objGongFaMap)
        {
            if (obj.IsDestroying)
            {
                continue;
            }

            obj.GetComponent<QZGongFaBase>()?.Dispose();
            StageObjects.Current.Release(obj);
        }
        objGongFaMap.Clear();
    }

    public void Dispose()
    {
        DisposeGongFaObj();
        ForgetRecords();
    }

    /// Attacker less defender, at least 1 (a difference under 2 gives 1).
    public int GetDamageValue(int gongJiZheValue, int shouJiZheValue)
    {
        int d = gongJiZheValue - shouJiZheValue;
        return d < 2 ? 1 : d;
    }
}
