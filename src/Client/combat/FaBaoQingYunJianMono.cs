/*
 * Fires a stock of homing swords one at a time and restocks them after a cooldown. OnCreated
 * numbers the swords and starts the Release task; Trigger only decides whether firing is allowed
 * and at whom, through isCanFaShe and targetEnemyTF, which Release reads after each wait. Release
 * walks faSheLv through the slots and raises isInCDing after the last one. Each sword then chases
 * and strikes in its own FixedTick and hides itself, until OnCooled brings the whole stock back
 * through InitFaShe.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.presentation;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// Seven stored homing swords: while an enemy is in range they leave one by one, each hunting
/// the remembered target; after the seventh the treasure cools down and reloads them.
public class FaBaoQingYunJianMono : FaBaoXiXueMono
{
    public const int SwordCount = 7;
    public const int ReleaseCard = 9016;

    public Transform? jianTF;
    public List<SceneObject> objMap = [];
    public List<Vector3> posList = [];
    /// <summary>
    /// Only Z is read, as the local rotation of the sword at the same index.
    /// </summary>
    public List<Vector3> scaleList = [];
    public Transform? targetEnemyTF;
    public bool isCanFaShe;
    public float sheJiSuDu = 0.5f;
    public float safeDis = 1.2f;
    public int addShiFang;

    private ResumableTask? releaseTask;
    private WaitSeconds releaseWait = new(0.5);

    protected override int BaseAttack => 20;
    protected override float BaseCd => 3.8f;
    protected override int AttackCard => 9018;
    protected override int CdCard => 9017;
    protected override Vector3? LocalOffset => new Vector3(-0.11f, 2.7f, 0f);
    public override FaBaoFloor Floor => FaBaoFloor.C;
    public override bool Effect => true;

    protected override void ResetCards() => addShiFang = 0;

    /// <summary>
    /// Computed from the summed bonus, not from the previous interval, so repeated calls do not
    /// compound. A bonus of 40 gives 0.5 - 0.2 = 0.3 s; from 80 on the floor of 0.1 s holds.
    /// </summary>
    protected override void ApplyRelease() => sheJiSuDu = MathF.Max(0.1f, 0.5f - 0.5f * addShiFang / 100f);

    protected override void OtherCard(int card, int amount)
    {
        if (card == ReleaseCard)
        {
            addShiFang += amount;
        }
    }

    protected override void SetFixedValues()
    {
        moveSpeed = 25.2f;
        gongJiFanWei = 14f;
        safeDis = 1.2f;
        faSheLv = 0;
        isCanFaShe = false;
    }

    protected override void OnCreated()
    {
        for (int i = 0; i < objMap.Count; i++)
        {
            // Numbers start at 1; RestPlace turns them back into list indexes.
            objMap[i].GetComponent<LingXiaoFeiJianMono>()?.Init(jianTF ?? Transform, this, i + 1);
        }

        // A repeated call must not leave two loops advancing the same faSheLv.
        StopTask(releaseTask);
        releaseTask = Owner.ActiveInHierarchy ? StartTask(Release()) : null;
    }

    protected override void Trigger()
    {
        // Release cleared isCanFaShe when the cooldown began; returning here keeps it cleared
        // until the swords are reloaded.
        if (isInCDing)
        {
            return;
        }

        var target = GetTarget();
        if (target == null)
        {
            return;
        }

        // Out of range, firing pauses but faSheLv stays, so a half-spent stock goes on with its
        // next sword.
        isCanFaShe = Vector3.Distance(target.Position, Transform.Position) <= gongJiFanWei;
        if (isCanFaShe)
        {
            targetEnemyTF = target;
        }
    }

    // The stored swords have no volley of their own; the release task does the firing.
    protected override void SendFaShe() { }

    protected override void OnCooled() => InitFaShe();

    /// Brings every sword home and shows it at its rest place.
    public void InitFaShe()
    {
        faSheLv = 0;
        foreach (var sword in objMap)
        {
            sword.GetComponent<LingXiaoFeiJianMono>()?.Dispose();
        }

        // Dispose hides each sword as it lands, so showing them has to come afterwards.
        foreach (var sword in objMap)
        {
            sword.SetActive(true);
        }
    }

    public (Vector3 Pos, float Rotation) RestPlace(int lv)
    {
        // Sword 3 reads index 2. The two lists are checked separately; an index outside one gives
        // a zero position or a zero rotation.
        int i = lv - 1;
        var p = i >= 0 && i < posList.Count ? posList[i] : Vector3.Zero;
        var r = i >= 0 && i < scaleList.Count ? scaleList[i].Z : 0f;
        return (p, r);
    }

    public override string GetMsg(int typeLv) => typeLv switch
    {
        2 => "法宝属性@基础攻击力：" + I(jiChuShangHai) + "@释放速度：" + F(sheJiSuDu) + "s@储蓄个数：7@冷却速度：" + F(cd) + "s",
        3 => "加成属性@攻击加成：+" + I(addGongJi) + "%@释放速度：+" + I(addShiFang) + "%@冷却速度：+" + I(addLengQue) + "%",
        _ => base.GetMsg(typeLv),
    };

    public override void Dispose()
    {
        // Stopped first, so that no sword is launched after it has been brought home.
        StopTask(releaseTask);
        releaseTask = null;
        foreach (var sword in objMap)
        {
            if (!sword.IsDestroying)
            {
                sword.GetComponent<LingXiaoFeiJianMono>()?.Dispose();
            }
        }
        addGongJi = 0;
        addLengQue = 0;
        addShiFang = 0;
        base.Dispose();
    }

    private IEnumerator Release()
    {
        while (true)
        {
            // A changed interval counts from the next wait on; otherwise the same wait object is
            // reused.
            if (releaseWait.Seconds != sheJiSuDu)
            {
                releaseWait = new WaitSeconds(sheJiSuDu);
            }

            // The wait stands ahead of the checks, so each 'continue' still passes through it and
            // the loop cannot spin.
            yield return releaseWait;
            if (!isCanFaShe || !IsLive)
            {
                continue;
            }

            if (faSheLv < objMap.Count && objMap[faSheLv].GetComponent<LingXiaoFeiJianMono>() is { } sword && targetEnemyTF != null)
            {
                objMap[faSheLv].SetActive(true);
                sword.FaShe(targetEnemyTF, moveSpeed, safeDis);
            }
            // The slot is spent even if nothing was launched. With seven slots the index runs 0 to
            // 6; the step to 7 ends the round and starts the cooldown.
            faSheLv++;
            if (faSheLv > SwordCount - 1)
            {
                isCanFaShe = false;
                isInCDing = true;
                faSheLv = 0;
            }
        }
    }
}

/// A stored sword: homes on its own target and strikes only it.
public class LingXiaoFeiJianMono : Component
{
    public const int SoundId = 16013;

    public Transform? parTF;
    public Transform? targetTF;
    public FaBaoQingYunJianMono? jianMono;
    public int lv;
    public bool isZhuiZong;
    public float speed = 1f;
    public float safeDis = 3f;

    public void Init(Transform m_parTF, FaBaoQingYunJianMono m_jianMono, int m_lv)
    {
        parTF = m_parTF;
        jianMono = m_jianMono;
        lv = m_lv;
    }

    public void FaShe(Transform m_targetTF, float m_speed, float m_safeDis)
    {
        // The sword keeps its own target, so a later choice by the treasure does not redirect it.
        targetTF = m_targetTF;
        speed = m_speed;
        safeDis = m_safeDis;
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        isZhuiZong = true;
        QZAudioManager.Instance.PlayEffectAudio(SoundId);
    }

    protected override void FixedTick()
    {
        if (!isZhuiZong)
        {
            return;
        }

        // If the target is gone before the strike, the sword goes home without a hit and its slot
        // stays spent.
        if (!CombatMath.Alive(targetTF))
        {
            HuiShou();
            return;
        }
        var target = targetTF!.Position;
        var p = Transform.Position;
        // Distance alone decides the strike, no collider is involved. With safeDis 1.2 a sword 1.3
        // away still moves, and one at 1.2 strikes without moving further.
        if (Vector3.Distance(p, target) > safeDis)
        {
            Transform.Position = CombatMath.MoveTowards(p, target, speed * (World?.Time.Delta ?? 0f));
            Transform.Rotation = CombatMath.Angle(target - p);
            return;
        }
        var enemy = targetTF.Owner.GetComponent<QZ.Client.stage.EnemyMono>();
        if (jianMono != null)
        {
            FaBaoHit.Hit(jianMono, enemy, jianMono.jiChuShangHai);
        }

        HuiShou();
    }

    public void HuiShou()
    {
        isZhuiZong = false;
        targetTF = null;
        if (parTF == null || parTF.Owner.IsDestroying)
        {
            Owner.Destroy();
            return;
        }
        // Stays hidden at its rest place until InitFaShe shows it, or Release wakes it for a
        // launch.
        Owner.SetActive(false);
        Transform.SetParent(parTF, keepWorldPosition: false);
        var (pos, rot) = jianMono?.RestPlace(lv) ?? (Vector3.Zero, 0f);
        Transform.LocalPosition = pos;
        Transform.LocalRotation = rot;
    }

    public void Dispose() => HuiShou();
}
