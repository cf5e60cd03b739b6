/*
 * Runs a treasure from Init to Dispose as a cycle of cooldown, trigger and volley. The CDing task
 * advances cdTime while isInCDing is set and clears that flag when the cooldown is full; FixedTick
 * then calls Trigger, which sets isCanFaSheing and hands over to the member's SendFaShe. The
 * member has to call OnFaSheEnd when its volley is over, because that call clears isCanFaSheing
 * and starts the next cooldown. InitData rebuilds attack and cooldown on Init, on a hero stats
 * change and after each accepted card.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.combat;

/// The base every treasure component derives from.
public class FaBaoBaseMono : Component
{
    public int id;

    public virtual void Init(int m_id) => id = m_id;

    public virtual void Dispose() { }

    public virtual string GetMsg(int typeLv) => "";

    public virtual void AddShuXing(string str) { }

    public virtual void OnHeroShuXingChange() { }
}

/// How a too-small difference of attack and defence is replaced.
public enum FaBaoFloor
{
    /// 1 to 4 stays, 0 or less gives 5.
    A,
    /// Above 3 stays, otherwise 3.
    B,
    /// Above 5 stays, otherwise 5.
    C,
}

/// The loop every treasure runs: cooling in 0.1-s steps, the trigger on the nearest enemy, the
/// member's volley, the stats step and the cards. The members give their numbers and volleys.
public abstract class FaBaoLoopMono : FaBaoBaseMono
{
    public const int MaxTotal = 999999999;
    public const float CdStep = 0.1f;

    public int jiChuShangHai;
    public float cd;
    public float cdTime;
    public bool isInCDing;
    public bool isCanFaSheing;
    public float gongJiFanWei = 14f;
    public float moveSpeed;
    public int lv;
    public int addGongJi;
    public int addLengQue;
    public int allShangHai;
    public int faSheLv;
    public SceneObject? objAn;

    /// False once disposed: its projectiles then deal no damage.
    public bool IsLive { get; private set; }

    protected abstract int BaseAttack { get; }
    protected abstract float BaseCd { get; }
    protected abstract int AttackCard { get; }
    protected abstract int CdCard { get; }

    /// Local offset on the hero; null keeps the template's own.
    protected virtual Vector3? LocalOffset => new Vector3(-0.05f, 0.87f, 0f);

    public abstract FaBaoFloor Floor { get; }
    public virtual bool Crit => true;
    public virtual bool Effect => false;
    public virtual bool LifeSteal => false;

    private static readonly WaitSeconds cdStep = new(CdStep);
    private ResumableTask? cdTask;

    /// <summary>
    /// A new treasure starts with an empty cooldown that must fill before the first volley. Card
    /// bonuses are cleared before InitData, which reads them, and OnCreated comes last so members
    /// see finished stats.
    /// </summary>
    public override void Init(int m_id)
    {
        id = m_id;
        IsLive = true;
        if (LocalOffset is { } offset)
        {
            Transform.LocalPosition = offset;
        }

        cdTime = 0;
        isCanFaSheing = false;
        isInCDing = true;
        lv = 1;
        addGongJi = 0;
        addLengQue = 0;
        ResetCards();
        SetFixedValues();
        InitData();
        objAn?.SetActive(false);
        // Stopping the old task first keeps a second Init from leaving two loops that would both
        // advance cdTime. The new loop is started only while the owner is active in the hierarchy.
        StopTask(cdTask);
        cdTask = Owner.ActiveInHierarchy ? StartTask(CDing()) : null;
        OnCreated();
    }

    public override void Dispose()
    {
        // FaBaoHit.CanHit reads this flag, so projectiles still in flight stop dealing damage from
        // here on.
        IsLive = false;
        StopTask(cdTask);
        cdTask = null;
    }

    protected override void OnDestroy()
    {
        // A treasure already disposed is not torn down a second time when its object is destroyed.
        if (IsLive)
        {
            Dispose();
        }
    }

    /// Stats step: base values, then the hero's and the cards' bonuses.
    public void InitData()
    {
        // Starting again from the base values keeps repeated calls from compounding the bonuses.
        // Without a hero the method stops at these values, so card bonuses are not applied either.
        jiChuShangHai = BaseAttack;
        cd = BaseCd;
        ResetStats();
        var hero = QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>();
        if (hero == null)
        {
            return;
        }

        int addAttack = hero.addData?.AddJiChuShangHai ?? 0;
        int addCd = hero.addData?.AddLengQuanLv ?? 0;
        // Percentages are summed, then applied once, and the cast drops the fraction. Base 26 with
        // 10 from the hero and 20 from cards gives 0.3 * 26 + 26 = 33.8, so 33.
        jiChuShangHai = (int)((addAttack + addGongJi) / 100f * BaseAttack + BaseAttack);
        ApplyRelease();
        // The bonuses shorten the cooldown by their summed percentage, down to one second at the
        // least: 4 s with 25 gives 3 s, and with 80 the result of 0.8 s is raised to 1 s.
        cd = MathF.Max(1f, cd + cd * ((addCd + addLengQue) / -100f));
    }

    public override void OnHeroShuXingChange() => InitData();

    /// <summary>
    /// Takes a card as "card;amount", so "9022;10" adds 10 percent attack to the treasure whose
    /// AttackCard is 9022. Text without exactly two parts is ignored silently and a non-integer
    /// part is logged; neither raises lv nor touches the stats.
    /// </summary>
    public override void AddShuXing(string str)
    {
        var parts = (str ?? "").Split(';');
        if (parts.Length != 2)
        {
            return;
        }

        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int card)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int amount))
        {
            World?.Log.Error("AddShuXing: not an integer in \"" + str + "\"");
            return;
        }
        if (card == AttackCard)
        {
            addGongJi += amount;
        }
        else if (card == CdCard)
        {
            addLengQue += amount;
        }
        else
        {
            OtherCard(card, amount);
        }

        lv++;
        InitData();
    }

    public override string GetMsg(int typeLv) => typeLv switch
    {
        1 => I(lv),
        2 => "法宝属性@基础攻击力：" + I(jiChuShangHai) + "@冷却速度：" + F(cd) + "s",
        3 => "加成属性@攻击加成：+" + I(addGongJi) + "%@冷却速度：+" + I(addLengQue) + "%",
        4 => "伤害：" + I(allShangHai),
        _ => "1",
    };

    /// <summary>
    /// Called by FaBaoHit.Hit with the damage number it has just dealt.
    /// </summary>
    public void AddShangHai(int value) => allShangHai = Saturate(allShangHai, value);

    public Transform? GetTarget() => QZEnemyManager.Instance.GetAFightTargetSelect(Transform, 1);

    protected override void FixedTick()
    {
        if (!IsLive)
        {
            return;
        }

        Trigger();
    }

    /// Fires when ready and the nearest enemy is within range.
    protected virtual void Trigger()
    {
        // Both flags must be clear: one covers the cooldown, the other a volley still under way.
        if (isInCDing || isCanFaSheing)
        {
            return;
        }

        var target = GetTarget();
        if (target == null || Vector3.Distance(target.Position, Transform.Position) > gongJiFanWei)
        {
            return;
        }

        // Set before SendFaShe, so that a volley ending inside that call leaves the flag cleared
        // by OnFaSheEnd.
        isCanFaSheing = true;
        SendFaShe();
    }

    protected abstract void SendFaShe();

    /// Ends the volley and starts the cooldown.
    public void OnFaSheEnd()
    {
        CleanUpVolley();
        objAn?.SetActive(false);
        cdTime = 0;
        isCanFaSheing = false;
        isInCDing = true;
    }

    protected virtual void CleanUpVolley() { }
    protected virtual void SetFixedValues() { }
    protected virtual void OnCreated() { }
    protected virtual void ResetCards() { }
    protected virtual void ResetStats() { }
    protected virtual void ApplyRelease() { }
    protected virtual void OtherCard(int card, int amount) { }
    protected virtual void OnCooled() { }

    /// <summary>
    /// The loop keeps stepping during a volley but adds no time then. A changed cd takes effect at
    /// the next step, since the elapsed cdTime is kept.
    /// </summary>
    private IEnumerator CDing()
    {
        while (true)
        {
            yield return cdStep;
            if (!isInCDing)
            {
                continue;
            }

            cdTime += CdStep;
            float ratio;
            if (cd <= cdTime)
            {
                cdTime = 0;
                OnCooled();
                isInCDing = false;
                ratio = 1f;
            }
            else
            {
                ratio = cdTime / cd;
            }
            // Reported only while cooling: the ratio stays below 1 until the step that completes
            // the cooldown, which sends exactly 1.
            QZHeroRouGeManager.Instance.SetFaBaoLengQuShowUI(id, ratio);
        }
    }

    /// <summary>
    /// Adds as long so the sum cannot wrap round before it is capped at MaxTotal: 999999990 plus 50
    /// gives 999999999.
    /// </summary>
    protected static int Saturate(int total, int value) => (int)Math.Min((long)total + value, MaxTotal);

    protected static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Seven significant digits hide float noise, so 3.6000001 is shown as 3.6.
    /// </summary>
    protected static string F(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
}

/// A treasure that heals the hero on some hits and counts it.
public abstract class FaBaoXiXueMono : FaBaoLoopMono
{
    public int allHuiXue;

    public override bool LifeSteal => true;

    public void AddHuiXue(int value) => allHuiXue = Saturate(allHuiXue, value);

    public override string GetMsg(int typeLv) =>
        typeLv == 4 ? "伤害：" + I(allShangHai) + " 吸血：" + I(allHuiXue) : base.GetMsg(typeLv);
}
