/*
 * Throws one sword per volley and takes it back. SendFaShe picks the target, wakes the sword and
 * calls its FaShe; from there the sword steers itself in FixedTick, first to a far point fixed at
 * launch, then to wherever the hero is. HuiShou lands it and reports through FaSheEnd, which
 * closes the volley. Init has to run before a launch, since it hands the sword its home transform
 * and the treasure it reports to.
 */
using System.Numerics;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// Returning flying sword: flies 18 units toward the target, then back to the hero, cutting
/// every enemy on the way out and back; the cooldown starts when it is home.
public class FaBaoQingLongFeiJianMono : FaBaoLoopMono
{
    public SceneObject? objFeiJian;
    public Transform? objTF;
    public Transform? targetEnemyTF;
    public float banJing = 18f;
    public float sheJiSuDu = 0.1f;

    /// The volley flag under this member's own name.
    public bool isFaSheing => isCanFaSheing;

    protected override int BaseAttack => 14;
    protected override float BaseCd => 3.6f;
    protected override int AttackCard => 9020;
    protected override int CdCard => 9019;
    protected override Vector3? LocalOffset => new Vector3(-0.35f, 5.27f, 0f);
    public override FaBaoFloor Floor => FaBaoFloor.A;
    public override bool Effect => true;

    protected override void SetFixedValues()
    {
        moveSpeed = 20f;
        banJing = 18f;
        gongJiFanWei = 8f;
        sheJiSuDu = 0.1f;
    }

    protected override void OnCreated() => objFeiJian?.GetComponent<QingLongFeiJianMono>()?.Init(objTF ?? Transform, this);

    protected override void SendFaShe()
    {
        targetEnemyTF = GetTarget();
        if (objFeiJian?.GetComponent<QingLongFeiJianMono>() is not { } sword || targetEnemyTF == null)
        {
            // No sword takes off on this path, so no landing would report the end later; the
            // volley is closed at once.
            OnFaSheEnd();
            return;
        }
        // HuiShou leaves the sword inactive, so it is woken before the launch.
        objFeiJian.SetActive(true);
        sword.FaShe(targetEnemyTF, moveSpeed, banJing);
    }

    public void FaSheEnd() => OnFaSheEnd();

    public override void Dispose()
    {
        base.Dispose();
        // A flying sword hangs under CombatMath.Root, not under this treasure, so it is brought
        // home explicitly; one already being destroyed is left alone.
        if (objFeiJian is { IsDestroying: false })
        {
            objFeiJian.GetComponent<QingLongFeiJianMono>()?.Dispose();
        }
    }
}

/// The returning sword.
public class QingLongFeiJianMono : Component
{
    public const int SoundId = 16015;
    public const float ArriveDistance = 0.5f;

    public float banJing = 10.5f;
    public Transform? targetTF;
    public Transform? parTF;
    /// <summary>
    /// True from FaShe until HuiShou; movement, cuts and the end report depend on it.
    /// </summary>
    public bool isCanFaShe;
    public FaBaoQingLongFeiJianMono? faBaoMono;
    public Vector3 zuiYuanPos;
    public float moveSpeed = 10f;
    public bool isFanHui;

    public void Init(Transform m_parTF, FaBaoQingLongFeiJianMono m_faBaoMono)
    {
        parTF = m_parTF;
        faBaoMono = m_faBaoMono;
    }

    public void FaShe(Transform m_targetTF, float m_moveSpeed, float m_banJing)
    {
        targetTF = m_targetTF;
        moveSpeed = m_moveSpeed;
        banJing = m_banJing;
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        // The far point ignores later moves of the target. From (0, 0) toward (3, 4) with banJing
        // 18 it is (0.6, 0.8) * 18 = (10.8, 14.4).
        zuiYuanPos = GetFarthestPoint(Transform.Position, targetTF.Position, banJing);
        isFanHui = false;
        isCanFaShe = true;
        QZAudioManager.Instance.PlayEffectAudio(SoundId);
    }

    /// The point <paramref name="distanceToC"/> from A toward B; straight right when A is B.
    public static Vector3 GetFarthestPoint(Vector3 pointA, Vector3 pointB, float distanceToC) =>
        pointA + CombatMath.Unit(pointB - pointA) * distanceToC;

    protected override void FixedTick()
    {
        if (!isCanFaShe)
        {
            return;
        }

        Vector3 aim;
        if (isFanHui)
        {
            // Read anew each tick, so the way home follows a moving hero; with no live body to aim
            // at, the sword lands at once.
            var hero = QZHeroRouGeManager.Instance.heroMonoCur;
            var body = hero == null ? null : hero.selfTF ?? hero.Transform;
            if (!CombatMath.Alive(body))
            {
                HuiShou();
                return;
            }
            aim = body!.Position;
        }
        else
        {
            aim = zuiYuanPos;
        }
        var p = Transform.Position;
        Transform.Position = CombatMath.MoveTowards(p, aim, moveSpeed * (World?.Time.Delta ?? 0f));
        // The direction is taken from the position before the step, because a step that ends on
        // the aim leaves none.
        Transform.Rotation = CombatMath.Angle(aim - p);
        if (Vector3.Distance(Transform.Position, aim) <= ArriveDistance)
        {
            if (isFanHui)
            {
                HuiShou();
            }
            else
            {
                // Only the leg changes here; the next tick aims at the hero.
                isFanHui = true;
            }
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCanFaShe || faBaoMono == null || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        FaBaoHit.Hit(faBaoMono, CombatTags.EnemyOf(other), faBaoMono.jiChuShangHai);
    }

    public void HuiShou()
    {
        // Read before the flag is cleared: Dispose also lands a resting sword, which must not
        // report the end of a volley.
        bool wasFlying = isCanFaShe;
        isCanFaShe = false;
        isFanHui = false;
        targetTF = null;
        if (wasFlying && faBaoMono is { IsLive: true })
        {
            faBaoMono.FaSheEnd();
        }

        // With its home gone the detached sword has nothing to return to, so it destroys itself.
        if (parTF == null || parTF.Owner.IsDestroying)
        {
            Owner.Destroy();
            return;
        }
        Transform.SetParent(parTF, keepWorldPosition: false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = 0f;
        Owner.SetActive(false);
    }

    public void Dispose() => HuiShou();
}
