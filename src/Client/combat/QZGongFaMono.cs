/*
 * Equips a fighter with skill objects borrowed from the pool in QZGongFaManager and finds targets
 * for them by tag. Init looks up each skill's record, takes an object from the pool and hands its
 * component this holder, through which the skill can reach the shared values and target searches.
 * ClearGongFaObj gives the objects back, and Dispose does the same.
 */
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// A fighter's skill holder: one pooled skill object per skill id, the opposing side's tag, the
/// spiritual power the skills need and the auto-cast switch.
public class QZGongFaMono : Component
{
    public Dictionary<int, SceneObject> allGongFaMap = [];

    public int LingQiValue { get; set; }
    public string TagEnemyStr { get; set; } = "";
    public bool IsZiDong { get; set; }

    /// <summary>
    /// Scratch list shared by the target searches, emptied after each one so that it holds no scene
    /// objects between calls.
    /// </summary>
    private readonly List<SceneObject> tagged = [];

    public void Init(IReadOnlyList<int> skillMap, int m_lingQi, string enemyStrTag, bool isZiDong)
    {
        LingQiValue = m_lingQi;
        TagEnemyStr = enemyStrTag;
        IsZiDong = isZiDong;
        foreach (int id in skillMap)
        {
            var data = QZGongFaManager.Instance.GetSkillRecord(id);
            if (data == null)
            {
                continue;
            }

            var obj = QZGongFaManager.Instance.LoadGongFaObj(id, data.PrefabPath, Transform, Transform.Position);
            if (obj == null)
            {
                continue;
            }

            // The base Init stores the id by which the pool later recognises an idle object of the
            // same skill.
            obj.GetComponent<QZGongFaBase>()?.Init(this, data.Id, data);
            // The first object of an id stays: with ids [5, 5], or an id kept from an earlier
            // Init, the newly taken object goes straight back.
            if (!allGongFaMap.TryAdd(id, obj))
            {
                QZGongFaManager.Instance.RecycleGongFaObj(obj);
            }
        }
    }

    public void Dispose() => ClearGongFaObj();

    public void ClearGongFaObj()
    {
        foreach (var obj in allGongFaMap.Values)
        {
            QZGongFaManager.Instance.RecycleGongFaObj(obj);
        }

        // Recycled objects may be lent to another fighter, so this holder must forget them.
        allGongFaMap.Clear();
    }

    /// Every active object with the opposing tag, in the engine's order.
    public List<Transform> GetFightTarget()
    {
        var list = new List<Transform>();
        // Without a world the search is skipped and the result is an empty list.
        World?.FindAllWithTag(TagEnemyStr, tagged);
        foreach (var obj in tagged)
        {
            list.Add(obj.Transform);
        }

        tagged.Clear();
        return list;
    }

    /// The same, nearest first.
    public List<Transform> GetFightTargetByDistance()
    {
        var list = GetFightTarget();
        var from = Transform.Position;
        // Squared distances give the same order without a square root: 3 and 4 compare as 9 and
        // 16. The sort is not stable, so equally distant targets may come in either order.
        list.Sort((a, b) => Vector3.DistanceSquared(a.Position, from).CompareTo(Vector3.DistanceSquared(b.Position, from)));
        return list;
    }

    /// The first entry of <see cref="GetFightTargetByDistance"/> without building the list.
    public Transform? GetNearestFightTarget()
    {
        if (World == null)
        {
            return null;
        }

        World.FindAllWithTag(TagEnemyStr, tagged);
        var from = Transform.Position;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var obj in tagged)
        {
            float d = Vector3.DistanceSquared(obj.Transform.Position, from);
            // The strict comparison keeps the first one found among equally near targets.
            if (d < bestD)
            {
                bestD = d;
                best = obj.Transform;
            }
        }
        tagged.Clear();
        return best;
    }
}

/// The base of every skill component.
public class QZGongFaBase : Component
{
    public int Id = -1;
    public QZGongFaMono? monoGongFa;
    public QZGongFaJiChuData? data;

    public virtual void Dispose() { }

    /// <summary>
    /// An override that leaves out this base call keeps the old Id, and the pool would then file
    /// the object under the wrong skill.
    /// </summary>
    public virtual void Init(QZGongFaMono m_monoGongFa, int id, QZGongFaJiChuData m_data)
    {
        monoGongFa = m_monoGongFa;
        Id = id;
        data = m_data;
    }
}
