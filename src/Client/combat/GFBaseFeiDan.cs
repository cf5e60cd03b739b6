/*
 * Runs one reusable missile for a holder on either side of the fight. Init starts the Cast task,
 * which counts cdNow down and calls TryCast at zero; TryCast detaches the missile and raises
 * isCanZhuiZong, and FixedTick then moves it after targetTF. Damage comes from contact, not
 * distance: OnContact picks the side by the holder's TagEnemyStr, rolls dodge and critical, and
 * lets isShangHaiIng allow one contact per cast. HuiShou puts the missile back under the holder
 * without touching the cooldown.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// Homing missile: casts at the nearest opponent in range when its cooldown (0.1-s steps) is
/// over, chases it and hits once per cast, for either side.
public class GFBaseFeiDan : QZGongFaBase
{
    public const float CastStep = 0.1f;
    public const string DodgeText = "闪避";

    public SceneObject? objMap;
    /// <summary>
    /// Cooldown left, in seconds. It may dip below zero: a CD of 0.25 runs 0.15, 0.05, -0.05, and
    /// the step after that resets it to 0 and tries to cast.
    /// </summary>
    public float cdNow;
    public bool isDispose;
    public bool isCanZhuiZong;
    public Transform? targetTF;
    /// <summary>
    /// Set by the first contact that counts and reopened only by a new cast or Init.
    /// </summary>
    public bool isShangHaiIng;

    private static readonly WaitSeconds castStep = new(CastStep);
    private ResumableTask? castTask;

    public override void Init(QZGongFaMono m_monoGongFa, int id, QZGongFaJiChuData m_data)
    {
        base.Init(m_monoGongFa, id, m_data);
        objMap = Transform.Find("map")?.Owner;
        objMap?.SetActive(false);
        cdNow = 0;
        isDispose = false;
        isShangHaiIng = false;
        // A pooled missile may come back from a chase: it starts at home.
        isCanZhuiZong = false;
        targetTF = null;
        // A reused missile must not keep an earlier loop, or the cooldown would run at double
        // speed.
        StopTask(castTask);
        castTask = Owner.ActiveInHierarchy ? StartTask(Cast()) : null;
    }

    public override void Dispose()
    {
        base.Dispose();
        // A second guard beside StopTask: the loop ends itself if it wakes after disposal.
        isDispose = true;
        isCanZhuiZong = false;
        targetTF = null;
        StopTask(castTask);
        castTask = null;
    }

    /// Whether a cast could start now.
    public bool CanCast()
    {
        if (monoGongFa == null || data == null || monoGongFa.LingQiValue < data.LingLiXiaoHao || cdNow > 0)
        {
            return false;
        }

        var target = monoGongFa.GetNearestFightTarget();
        // Measured from the holder, since the missile itself may be far away on a chase.
        return target != null && Vector3.Distance(target.Position, monoGongFa.Transform.Position) <= data.ShiFangFanWeiLv;
    }

    private IEnumerator Cast()
    {
        while (true)
        {
            yield return castStep;
            if (isDispose)
            {
                yield break;
            }

            // A stopped system freezes the cooldown as well as the casting.
            if (QZXiTongManager.Instance.IsStopXiTong)
            {
                continue;
            }

            if (cdNow <= 0)
            {
                cdNow = 0;
                // A failed try leaves cdNow at 0, so it is repeated at the next step.
                TryCast();
            }
            else
            {
                cdNow -= CastStep;
            }
        }
    }

    private void TryCast()
    {
        // CanCast does not look at IsZiDong; only this automatic path requires it.
        if (monoGongFa == null || data == null || !monoGongFa.IsZiDong || !CanCast())
        {
            return;
        }

        var holder = monoGongFa.Transform;
        // Moved to the holder before detaching, because the world position is what survives the
        // change of parent.
        Transform.Position = holder.Position;
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        Transform.LocalScale = Vector3.One;
        // CanCast does not hand over the target it found, so it is looked up again and may be
        // missing.
        var target = monoGongFa.GetNearestFightTarget();
        if (target == null)
        {
            targetTF = null;
            return;
        }
        targetTF = target;
        isCanZhuiZong = true;
        // The cooldown runs from the launch, not from the missile's return.
        cdNow = data.CD;
        isShangHaiIng = false;
        objMap?.SetActive(true);
        // A holder whose opponent is the hero is itself an enemy, so the cost is taken from its
        // EnemyMono.
        if (monoGongFa.TagEnemyStr == CombatTags.Hero)
        {
            monoGongFa.Owner.GetComponent<EnemyMono>()?.XiaoHaoLingLi(data.LingLiXiaoHao);
        }
    }

    protected override void FixedTick()
    {
        if (!isCanZhuiZong || QZXiTongManager.Instance.IsStopXiTong)
        {
            return;
        }

        // The chase ends with its target; no other one is picked before the next cast.
        if (!CombatMath.Alive(targetTF))
        {
            HuiShou();
            return;
        }
        var p = Transform.Position;
        var to = targetTF!.Position;
        Transform.Position = CombatMath.MoveTowards(p, to, (data?.MoveSpeed ?? 0f) * (World?.Time.Delta ?? 0f));
        Transform.Rotation = CombatMath.Angle(to - p);
    }

    // The missile's collider is a trigger (it must not shove the hero's body), so both kinds of
    // contact count.
    protected override void OnCollisionEnter2D(Collider2D other) => OnContact(other);

    protected override void OnTriggerEnter2D(Collider2D other) => OnContact(other);

    /// One contact of a chasing missile; a missile at home touches nothing.
    public void OnContact(Collider2D other)
    {
        if (!isCanZhuiZong || isShangHaiIng || monoGongFa == null)
        {
            return;
        }

        var rng = CombatMath.Random;
        var gf = QZGongFaManager.Instance;
        if (monoGongFa.TagEnemyStr == CombatTags.Enemy)
        {
            // Contacts with other tags leave the lock open. The enemy struck is the one touched,
            // which need not be targetTF.
            if (!other.CompareTag(CombatTags.Enemy))
            {
                return;
            }

            // Locked before the rolls, because a collision and a trigger may both report the same
            // touch.
            isShangHaiIng = true;
            var enemy = CombatTags.EnemyOf(other);
            // The lighter hero holds its record in its data component.
            var h = monoGongFa.Owner.GetComponent<HeroMono>()?.data ?? monoGongFa.Owner.GetComponent<HeroRouGeMono>()?.Data;
            // Without both records no damage can be computed, so the missile goes home unused.
            if (enemy?.data is not { } e || h == null)
            {
                HuiShou();
                return;
            }
            if (rng.Range(1, 100) <= e.ShanBiLv)
            {
                CombatMath.ShowText(DodgeText, enemy.Transform.Position);
                return;
            }
            int damage = gf.GetDamageValue(h.JiChuShangHai, e.HuDongJianShang);
            bool crit = rng.Range(1, 99) <= h.BaoJiLv;
            if (crit)
            {
                // BaoJiShangHai is a percentage and the cast drops the fraction: 150 turns 33 into
                // 49.
                damage = (int)(h.BaoJiShangHai / 100f * damage);
            }

            enemy.ShouShang(damage);
            CombatMath.ShowText(CombatMath.Damage(damage, crit), enemy.Transform.Position);
            HuiShou();
        }
        else if (monoGongFa.TagEnemyStr == CombatTags.Hero)
        {
            if (!other.CompareTag(CombatTags.Hero))
            {
                return;
            }

            isShangHaiIng = true;
            var hero = CombatTags.HeroOf(other);
            var enemy = monoGongFa.Owner.GetComponent<EnemyMono>();
            // Here e attacks and h defends, the reverse of the branch above, so dodge comes from
            // the hero and critical from the enemy.
            if (hero?.data is not { } h || enemy?.data is not { } e)
            {
                HuiShou();
                return;
            }
            if (rng.Range(1, 100) <= h.ShanBiLv)
            {
                CombatMath.ShowText(DodgeText, hero.Transform.Position);
                return;
            }
            int damage = gf.GetDamageValue(e.JiChuShangHai, h.HuDongJianShang);
            bool crit = rng.Range(1, 99) <= e.BaoJiLv;
            if (crit)
            {
                damage = (int)(e.BaoJiShangHai / 100f * damage);
            }

            hero.ShouShang(damage);
            CombatMath.ShowText(CombatMath.Damage(damage, crit), hero.Transform.Position);
            HuiShou();
        }
    }

    /// Back under the holder, hidden, not chasing.
    public void HuiShou()
    {
        objMap?.SetActive(false);
        isCanZhuiZong = false;
        // With the holder gone there is no parent to return to; the missile stays where it is,
        // hidden and idle.
        if (monoGongFa == null || monoGongFa.Owner.IsDestroying)
        {
            return;
        }

        Transform.SetParent(monoGongFa.Transform, keepWorldPosition: false);
        Transform.Position = monoGongFa.Transform.Position;
    }
}
