/*
 * Gives an enemy a melee attack that needs no collider: FixedTick compares distances and adds up
 * the time spent close to the hero. Init has to find the hero first, since without targetTF each
 * tick returns early. A due blow passes a dodge roll, then a critical roll, and reaches the hero
 * through ShouShang.
 */
using QZ.Client.data.tables;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// Close-range strike of an enemy: every <c>CD</c> seconds spent within its damage range of the
/// hero, one blow.
public class GFBasePuGong : QZGongFaBase
{
    public const int SoundId = 16012;

    public Transform? targetTF;
    public float addTime;
    public EnemyMono? enemyMonoCur;

    public override void Init(QZGongFaMono m_monoGongFa, int id, QZGongFaJiChuData m_data)
    {
        base.Init(m_monoGongFa, id, m_data);
        addTime = 0;
        targetTF = QZHeroRouGeManager.Instance.objHero?.Transform;
        if (targetTF == null)
        {
            World?.Log.Error("targetTF is null");
            return;
        }
        enemyMonoCur = m_monoGongFa.Owner.GetComponent<EnemyMono>();
    }

    public override void Dispose()
    {
        base.Dispose();
        enemyMonoCur = null;
        targetTF = null;
    }

    protected override void FixedTick()
    {
        // While the system is stopped addTime is kept, neither growing nor reset.
        if (QZXiTongManager.Instance.IsStopXiTong || targetTF == null || data == null)
        {
            return;
        }

        var hero = QZHeroRouGeManager.Instance.heroMonoCur;
        var body = hero?.selfTF ?? targetTF;
        if (enemyMonoCur?.data is not { } e || System.Numerics.Vector3.Distance(Transform.Position, body.Position) > e.ShangHaiFanWei)
        {
            // The time must be unbroken: leaving after 0.9 s of a 1 s CD starts the count again.
            addTime = 0;
            return;
        }
        addTime += World?.Time.Delta ?? 0f;
        if (addTime < data.CD)
        {
            return;
        }

        // Reset before the checks below, so a dodged or dropped blow costs a full CD too.
        addTime = 0;
        // A dying enemy lies still for a second; it does not strike any more.
        if (hero?.data is not { } h || enemyMonoCur.isDead)
        {
            return;
        }

        // An attack of 30 against a reduction of 12 gives 18; 10 against 10 gives 0 and is raised
        // to 5. The floor comes before the critical, so 150 percent turns that 5 into 7.
        int a = e.JiChuShangHai - h.HuDongJianShang;
        if (a <= 0)
        {
            a = 5;
        }

        var rng = CombatMath.Random;
        var at = hero.Transform.Position;
        if (rng.Range(1, 100) <= h.ShanBiLv)
        {
            CombatMath.ShowText(GFBaseFeiDan.DodgeText, at);
            return;
        }
        bool crit = rng.Range(1, 99) <= e.BaoJiLv;
        if (crit)
        {
            a = (int)(e.BaoJiShangHai / 100f * a);
        }

        hero.ShouShang(a);
        CombatMath.ShowText(CombatMath.Damage(a, crit), at);
        QZAudioManager.Instance.PlayEffectAudio(SoundId);
    }
}
