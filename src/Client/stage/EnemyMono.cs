/*
 * Runs one pooled enemy from set-up to its return to the pool. Init copies the enemy's record,
 * reads its skills, finds its components and sets its speed; PlaceAt then puts it on the map.
 * FixedTick steers the agent at the hero and turns the body, while ShouShang takes health away.
 * The hit that empties the health starts DeathTask, whose recycleDue flag makes LateTick hand the
 * object to QZAGuanKaManager. Dispose drops the references, so Init has to run again before the
 * next use.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Engine.Navigation;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.stage;

/// An enemy of the stage: its own copy of its combat record, the chase over the navigation
/// grid, damage and death. Pooled by <see cref="QZEnemyManager"/>.
public class EnemyMono : Component
{
    public const float DeathSeconds = 1f;

    public EnemyAnimMono? animMono;
    public EnemyRouGeData? data;

    /// The enemy's skill holder.
    public QZ.Client.combat.QZGongFaMono? gongFaMono;
    public Component? zhuiZongMono;
    public int Id;
    public NavMeshAgent? meshAgent;
    public Transform? targetTF;
    public EnemyXueTiaoMono? xueTiaoMono;
    public bool isBoss;
    public Transform? tfMap;
    public bool isDead;
    public Transform? xueTiaoTF;

    /// Skill ids of the record, each once, in first-seen order.
    public readonly List<int> skillIds = [];

    public void Init(int enemyId, bool boss, Vector3 scale)
    {
        if (tfMap != null)
        {
            tfMap.LocalScale = scale;
        }

        Id = enemyId;
        isBoss = boss;
        isDead = false;
        animMono = Owner.GetComponent<EnemyAnimMono>() ?? Owner.GetComponentInChildren<EnemyAnimMono>(true);
        if (animMono != null)
        {
            animMono.Init();
            animMono.SetAnim(HeroAnimType.Run, true);
        }
        else
        {
            World?.Log.Error("animMono IS NULL");
        }
        // ShouShang writes to this copy; without it, damage would reach the manager's record and
        // every later enemy made from it. ReadSkills needs data, and the skill holder needs
        // skillIds, so this order matters.
        data = Copy(QZEnemyManager.Instance.GetEnemyRecord(enemyId));
        ReadSkills();
        gongFaMono = Owner.GetComponent<QZ.Client.combat.QZGongFaMono>();
        if (gongFaMono != null)
        {
            gongFaMono.Init(skillIds, 1000, QZ.Client.combat.CombatTags.Hero, true);
        }
        else
        {
            World?.Log.Error("heroSkillMono IS NULL");
        }

        // Dispose clears meshAgent, so a reused enemy comes through here again and picks up the
        // current hero as its target.
        if (meshAgent == null)
        {
            meshAgent = Owner.GetComponent<NavMeshAgent>();
            targetTF = QZHeroRouGeManager.Instance.objHero?.Transform;
            if (meshAgent != null)
            {
                meshAgent.updateRotation = false;
                meshAgent.updateUpAxis = false;
            }
        }
        SetSpeed(data?.MoveSpeed ?? 0f);
        if (isBoss)
        {
            xueTiaoMono = Owner.GetComponent<EnemyXueTiaoMono>();
            xueTiaoMono?.Init(this);
        }
    }

    /// Puts the enemy at a point of the map, at rest.
    public void PlaceAt(Vector3 position)
    {
        var p = StageGrid.OnGrid(position);
        // Warp moves the agent together with the body; the transform is set directly only when
        // there is no agent or the warp fails.
        if (meshAgent == null || !meshAgent.Warp(p))
        {
            Transform.Position = p;
        }
    }

    public void SetSpeed(float speed)
    {
        if (meshAgent != null)
        {
            meshAgent.speed = speed;
        }
    }

    protected override void FixedTick()
    {
        if (meshAgent == null)
        {
            return;
        }

        if (QZXiTongManager.Instance.IsStopXiTong)
        {
            // Heading for its own position halts the enemy during a system stop while leaving its
            // speed untouched, so the chase resumes on the next running tick.
            meshAgent.SetDestination(Transform.Position);
            return;
        }
        if (targetTF == null || targetTF.Owner.IsDestroying || !meshAgent.isOnNavMesh)
        {
            return;
        }

        var target = targetTF.Position;
        meshAgent.SetDestination(target);
        // Art faces right, so a hero to the right gives 1 and one to the left, or exactly level,
        // gives -1. The root's scale is overwritten here, which is why Init puts the size on
        // tfMap.
        float face = Transform.Position.X < target.X ? 1f : -1f;
        if (Transform.LocalScale.X != face)
        {
            Transform.LocalScale = new Vector3(face, 1f, 1f);
        }
    }

    public void ShouShang(int value)
    {
        if (data == null)
        {
            return;
        }

        data.XueLiang -= value;
        // Health never stays below zero: 30 left and a hit of 45 gives -15, stored as 0. Hits
        // during the death animation come here again, and isDead keeps them from starting a second
        // DeathTask.
        if (data.XueLiang <= 0)
        {
            data.XueLiang = 0;
            if (!isDead)
            {
                isDead = true;
                animMono?.SetAnim(HeroAnimType.Die, false);
                // FixedTick goes on setting destinations after death, so zero speed is what holds
                // the body still; Init restores the speed.
                SetSpeed(0);
                StartTask(DeathTask());
            }
        }
        if (isBoss)
        {
            // The cast avoids integer division: 30 of 120 gives 0.25, not 0. A maximum of zero
            // shows an empty bar instead of dividing by it.
            xueTiaoMono?.SetXue(data.XueLiangMax > 0 ? (float)data.XueLiang / data.XueLiangMax : 0f);
        }
    }

    public void XiaoHaoLingLi(int value) { }

    public void Dispose()
    {
        animMono?.Dispose();
        animMono = null;
        data = null;
        gongFaMono?.Dispose();
        gongFaMono = null;
        meshAgent = null;
        targetTF = null;
        xueTiaoMono?.Dispose();
        xueTiaoMono = null;
        skillIds.Clear();
        // A hand-over still pending must not carry into the next use, or LateTick would recycle
        // the enemy just after it was set up again.
        recycleDue = false;
    }

    private bool recycleDue;

    // Pooling deactivates the enemy, which ends its tasks; so the hand-over happens after the
    // task has finished, in the late tick of the same frame.
    private IEnumerator DeathTask()
    {
        yield return Wait.Seconds(DeathSeconds);
        recycleDue = true;
    }

    protected override void LateTick()
    {
        if (!recycleDue)
        {
            return;
        }

        recycleDue = false;
        QZAGuanKaManager.Instance.RecycleObj(Owner);
    }

    private void ReadSkills()
    {
        skillIds.Clear();
        if (data == null || string.IsNullOrEmpty(data.SkillMap))
        {
            return;
        }

        foreach (var piece in data.SkillMap.Split(','))
        {
            // Pieces that are not plain integers are skipped, spaces included: "7, 9,12,7" yields
            // 7 and 12, because " 9" fails to parse and the second 7 is already listed.
            if (int.TryParse(piece, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int id)
                && !skillIds.Contains(id))
            {
                skillIds.Add(id);
            }
        }
    }

    private static EnemyRouGeData? Copy(EnemyRouGeData? s) => s == null ? null : new()
    {
        Id = s.Id, XueLiang = s.XueLiang, XueLiangMax = s.XueLiangMax, BaoJiLv = s.BaoJiLv, BaoJiLvMax = s.BaoJiLvMax,
        BaoJiShangHai = s.BaoJiShangHai, ShanBiLv = s.ShanBiLv, HuDongJianShang = s.HuDongJianShang, MoveSpeed = s.MoveSpeed,
        XiXueLiang = s.XiXueLiang, XiXueGaiLv = s.XiXueGaiLv, JiChuShangHai = s.JiChuShangHai, XueLiangHuiFu = s.XueLiangHuiFu,
        ShangHaiFanWei = s.ShangHaiFanWei, SkillMap = s.SkillMap,
    };
}
