/*
 * Runs a volley in which foxes appear in turn and shoot pooled balls that chase enemies. OnCreated
 * makes the foxes once; SendFaShe then starts two tasks side by side, Release to bring out the
 * foxes and Duration to end the volley. Each released fox moves to the projectile root and runs
 * its own Shots task, taking a target from the treasure for every ball. When Duration ends,
 * OnFaSheEnd calls the foxes home and starts the cooldown, while balls already in flight carry on
 * until they hit or lose their target.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.presentation;
using QZ.Client.stage;
using QZ.Engine.Animation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// Spirit foxes: three foxes appear 0.8 s apart around the hero and spit fox-fire balls at the
/// nearest enemy until the six-second volley ends; the balls heal the hero now and then.
public class FaBaoLingHuMono : FaBaoXiXueMono
{
    public const string FoxPath = "Res/SpineObj/lingHu";
    public const int FoxSoundId = 16014;
    public const float ReleaseStep = 0.8f;

    public float chiXuTime = 6f;

    private WaitSeconds durationWait = new(6f);
    public List<SceneObject> objLingHuMap = [];

    private static readonly WaitSeconds releaseStep = new(ReleaseStep);
    private ResumableTask? releaseTask;
    private ResumableTask? durationTask;

    protected override int BaseAttack => 8;
    protected override float BaseCd => 6f;
    protected override int AttackCard => 9026;
    protected override int CdCard => 9025;
    public override FaBaoFloor Floor => FaBaoFloor.B;
    public override bool Crit => false;

    /// <summary>
    /// Runs inside each InitData, before the bonuses are applied.
    /// </summary>
    protected override void ResetStats()
    {
        allHuiXue = 0;
        chiXuTime = 6f;
    }

    protected override void OnCreated()
    {
        // A repeated Init keeps the foxes it has; Dispose empties the list, so a later Init makes
        // new ones.
        if (objLingHuMap.Count > 0)
        {
            return;
        }

        var parent = objAn?.Transform ?? Transform;
        for (int i = 0; i < 3; i++)
        {
            // Made at the visible part itself, where every later volley puts them back too.
            var fox = StageObjects.Current.InstantiateBuiltin(FoxPath, parent.Position, parent);
            if (fox == null)
            {
                World?.Log.Error("fox template not found:" + FoxPath);
                return;
            }
            fox.Transform.LocalPosition = Vector3.Zero;
            objLingHuMap.Add(fox);
            fox.GetComponent<LingHuMono>()?.Init(this, parent);
        }
    }

    protected override void SendFaShe()
    {
        objAn?.SetActive(true);
        foreach (var fox in objLingHuMap)
        {
            // Hidden until Release reaches it, so no fox from the last volley is seen before its
            // turn.
            fox.SetActive(false);
        }

        // Counts releases from 1, and Release uses it less one as the list index.
        faSheLv = 1;
        StopTask(releaseTask);
        StopTask(durationTask);
        releaseTask = StartTask(Release());
        durationTask = StartTask(Duration());
    }

    /// <summary>
    /// Stops only the release task: the usual caller is Duration itself, which has already cleared
    /// its own handle.
    /// </summary>
    protected override void CleanUpVolley()
    {
        StopTask(releaseTask);
        releaseTask = null;
        foreach (var fox in objLingHuMap)
        {
            fox.GetComponent<LingHuMono>()?.HuiShou();
        }
    }

    public override void Dispose()
    {
        // Both tasks end before the foxes are destroyed, so Release cannot wake up and reach for
        // one that is gone.
        StopTask(releaseTask);
        StopTask(durationTask);
        releaseTask = durationTask = null;
        foreach (var fox in objLingHuMap)
        {
            fox.GetComponent<LingHuMono>()?.Dispose();
            fox.Destroy();
        }
        objLingHuMap.Clear();
        base.Dispose();
    }

    /// <summary>
    /// Foxes come out at about 0.8, 1.6 and 2.4 s. The count rises even when the list is shorter
    /// than three, so the loop still ends.
    /// </summary>
    private IEnumerator Release()
    {
        do
        {
            yield return releaseStep;
            if (faSheLv - 1 < objLingHuMap.Count)
            {
                var fox = objLingHuMap[faSheLv - 1];
                fox.SetActive(true);
                fox.GetComponent<LingHuMono>()?.FaShe();
                QZAudioManager.Instance.PlayEffectAudio(FoxSoundId);
            }
            faSheLv++;
        }
        while (faSheLv <= 3);
        releaseTask = null;
    }

    private IEnumerator Duration()
    {
        // The wait is kept while the duration stays, so a volley makes no new one.
        if (durationWait.Seconds != chiXuTime)
        {
            durationWait = new WaitSeconds(chiXuTime);
        }

        // The volley's end cuts the later foxes short. Within 6 s the first, out at 0.8 s, can
        // finish its nine shots by 5.3 s, while the third, out at 2.4 s, gets to about seven.
        yield return durationWait;
        durationTask = null;
        OnFaSheEnd();
    }
}

/// One spirit fox: stands where it was released, playing its "Dead" animation, and spits up to
/// nine balls 0.5 s apart at its treasure's target.
public class LingHuMono : Component
{
    public const string BallPath = "Assets/GameMain/QZ/Res/AllPrefabs/faSheQiu.prefab";
    public const string SkeletonPath = "Assets/GameMain/QZ/Res/Art/Spine/lingHu.skel.json";
    public const int BallSoundId = 16021;
    public const float ShotStep = 0.5f;
    public const float BallSpeed = 14f;
    public const int MaxShots = 9;

    public Transform? oldTF;
    public FaBaoLoopMono? faBaoMono;
    public Transform? pos1;
    public Transform? pos2;
    public Transform? tfAnim;
    public SkeletonAnimation? sa;
    public int faSheLv;

    private static readonly WaitSeconds shotStep = new(ShotStep);
    private bool hooked;

    public void Init(FaBaoLoopMono owner, Transform home)
    {
        faBaoMono = owner;
        oldTF = home;
        // Looks under tfAnim first, then under the whole fox, and includes inactive objects in
        // both searches.
        sa = tfAnim?.Owner.GetComponentInChildren<SkeletonAnimation>(true) ?? Owner.GetComponentInChildren<SkeletonAnimation>(true);
        StageObjects.Current.BindSkeleton(sa, SkeletonPath);
        // The flag keeps a second Init from subscribing the handlers twice.
        if (sa?.skeletonData != null && !hooked)
        {
            sa.AnimationState.Start += OnAnim;
            sa.AnimationState.End += OnAnim;
            sa.AnimationState.Complete += OnAnim;
            hooked = true;
        }
    }

    /// <summary>
    /// The random offset is applied while the fox is still under its home, then the world position
    /// is kept on the move to the root. The fox thus appears near the hero but stays put when the
    /// hero walks on.
    /// </summary>
    public void FaShe()
    {
        var p = Transform.LocalPosition;
        Transform.LocalPosition = GetRandomPos(p);
        Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        SetAnim(HeroAnimType.Die, true);
        faSheLv = 1;
        StartTask(Shots());
    }

    /// A point up to 1.5 units around a local position, z 0.
    public Vector3 GetRandomPos(Vector3 p)
    {
        var rng = CombatMath.Random;
        // Each axis is rolled on its own, so the area is a square and a corner lies about 2.1
        // units away.
        float r1 = rng.Range(-1.5f, 1.5f);
        float r2 = rng.Range(-1.5f, 1.5f);
        return new Vector3(p.X + r1, p.Y + r2, 0f);
    }

    public Vector3 GetRandomPos() => GetRandomPos(Transform.LocalPosition);

    /// <summary>
    /// A point with the same x as the fox counts as being on the right.
    /// </summary>
    public bool IsZuo(Vector3 pos) => pos.X < Transform.Position.X;

    public void HuiShou()
    {
        // Ends the Shots task even when the home is gone; in that case the fox just stays where it
        // is.
        StopAllTasks();
        if (oldTF == null || oldTF.Owner.IsDestroying)
        {
            return;
        }

        Transform.SetParent(oldTF, keepWorldPosition: false);
        Transform.LocalPosition = Vector3.Zero;
    }

    public void Dispose()
    {
        // Has to come before oldTF is cleared, since HuiShou needs it to put the fox back.
        HuiShou();
        faBaoMono = null;
        oldTF = null;
        if (sa != null && hooked)
        {
            sa.AnimationState.Start -= OnAnim;
            sa.AnimationState.End -= OnAnim;
            sa.AnimationState.Complete -= OnAnim;
        }
        hooked = false;
        sa = null;
    }

    public void SetAnim(HeroAnimType animType, bool isLoop)
    {
        int v = (int)animType;
        // Values outside 0 to 8 and a missing skeleton change nothing; values in range without a
        // name of their own play "Idle".
        if (v < 0 || v > 8 || sa?.skeletonData == null)
        {
            return;
        }

        string name = animType switch
        {
            HeroAnimType.Run => "Walk",
            HeroAnimType.Die => "Dead",
            HeroAnimType.Attack01 or HeroAnimType.Attack02 => "Attack",
            _ => "Idle",
        };
        sa.AnimationState.SetAnimation(0, name, isLoop);
    }

    public void SetBoolIsLoop(bool isSet)
    {
        if (sa != null)
        {
            sa.loop = isSet;
        }
    }

    public void SetForChaoXiang(bool isZuo)
    {
        if (sa is { Valid: true })
        {
            sa.Skeleton.ScaleX = isZuo ? -1f : 1f;
        }
    }

    private IEnumerator Shots()
    {
        do
        {
            // Waits before the first ball too. A turn on which Shoot finds no target still counts
            // towards MaxShots.
            yield return shotStep;
            Shoot();
            faSheLv++;
        }
        while (faSheLv <= MaxShots);
    }

    private void Shoot()
    {
        // The target is chosen afresh for each ball, as seen from the treasure and not from the
        // fox. The treasure's range is not checked again here.
        if (faBaoMono is not { IsLive: true } owner || owner.GetTarget() is not { } target)
        {
            return;
        }

        QZAudioManager.Instance.PlayEffectAudio(BallSoundId);
        var ball = GFLoadFeiDanPool.Instance.GetObj(BallPath, Transform);
        if (ball == null)
        {
            return;
        }

        bool left = IsZuo(target.Position);
        if (tfAnim != null)
        {
            tfAnim.LocalScale = left ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        }

        var muzzle = left ? pos2 : pos1;
        // The muzzle offset is set before the move to the root, which keeps the world position; in
        // the other order it would be measured from the root.
        ball.Transform.LocalPosition = muzzle?.LocalPosition ?? Vector3.Zero;
        ball.Transform.SetParent(CombatMath.Root, keepWorldPosition: true);
        if (ball.GetComponent<FaSheQiuMono>() is { } shot)
        {
            // The attack is fixed when the ball leaves, so later stats changes do not reach it.
            shot.FaShe(owner.jiChuShangHai, BallSpeed, target, BallPath, owner);
        }
        else
        {
            // An object without the shot component would never return itself, so it goes back to
            // the pool at once.
            GFLoadFeiDanPool.Instance.RecycleObj(ball, BallPath);
        }
    }

    private static void OnAnim(TrackEntry entry) { }
}

/// A fox-fire ball: chases its enemy, hurts the first enemy it touches and heals the hero now
/// and then.
public class FaSheQiuMono : Component, IFeiDanShot
{
    public int gongJilv;
    public FaBaoLoopMono? faBaoMono;
    public float speed = 1f;
    public bool isCanFigth;
    public Transform? tarTF;
    public string path = "";

    public void Init() { }

    public void Dispose() { }

    /// <summary>
    /// Sets every field the flight uses, because a pooled ball comes back with its references
    /// cleared. The path must be the one the ball was taken with, as HuiShou recycles it under that
    /// path.
    /// </summary>
    public void FaShe(int m_gongjiLv, float m_speed, Transform tfTarget, string m_path, FaBaoLoopMono m_faBaoMono)
    {
        gongJilv = m_gongjiLv;
        speed = m_speed;
        tarTF = tfTarget;
        path = m_path;
        faBaoMono = m_faBaoMono;
        isCanFigth = true;
    }

    protected override void FixedTick()
    {
        if (!isCanFigth)
        {
            return;
        }

        // A ball whose target has died or been hidden is recycled and does not look for another.
        if (!CombatMath.Alive(tarTF))
        {
            HuiShou();
            return;
        }
        Transform.Position = CombatMath.MoveTowards(Transform.Position, tarTF!.Position, speed * (World?.Time.Delta ?? 0f));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (!isCanFigth || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        // Whichever enemy is touched first takes the hit, even if it is not the target. The rules
        // are passed here directly, so changing Floor, Crit or LifeSteal on the treasure does not
        // alter the balls. With a disposed treasure no damage is dealt, yet the ball is still used
        // up.
        FaBaoHit.Hit(faBaoMono, CombatTags.EnemyOf(other), gongJilv, FaBaoFloor.B, false, false, true);
        HuiShou();
    }

    public void HuiShou()
    {
        // Cleared first, so a further contact or tick does nothing once the ball is spent.
        isCanFigth = false;
        faBaoMono = null;
        tarTF = null;
        GFLoadFeiDanPool.Instance.RecycleObj(Owner, path);
    }

    public void Retire() => HuiShou();
}
