/*
 * Drops a short series of damaging areas near the treasure. SendFaShe starts the Bursts task and
 * ends the volley straight away, so the bursts appear while the treasure has already moved on.
 * Each Burst takes an object from the pool and launches its RongJieAMono, which holds the damage
 * and the owner; its Launched event makes RongJieBMono restart the growth. RongJieBMono deals the
 * hits and, once the time is up, ends the burst through RongJieAMono.HuiShow, which returns the
 * object to the pool.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.presentation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// Melting bursts: three bursts of lava 0.5 s apart around the hero, each hurting every enemy
/// that enters its area while it lasts.
public class FaBaoRongJieMono : FaBaoLoopMono
{
    public const string BurstPath = "Assets/GameMain/QZ/Res/AllPrefabs/rouDanMap.prefab";
    public const int SoundId = 16020;
    public const float BurstStep = 0.5f;
    public const float BurstReach = 2.6f;

    public Vector3 pos;
    public float dis;

    private static readonly WaitSeconds burstStep = new(BurstStep);
    private ResumableTask? burstTask;

    protected override int BaseAttack => 18;
    protected override float BaseCd => 4f;
    protected override int AttackCard => 9030;
    protected override int CdCard => 9029;
    public override FaBaoFloor Floor => FaBaoFloor.B;

    protected override void SendFaShe()
    {
        objAn?.SetActive(true);
        // Counts the bursts, so it is set before the task that reads it starts.
        faSheLv = 1;
        QZAudioManager.Instance.PlayEffectAudio(SoundId);
        // Two running tasks would both advance faSheLv and cut the series short.
        StopTask(burstTask);
        burstTask = StartTask(Bursts());
        OnFaSheEnd();
    }

    public override void Dispose()
    {
        // Cancels only bursts still to come; those already out run on until their time is up or an
        // enemy enters and finds the owner no longer live.
        StopTask(burstTask);
        burstTask = null;
        base.Dispose();
    }

    private IEnumerator Bursts()
    {
        do
        {
            // Waiting first puts the bursts at 0.5, 1.0 and 1.5 s; faSheLv goes from 1 to 4 and
            // the loop ends.
            yield return burstStep;
            Burst();
            faSheLv++;
        }
        while (faSheLv <= 3);
        burstTask = null;
    }

    private void Burst()
    {
        var obj = GFLoadFeiDanPool.Instance.GetObj(BurstPath, Transform);
        if (obj == null)
        {
            return;
        }

        obj.SetActive(true);
        var rng = CombatMath.Random;
        float r1 = rng.Range(-1f, 1f);
        float r2 = rng.Range(-1f, 1f);
        // The random pair gives only a direction, the length is fixed: (0.3, 0.4) becomes (0.6,
        // 0.8) * 2.6 = (1.56, 2.08).
        obj.Transform.LocalPosition = Transform.LocalPosition + CombatMath.Unit(new Vector3(r1, r2, 0f)) * BurstReach;
        if (obj.GetComponent<RongJieAMono>() is { } burst)
        {
            burst.FaShe(jiChuShangHai, BurstPath, this);
        }
        else
        {
            // Without a RongJieAMono nothing would hand the object back later, so it is recycled
            // here.
            GFLoadFeiDanPool.Instance.RecycleObj(obj, BurstPath);
        }
    }
}

/// A burst: stays where it appeared until its animation ends.
public class RongJieAMono : Component, IFeiDanShot
{
    public string path = "";
    public int gongJilv;
    public FaBaoLoopMono? faBaoMono;
    public bool isCanFigth;

    /// Called with each launch, so the area can restart its animation.
    public event Action? Launched;

    public void FaShe(int m_gongjiLv, string m_path, FaBaoLoopMono m_faBaoMono)
    {
        // Damage is fixed at launch; a later change of the treasure's attack does not reach this
        // burst.
        gongJilv = m_gongjiLv;
        path = m_path;
        faBaoMono = m_faBaoMono;
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        // Set before the event, so that its handlers see a running burst.
        isCanFigth = true;
        Launched?.Invoke();
    }

    public void HuiShow()
    {
        // The end can be asked for from several places; the flag makes sure a launch is recycled
        // only once.
        if (!isCanFigth)
        {
            return;
        }

        isCanFigth = false;
        faBaoMono = null;
        GFLoadFeiDanPool.Instance.RecycleObj(Owner, path);
    }

    public void Retire() => HuiShow();
}

/// The burst's area: hurts every enemy on entry and ends the burst when its animation, of
/// <see cref="animSeconds"/>, is over.
public class RongJieBMono : Component
{
    public RongJieAMono? rongA;
    public float animSeconds = 0.8f;
    public float startScale = 0.4f;

    private float time;

    protected override void Awake()
    {
        if (rongA != null)
        {
            rongA.Launched += Restart;
        }
    }

    protected override void OnDestroy()
    {
        if (rongA != null)
        {
            rongA.Launched -= Restart;
        }
    }

    private void Restart()
    {
        // A pooled burst still has the time and full size of its last run.
        time = 0f;
        Transform.LocalScale = new Vector3(startScale);
    }

    protected override void FixedTick()
    {
        if (rongA is not { isCanFigth: true })
        {
            return;
        }

        time += World?.Time.Delta ?? 0f;
        // With startScale 0.4 and animSeconds 0.8, at 0.4 s k is 0.5 and the scale 0.7. A duration
        // of zero or less avoids the division, shows full size and ends on this tick.
        float k = animSeconds > 0 ? MathF.Min(1f, time / animSeconds) : 1f;
        Transform.LocalScale = new Vector3(startScale + (1f - startScale) * k);
        if (time >= animSeconds)
        {
            HuiShow();
        }
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (rongA is not { isCanFigth: true } burst || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        // An owner that is no longer live deals no damage; its burst ends at the first such
        // contact.
        if (burst.faBaoMono is not { IsLive: true } owner)
        {
            burst.HuiShow();
            return;
        }
        FaBaoHit.Hit(owner, CombatTags.EnemyOf(other), burst.gongJilv, FaBaoFloor.B, true, false, false);
    }

    public void HuiShow() => rongA?.HuiShow();
}
