/*
 * Sends sword-qi waves from the hero to fixed points and brings them back for reuse. OnCreated
 * lets each wave record its home pose and hides it; SendFaShe shows the waves and launches them,
 * after which each moves itself in FixedTick. A wave that arrives calls OnFaSheEnd on its treasure
 * and returns to its home parent. As every arrival sets cdTime back to zero, the last one decides
 * when the cooldown really begins.
 */
using System.Numerics;
using QZ.Client.presentation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// Sword-qi waves: each wave flies out to its own fixed point, cutting through every enemy, and
/// the cooldown counts from the last wave home.
public class FaBaoJianQiBoMono : FaBaoLoopMono
{
    public const int SoundId = 16016;

    public List<SceneObject> objFeiJianMap = [];
    public Transform? mapTF;
    public int addShiFang;

    protected override int BaseAttack => 26;
    protected override float BaseCd => 4f;
    protected override int AttackCard => 9022;
    protected override int CdCard => 9021;
    protected override Vector3? LocalOffset => null;
    public override FaBaoFloor Floor => FaBaoFloor.A;
    public override bool Effect => true;

    protected override void SetFixedValues() => moveSpeed = 22f;

    protected override void OnCreated()
    {
        foreach (var wave in objFeiJianMap)
        {
            // Init must see the wave in its template pose, as it stores the local position and
            // rotation that GoHome restores.
            wave.GetComponent<JianQiBoMono>()?.Init(mapTF ?? Transform, this);
            wave.SetActive(false);
        }
    }

    protected override void SendFaShe()
    {
        foreach (var wave in objFeiJianMap)
        {
            // The wave must be active before it is launched, because its movement runs in its own
            // fixed tick.
            wave.SetActive(true);
            wave.GetComponent<JianQiBoMono>()?.FaShe(moveSpeed);
            QZAudioManager.Instance.PlayEffectAudio(SoundId);
        }
    }

    public override void Dispose()
    {
        // The base goes first so IsLive is already false when the waves are called home. Waves
        // being destroyed are left alone, since moving them to another parent would serve nothing.
        base.Dispose();
        foreach (var wave in objFeiJianMap)
        {
            if (!wave.IsDestroying)
            {
                wave.GetComponent<JianQiBoMono>()?.Dispose();
            }
        }
    }
}

/// One sword-qi wave.
public class JianQiBoMono : Component
{
    public const float ArriveDistance = 0.25f;

    public Vector3 posLocal;
    public Transform? mapTF;
    public bool isCanMove;
    public Vector3 tarPos;
    public float speed;
    public FaBaoLoopMono? faBaoMono;

    /// Destination marker, set in the template.
    public Transform? cenTF;

    private float homeRotation;

    public void Init(Transform m_mapTF, FaBaoLoopMono m_faBaoMono)
    {
        posLocal = Transform.LocalPosition;
        homeRotation = Transform.LocalRotation;
        mapTF = m_mapTF;
        faBaoMono = m_faBaoMono;
        isCanMove = false;
    }

    public void FaShe(float m_speed)
    {
        speed = m_speed;
        // The marker is read once, so the hero's later steps do not bend the path. Without a
        // marker the target is the wave's own position, and it goes home on its next fixed tick.
        tarPos = cenTF?.Position ?? Transform.Position;
        // Under the projectile root the wave no longer moves along with the hero.
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        isCanMove = true;
    }

    protected override void FixedTick()
    {
        if (!isCanMove)
        {
            return;
        }

        // At speed 22 a tick of 0.02 s moves the wave 0.44 units, and the step stops at the target
        // instead of passing it.
        Transform.Position = CombatMath.MoveTowards(Transform.Position, tarPos, speed * (World?.Time.Delta ?? 0f));
        if (Vector3.Distance(Transform.Position, tarPos) <= ArriveDistance)
        {
            HuiShou();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCanMove || faBaoMono == null || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        // The attack is read at the moment of contact, so a stats change during the flight counts.
        // The wave flies on afterwards and can hit further enemies.
        FaBaoHit.Hit(faBaoMono, CombatTags.EnemyOf(other), faBaoMono.jiChuShangHai);
    }

    public void HuiShou()
    {
        isCanMove = false;
        // Only a live treasure has a cooldown to restart; the wave goes home either way.
        if (faBaoMono is { IsLive: true })
        {
            faBaoMono.OnFaSheEnd();
        }

        GoHome();
    }

    /// <summary>
    /// Unlike HuiShou, this ends the flight without starting a cooldown.
    /// </summary>
    public void Dispose()
    {
        isCanMove = false;
        GoHome();
    }

    private void GoHome()
    {
        if (mapTF != null && !mapTF.Owner.IsDestroying)
        {
            Transform.SetParent(mapTF, keepWorldPosition: false);
            Transform.LocalPosition = posLocal;
            // The rotation is restored as well, because a spinning component may have turned the
            // wave in flight.
            Transform.LocalRotation = homeRotation;
            Owner.SetActive(false);
            return;
        }
        // Its treasure went without calling it home: nothing would ever reuse it.
        Owner.Destroy();
    }
}
