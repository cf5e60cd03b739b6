using System.Collections;
using QZ.Client.presentation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// Fire-ball spell: the balls circle the hero inside the visible part for the volley's duration
/// and burn every enemy they touch.
public class FaBaoHuoQiuShuMono : FaBaoLoopMono
{
    public const int SoundId = 16014;

    public List<SceneObject> objFeiJianMap = [];
    public float chiXuTime = 3f;

    private WaitSeconds durationWait = new(3f);
    public int addShiFang;

    private ResumableTask? durationTask;

    protected override int BaseAttack => 12;
    protected override float BaseCd => 3.8f;
    protected override int AttackCard => 9024;
    protected override int CdCard => 9023;
    public override FaBaoFloor Floor => FaBaoFloor.A;
    public override bool Effect => true;

    protected override void SetFixedValues() => chiXuTime = 3f;

    protected override void OnCreated()
    {
        foreach (var ball in objFeiJianMap)
        {
            if (ball.GetComponent<HuoQiuShuMono>() is { } b)
            {
                b.mono = this;
                b.Init(this);
            }
        }
    }

    protected override void SendFaShe()
    {
        objAn?.SetActive(true);
        foreach (var ball in objFeiJianMap)
        {
            ball.GetComponent<HuoQiuShuMono>()?.FaShe();
            QZAudioManager.Instance.PlayEffectAudio(SoundId);
        }
        StopTask(durationTask);
        durationTask = StartTask(Duration());
    }

    protected override void CleanUpVolley()
    {
        foreach (var ball in objFeiJianMap)
        {
            ball.GetComponent<HuoQiuShuMono>()?.HuiShou();
        }
    }

    public override void Dispose()
    {
        StopTask(durationTask);
        durationTask = null;
        foreach (var ball in objFeiJianMap)
        {
            ball.GetComponent<HuoQiuShuMono>()?.Dispose();
        }

        base.Dispose();
    }

    private IEnumerator Duration()
    {
        // The wait is kept while the duration stays, so a volley makes no new one.
        if (durationWait.Seconds != chiXuTime)
        {
            durationWait = new WaitSeconds(chiXuTime);
        }

        yield return durationWait;
        durationTask = null;
        OnFaSheEnd();
    }
}

/// A fire ball: never used up, it hurts every enemy it touches while its treasure shows it.
public class HuoQiuShuMono : Component
{
    public FaBaoLoopMono? mono;
    public List<Transform> objMap = [];

    public void Init(FaBaoLoopMono owner) => mono = owner;

    public void FaShe() { }

    public void HuiShou() { }

    public void Dispose() { }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (mono == null || !other.CompareTag(CombatTags.Enemy))
        {
            return;
        }

        FaBaoHit.Hit(mono, CombatTags.EnemyOf(other), mono.jiChuShangHai);
    }
}

/// Turns its object at a steady rate in fixed ticks: the fire balls' circle and the waves' spin.
public class FaBaoSpinMono : Component
{
    public float degreesPerSecond = 240f;

    protected override void FixedTick() => Transform.LocalRotation += degreesPerSecond * (World?.Time.Delta ?? 0f);
}
