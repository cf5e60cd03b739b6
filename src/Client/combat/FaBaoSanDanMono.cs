/*
 * Fires a whole fan of pooled shots within a single call. SendFaShe stores the target's position
 * and distance in pos and dis, and Shoot launches each shot toward the point that Destination
 * derives from them. The volley ends without waiting for the flights: each FaSheDanMono moves
 * itself in FixedTick and goes back to the pool through Retire, on arrival or at its first enemy.
 */
using System.Numerics;
using QZ.Client.presentation;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// Scatter shot: seven shots at once, the centre one to the target, six fanned 10 units past it.
public class FaBaoSanDanMono : FaBaoLoopMono
{
    public const string ShotPath = "Assets/GameMain/QZ/Res/AllPrefabs/faSheSanDan.prefab";
    public const int SoundId = 16019;
    public const float ShotSpeed = 14f;

    /// Side shots, in firing order after the centre shot.
    public static readonly float[] Angles = [15f, -15f, 25f, -25f, 35f, -35f];

    public Vector3 pos;
    public float dis;

    protected override int BaseAttack => 18;
    protected override float BaseCd => 3f;
    protected override int AttackCard => 9028;
    protected override int CdCard => 9027;
    public override FaBaoFloor Floor => FaBaoFloor.B;

    protected override void SendFaShe()
    {
        objAn?.SetActive(true);
        faSheLv = 1;
        var target = GetTarget();
        if (target != null)
        {
            // Destination reads pos and dis, so both are set before the first shot; the whole fan
            // shares this one aim.
            pos = target.Position;
            dis = Vector3.Distance(Transform.Position, pos);
            QZAudioManager.Instance.PlayEffectAudio(SoundId);
            // The limit of 7 is the centre shot plus the six entries of Angles; shot 7 reads
            // Angles[5], so the two must change together.
            for (faSheLv = 1; faSheLv <= 7; faSheLv++)
            {
                Shoot(faSheLv);
            }
        }
        OnFaSheEnd();
    }

    /// The destination of shot k (1 to 7) from the start point.
    public Vector3 Destination(int k, Vector3 from)
    {
        // The centre shot ends at the target's position itself, without the extra 10 units.
        if (k <= 1)
        {
            return pos;
        }

        // With the target 5 units away, shot 2 takes Angles[0] and ends 15 units from the start,
        // turned by 15 degrees.
        var d = from + CombatMath.Rotate(CombatMath.Unit(pos - from), Angles[k - 2]) * (dis + 10f);
        return new Vector3(d.X, d.Y, 0f);
    }

    private void Shoot(int k)
    {
        var obj = GFLoadFeiDanPool.Instance.GetObj(ShotPath, Transform);
        if (obj == null)
        {
            return;
        }

        obj.SetActive(true);
        // Placed before Destination is called, because the fan is computed from the shot's world
        // position.
        obj.Transform.LocalPosition = Vector3.Zero;
        if (obj.GetComponent<FaSheDanMono>() is not { } shot)
        {
            GFLoadFeiDanPool.Instance.RecycleObj(obj, ShotPath);
            return;
        }
        shot.FaShe(jiChuShangHai, ShotSpeed, Destination(k, obj.Transform.Position), ShotPath, this);
    }
}

/// A scatter shot: flies straight to its point and hits the first enemy it touches.
public class FaSheDanMono : Component, IFeiDanShot
{
    public const float ArriveDistance = 0.25f;

    public int gongjiLv;
    public float speed;
    public Vector3 tarPos;
    public string path = "";
    public FaBaoLoopMono? faBaoMono;
    /// <summary>
    /// Set last in FaShe and cleared first in Retire, so a pooled shot neither moves nor hits.
    /// </summary>
    public bool isCanFight;

    public void FaShe(int m_gongjiLv, float m_speed, Vector3 m_tarPos, string m_path, FaBaoLoopMono m_faBaoMono)
    {
        gongjiLv = m_gongjiLv;
        speed = m_speed;
        tarPos = m_tarPos;
        path = m_path;
        faBaoMono = m_faBaoMono;
        // Detached so that the shot does not move along with the treasure; its world position is
        // kept for the rotation below.
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        Transform.Rotation = CombatMath.Angle(tarPos - Transform.Position);
        isCanFight = true;
    }

    protected override void FixedTick()
    {
        if (!isCanFight)
        {
            return;
        }

        var p = Transform.Position;
        Transform.Position = CombatMath.MoveTowards(p, tarPos, speed * (World?.Time.Delta ?? 0f));
        Transform.Rotation = CombatMath.Angle(tarPos - p);
        if (Vector3.Distance(Transform.Position, tarPos) <= ArriveDistance)
        {
            Retire();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCanFight || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        // The hit comes before Retire, which drops faBaoMono. Retire also clears the flag, so a
        // second enemy touched at the same moment is not hit.
        FaBaoHit.Hit(faBaoMono, CombatTags.EnemyOf(other), gongjiLv, FaBaoFloor.B, true, false, false);
        Retire();
    }

    public void Retire()
    {
        isCanFight = false;
        faBaoMono = null;
        GFLoadFeiDanPool.Instance.RecycleObj(Owner, path);
    }
}
