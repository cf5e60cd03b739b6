/*
 * Runs the hero of a stage from Init to Dispose. Init binds the animation and, if the run's hero
 * state is 1, builds the combat record from the server's bonuses and starts the mining task.
 * Damage and healing then change the health inside that record, while AddJiaCheng adds stage
 * bonuses and rebuilds the record around that health. Trigger callbacks only note which deposit
 * the hero touches; the WaJue task polls those fields, times the blows and calls Blow. Animation
 * changes go out through HeroManager, whose event comes back to the base class.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.presentation;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Physics;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.hero;

/// The hero of a stage: its combat record with the bonuses applied, damage and healing, the
/// bonuses gained during the stage, mining the deposits it stands on, and the animation state
/// the joystick chooses.
public class HeroMono : HeroAnimatedMono
{
    public const string TagJingLingShi = "JingLingShi";
    public const string TagLvLingShi = "LvLingShi";
    public const int HealEffectId = 3002;
    public const int MiningSoundId = 16017;
    public const float MiningStep = 0.1f;

    public HeroRouGeData? data;
    public HeroRouGeAddData? addData;
    public HeroRouGeAddData? addAllData;
    public Component? gongFaMono;
    public HeroXueTaioMono? xueTiaoMono;

    /// The treasure holder (the run's view of it is <see cref="run.IHeroFaBao"/>).
    public Component? faBaoMono;
    public Transform? selfTF;
    public Transform? xueTiaoTF;
    public Transform? objTest1;
    public Transform? objTest2;
    /// <summary>
    /// Base blow interval in seconds, so a larger value mines slower. WaJue sets it back to 1 at
    /// the end of each step, so another value counts for one step at most.
    /// </summary>
    public float waJueSpeed = 1f;
    public bool isCanWaJue;
    public SceneObject? objWaJue;
    /// <summary>
    /// Kind of deposit touched: 0 none, 1 for TagJingLingShi, 2 for TagLvLingShi. Blow picks the
    /// argument of PlayWaJue by it.
    /// </summary>
    public int lvLingShi;
    public float waJueTime;

    private ResumableTask? miningTask;

    public void Init()
    {
        BindAnimation();

        var run = QZHeroRouGeManager.Instance;
        // In any other state only the animation is bound; on a fresh component the record stays
        // null, and damage and healing then return at once.
        if (run.HeroState != 1)
        {
            return;
        }

        addData = HeroRecords.ServerAddData(run.CurHeroId);
        data = HeroRecords.Combined(run.CurHeroId, addData);
        // Starts empty, unlike addData, which starts from the server's bonuses; AddJiaCheng adds
        // to both, so this one holds the stage's gains alone.
        addAllData = new HeroRouGeAddData();
        if (data != null)
        {
            run.SetShiQuFanWei(data.ShiQuFanWeiLv / 100f);
        }

        QZHeroRouGeShengJiManager.Instance.Init();
        xueTiaoMono = Owner.GetComponent<HeroXueTaioMono>();
        xueTiaoMono?.Init(xueTiaoTF ?? Transform);
        faBaoMono ??= Owner.GetComponent<QZ.Client.combat.HeroFaBaoMono>();
        (faBaoMono as QZ.Client.combat.HeroFaBaoMono)?.Init();
        waJueSpeed = 1f;
        WaJueNow();
    }

    public void ShouShang(int value)
    {
        if (data == null)
        {
            return;
        }

        data.XueLiang -= value;
        if (data.XueLiang > 0)
        {
            xueTiaoMono?.SetXue(Fraction());
            return;
        }
        data.XueLiang = 0;
        QZAGuanKaManager.Instance.SetOnGameOver(false);
    }

    public void HuiFuXueLiang(int value)
    {
        if (data == null)
        {
            return;
        }

        // Healing stops at the maximum: 90 + 30 with a maximum of 100 gives 100.
        data.XueLiang = Math.Min(data.XueLiang + value, data.XueLiangMax);
        xueTiaoMono?.SetXue(Fraction());
        var body = selfTF ?? Transform;
        var p = body.Position;
        EffectManager.Instance.LoadEffect(HealEffectId, Transform, new Vector3(p.X, p.Y + 0.89f, 0), new Vector3(2.4f));
    }

    public void XiaoHaoLingLi(int value) { }

    /// Adds a bonus bought or picked in the stage (ids 9001 to 9015) and rebuilds the record,
    /// keeping the current health.
    public void AddJiaCheng(int addId, int addCount)
    {
        if (addData != null && addAllData != null)
        {
            Add(addData, addId, addCount);
            Add(addAllData, addId, addCount);
        }
        if (addData != null)
        {
            InitAddOverData(data?.XueLiang ?? 0, addData);
        }
    }

    public void InitAddOverData(int nowXueLv, HeroRouGeAddData dataAdd)
    {
        data = HeroRecords.Combined(QZHeroRouGeManager.Instance.CurHeroId, dataAdd);
        if (data != null)
        {
            // The rebuilt record's health is overwritten, so a bonus changes the attributes
            // without healing or hurting the hero.
            data.XueLiang = nowXueLv;
        }
    }

    /// Restarts the mining task.
    public void WaJueNow()
    {
        // Stops the old task first, since two running loops would both add to waJueTime and the
        // blows would come twice as fast.
        StopTask(miningTask);
        miningTask = Owner.ActiveInHierarchy ? StartTask(WaJue()) : null;
    }

    public void Dispose()
    {
        UnbindAnimation();
        data = null;
        addData = null;
        addAllData = null;
        (gongFaMono as QZ.Client.combat.QZGongFaMono)?.Dispose();
        gongFaMono = null;
        (faBaoMono as QZ.Client.combat.HeroFaBaoMono)?.Dispose();
        xueTiaoMono?.Dispose();
        xueTiaoMono = null;
        StopTask(miningTask);
        miningTask = null;
    }

    /// The blow interval: one second less a hundredth per mining-speed point, at least 0.3 s.
    public float BlowInterval() => Math.Max(0.3f, waJueSpeed - (data?.WaJuSpeed ?? 0) / 100f);

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(TagJingLingShi))
        {
            StandOn(other.Owner, 1);
        }
        else if (other.CompareTag(TagLvLingShi))
        {
            StandOn(other.Owner, 2);
        }
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (!other.CompareTag(TagJingLingShi) && !other.CompareTag(TagLvLingShi))
        {
            return;
        }

        isCanWaJue = false;
        objWaJue = null;
        lvLingShi = 0;
        HeroManager.Instance.SetCurAnimType(HeroAnimType.Run);
    }

    protected override void OnCollisionEnter2D(Collider2D other)
    {
        if (other.Owner.GetComponent<MapPropMono>() is { } prop)
        {
            QZMapManager.Instance.SetPengChuMapObjId(prop.MapPropId);
        }
    }

    private void StandOn(SceneObject deposit, int kind)
    {
        objWaJue = deposit;
        lvLingShi = kind;
        isCanWaJue = true;
    }

    private IEnumerator WaJue()
    {
        while (true)
        {
            yield return Wait.Seconds(MiningStep);
            if (isCanWaJue && objWaJue != null && !objWaJue.IsDestroying)
            {
                waJueTime += MiningStep;
                // The tolerance absorbs the rounding of summed 0.1 steps. With 25 speed points the
                // interval is 1 - 0.25 = 0.75 s, so the blow falls on the eighth step, at 0.8 s;
                // from 70 points on the 0.3 s floor holds, which is three steps.
                if (waJueTime + 1e-4f >= BlowInterval())
                {
                    waJueTime = 0;
                    Blow();
                }
            }
            else
            {
                // A step without a deposit drops the time gathered so far, so it does not carry
                // over to the next deposit.
                waJueTime = 0;
            }
            waJueSpeed = 1f;
        }
    }

    private void Blow()
    {
        if (objWaJue?.GetComponent<IWaJueTarget>() is not { } deposit || lvLingShi is not (1 or 2))
        {
            return;
        }

        HeroManager.Instance.SetCurAnimType(HeroAnimType.WaJue);
        deposit.PlayWaJue(lvLingShi == 2 ? 2 : QZAGuanKaManager.Instance.GetAddJingLingShiForGuanKa());
        QZAudioManager.Instance.PlayEffectAudio(MiningSoundId);
    }

    /// <summary>
    /// The cast avoids integer division: 45 of 60 gives 0.75, not 0. A maximum of 0 or less gives 0
    /// instead of dividing.
    /// </summary>
    private float Fraction() => data == null || data.XueLiangMax <= 0 ? 0f : (float)data.XueLiang / data.XueLiangMax;

    /// <summary>
    /// Adds n to the one field the id selects; an id outside 9001 to 9015 changes nothing.
    /// </summary>
    private static void Add(HeroRouGeAddData d, int addId, int n)
    {
        switch (addId)
        {
            case 9001: d.AddMoveSpeed += n; break;
            case 9002: d.AddXueLiangMax += n; break;
            case 9003: d.AddHuDongJianShang += n; break;
            case 9004: d.AddJingYanGetLv += n; break;
            case 9005: d.AddShanBiLv += n; break;
            case 9006: d.AddBaoJiLv += n; break;
            case 9007: d.AddBaoJiShangHai += n; break;
            case 9008: d.AddLengQuanLv += n; break;
            case 9009: d.AddWaJuSpeed += n; break;
            case 9010: d.AddLuckyLv += n; break;
            case 9011: d.AddShiQuFanWeiLv += n; break;
            case 9012: d.AddJiChuShangHai += n; break;
            case 9013: d.AddXueLiangHuiFu += n; break;
            case 9014: d.AddXiXueGaiLv += n; break;
            case 9015: d.AddXiXueLiang += n; break;
        }
    }
}
