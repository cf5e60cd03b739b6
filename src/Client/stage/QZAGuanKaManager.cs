/*
 * Drives a stage on one-second ticks from its start to its end. InitGuanKa reads the record, opens
 * the map, lays the deposits and starts two tasks: one counts elapsed time, the other runs the
 * phase countdown and the enemy waves. When the countdown ends a boss is spawned; recycling it
 * pays its reward and, two seconds later, moves to the next phase or reports the win. Init must
 * have supplied a live task host first. Dispose empties the stage and raises the generation
 * number, which makes the old stage's tasks stop.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.stage;

/// Runs one stage from start to win or loss: phases of a 180-second countdown with a wave every
/// <see cref="maxTimeCreate"/> seconds, then the phase's boss; the last boss's death wins, the
/// hero's death loses. Its clocks are resumable tasks on the host given to <see cref="Init"/>.
public partial class QZAGuanKaManager : Singleton<QZAGuanKaManager>
{
    public const int PhaseSeconds = 180;
    public const float MaxEnemySpeed = 20f;

    public int NanDuLv { get; private set; }
    public int NowMaxLv { get; private set; }

    public Action<bool>? AcOnGameOver;
    public Action<string>? AcOnJieDuanChange;
    /// <summary>
    /// Current phase, counted from 1; after the last boss it stands one above lvJieDuanMax, which
    /// is how the win is recognised.
    /// </summary>
    public int lvJieDuan;
    public int lvJieDuanMax;
    /// <summary>
    /// Seconds left in the phase; it stands still while isInDaBoos is set.
    /// </summary>
    public int timeCon;
    public bool isFighting;
    public bool isInDaBoos;
    public Action<int>? ACOnBossChanChuTime;
    public Component? mono;
    /// <summary>
    /// Number of enemies in one wave, taken from the record for each phase.
    /// </summary>
    public int maxEnemy = 15;
    public int oneCreateCount = 3;
    public int lvJingShiLv { get; private set; }
    public int jingJingShiLv { get; private set; }
    public Action? AcOnLingShiDataChange;
    public Action? AcOnBoosKuangHuan;
    public Action<int>? AcOnNeedShuXingMap5;
    public List<string> diTuMap = [];
    public int timeGuanKaUsed;
    public bool isCanJiShiTime;
    public Action? AcOnBoosCreate;
    /// <summary>
    /// The selected stage, which InitGuanKa(GuanKaData) does not change; the stage being run is
    /// curData.
    /// </summary>
    public int CurGuanKaiId { get; private set; }
    public int CurNanDu { get; private set; }
    public GuanKaData? curData;
    public List<int> curEnemyMap = [];
    public Dictionary<int, int> curZuiDaEnemyCount = [];
    /// <summary>
    /// The three coefficients are fractions added on top of the base figure: 0.5 means half as much
    /// again, 0 means unchanged. They apply to maximum health, damage and move speed in that order.
    /// </summary>
    public float curNanDuXiShu01;
    public float curNanDuXiShu02;
    public float curNanDuXiShu03;
    public Dictionary<int, int> curEnemyJieDuanId = [];
    public Dictionary<int, int> curLvLingShiMap = [];
    public Dictionary<int, int> curJingLingShiMap = [];
    public int mapId;
    public Action<int>? AcSelectNanDu;
    /// <summary>
    /// Ticks between waves; InitGuanKa replaces this starting value with 16.
    /// </summary>
    public int maxTimeCreate = 20;
    public int maxTimeNow;
    /// <summary>
    /// Checked only before a wave begins, so a wave may pass it: with 179 alive, a limit of 180 and
    /// waves of 15, 194 are alive afterwards.
    /// </summary>
    public int maxEnemyInNow = 100;
    /// <summary>
    /// The live enemies in spawn order. QZEnemyManager walks this same list to pick targets, so an
    /// enemy must leave it before it goes back to the pool.
    /// </summary>
    public List<SceneObject> objMap = [];

    /// The stage's pickups (deposits, stone pickups, gems); none means a stage without drops.
    public IStagePickups? pickups;

    // Each start gets a new generation, so clocks of a disposed stage end instead of running on.
    private int generation;

    private static Log? Log => World.Current?.Log;

    private static SeededRandom Random => World.Current?.Random ?? fallbackRandom;

    /// <summary>
    /// Used when there is no current world; the fixed seed makes its sequence the same in each run.
    /// </summary>
    private static readonly SeededRandom fallbackRandom = new(1);

    public void Init(Component component)
    {
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetAllGuanKaData, QZUserLoginManager.Instance.id);
        mono = component;
    }

    /// The stage data: "stage,difficulty/...;x,y,z" — the unlocked pairs and the saved joystick place.
    public void ServerSetPos(string text)
    {
        var parts = (text ?? "").Split(';');
        if (parts.Length != 2)
        {
            Log?.Error(text ?? "");
            return;
        }
        // The unlocked pairs are replaced before the position is checked, so a bad position still
        // leaves the new list in place but changes neither the joystick nor the selection.
        // "7001,1/7001,2;10,20,0" gives the keys "7001,1" and "7001,2".
        diTuMap.Clear();
        diTuMap.AddRange(parts[0].Split('/'));
        var pos = parts[1].Split(',');
        if (pos.Length != 3 || !TryFloat(pos[0], out float x) || !TryFloat(pos[1], out float y) || !TryFloat(pos[2], out float z))
        {
            Log?.Error(parts[1]);
            return;
        }
        QZMyJoystickManager.Instance.SetPos(new Vector3(x, y, z));
        SetCurIdAndNanDu(7001, 1);
    }

    /// <summary>
    /// The key has the form "stage,difficulty", for example "7001,2", and must match a server entry
    /// character for character.
    /// </summary>
    public bool BoolIsJieSuoGK(string key) => diTuMap.Exists(k => string.Equals(k, key, StringComparison.Ordinal));

    public int GetNowMaxCurNanDu() => GuanKaDataManager.Instance.GetData(CurGuanKaiId)?.NanDuMax ?? 1;

    public void SetCurId(int id) => CurGuanKaiId = id;

    public void SetCurNanDu(int nanDu) => CurNanDu = nanDu;

    public void SetCurIdAndNanDu(int id, int nanDu)
    {
        CurGuanKaiId = id;
        CurNanDu = nanDu;
    }

    public void SetNanDu(int nanDu) => NanDuLv = nanDu;

    public void Test1() { }

    public void NeedShuXingMap5(int addId) => AcOnNeedShuXingMap5?.Invoke(addId);

    public void OnSelectNanDu(int nanDu) => AcSelectNanDu?.Invoke(nanDu);

    /// <summary>
    /// Only raises the event; clearing the stage is left to Dispose.
    /// </summary>
    public void SetOnGameOver(bool isWin) => AcOnGameOver?.Invoke(isWin);

    public void AddLvJingShi(int v)
    {
        lvJingShiLv += v;
        AcOnLingShiDataChange?.Invoke();
    }

    public void AddJingJinShi(int v)
    {
        jingJingShiLv += v;
        AcOnLingShiDataChange?.Invoke();
    }

    public void ReduceLvLingShi(int value)
    {
        // The balance stops at zero: taking 15 from 10 leaves 0, and the event is raised all the
        // same.
        lvJingShiLv = Math.Max(0, lvJingShiLv - value);
        AcOnLingShiDataChange?.Invoke();
    }

    /// Gold stones per mining blow in the running stage.
    public int GetAddJingLingShiForGuanKa()
    {
        // The running stage decides, and the selected one stands in when none is loaded. For stage
        // 7002 the formula gives 30 at difficulty 2, 35 at 3 and 45 at 5.
        int id = curData?.Id ?? CurGuanKaiId;
        return (id, CurNanDu) switch
        {
            (7001, 2) => 30,
            (7001, 3) => 40,
            (7002, >= 2 and <= 5) => 5 * CurNanDu + 20,
            _ => 20,
        };
    }

    /// The transforms of the live enemies, in spawn order.
    public List<Transform> GetGuanKaEnemyTF()
    {
        // A fresh list is built per call, so the caller may keep it or change it while enemies
        // come and go.
        var list = new List<Transform>(objMap.Count);
        foreach (var obj in objMap)
        {
            list.Add(obj.Transform);
        }

        return list;
    }

    /// Starts the selected stage. A missing record, a malformed text, a missing map or no task
    /// host is logged and the stage does not start.
    public void InitGuanKa()
    {
        var data = GuanKaDataManager.Instance.GetData(CurGuanKaiId);
        if (data == null)
        {
            Log?.Error("关卡数据加载错误：" + CurGuanKaiId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        InitGuanKa(data);
    }

    /// Starts a stage from its record; <see cref="InitGuanKa()"/> with the selected one.
    public void InitGuanKa(GuanKaData data)
    {
        curData = data;
        isCanJiShiTime = true;
        lvJieDuan = 1;
        lvJingShiLv = 0;
        jingJingShiLv = 0;
        lvJieDuanMax = data.LvJieDuanMax;
        timeCon = PhaseSeconds;
        // Parsing comes before the map is opened, so a refused record opens nothing.
        if (!ParseRecord(data))
        {
            return;
        }

        // Stored before opening because Dispose uses it to close the map, even if a later check
        // stops the start.
        mapId = data.DiTuId;
        if (!QZMapManager.Instance.OpenMap(mapId))
        {
            Log?.Error("关卡地图加载错误：" + mapId.ToString(CultureInfo.InvariantCulture));
            return;
        }
        if (mono == null || mono.IsDestroyed || !mono.Owner.ActiveInHierarchy)
        {
            Log?.Error("stage has no task host; call Init first");
            return;
        }
        // Deposits come after the map is open, since DepositPos keeps them inside the open map's
        // bounds.
        CreateLingShi();
        isFighting = true;
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SStartGuanKa,
            QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + ";1");
        // Raised before the tasks start, because each receives the current number and ends once it
        // no longer matches.
        generation++;
        timeGuanKaUsed = 0;
        mono.StartTask(JiShiTimeNow(generation));
        isInDaBoos = false;
        timeCon = PhaseSeconds;
        maxTimeCreate = 16;
        // Starting at the full interval brings the first wave on the first tick (17 is not below
        // 16). The counter then restarts at 0, so later waves are 16 ticks apart.
        maxTimeNow = 16;
        maxEnemyInNow = 180;
        mono.StartTask(AddTimeOne(generation));
    }

    /// One second after an enemy's death: its drops, a boss's reward, then back to the pool.
    public void RecycleObj(SceneObject enemy)
    {
        // Removal from the live list acts as the once-only check: a second call for the same enemy
        // finds nothing to remove and pays no drops. Position and boss flag are read here because
        // the pool disposes the enemy component afterwards.
        if (objMap.Remove(enemy) && enemy.GetComponent<EnemyMono>() is { } e)
        {
            CreateJiangLi(enemy.Transform.Position, e.isBoss ? 8 : 4);
            if (e.isBoss)
            {
                CreateBoosJiangLi(enemy);
            }
        }
        QZEnemyManager.Instance.RecycleObj(enemy);
    }

    /// After a win: asks the server for the next difficulty four seconds later, once.
    public void SendJieSuoNow(bool isWin)
    {
        if (mono == null || !mono.Owner.ActiveInHierarchy)
        {
            return;
        }

        mono.StartTask(JieSuoTask(isWin));
    }

    public void Dispose()
    {
        // Loops over a copy because the body removes from objMap. Enemies go straight to the pool,
        // so clearing a stage pays no drops.
        foreach (var obj in objMap.ToArray())
        {
            objMap.Remove(obj);
            QZEnemyManager.Instance.RecycleObj(obj);
        }
        objMap.Clear();
        // Shots still in flight go back to their pool with the stage.
        QZ.Client.combat.GFLoadFeiDanPool.Instance.RetireAll();
        isFighting = false;
        lvJieDuan = 1;
        if (mapId != 0)
        {
            QZMapManager.Instance.CloseMap(mapId, true);
        }

        mapId = 0;
        curEnemyMap.Clear();
        curZuiDaEnemyCount.Clear();
        curEnemyJieDuanId.Clear();
        curLvLingShiMap.Clear();
        curJingLingShiMap.Clear();
        curData = null;
        isCanJiShiTime = false;
        QZEnemyManager.Instance.ForgetRecords();
        QZ.Client.combat.QZGongFaManager.Instance.ForgetRecords();
        // Clearing isFighting is not enough on its own: a new stage begun within the same second
        // sets it again before the old tasks wake.
        generation++;
    }

    private IEnumerator AddTimeOne(int gen)
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            if (!isFighting || gen != generation)
            {
                yield break;
            }

            if (!isInDaBoos)
            {
                timeCon -= 1;
                if (timeCon <= 0)
                {
                    // Refilled as the boss arrives, so the next phase starts with the full time
                    // once OnBoosDead clears isInDaBoos. Listeners get 179 down to 1, then 180 on
                    // the boss tick.
                    timeCon = PhaseSeconds;
                    SetJieDuan();
                }
                ACOnBossChanChuTime?.Invoke(timeCon);
            }
            // Called in boss fights too, so waves keep coming while the countdown stands still.
            CreateEnemy();
        }
    }

    private IEnumerator JiShiTimeNow(int gen)
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            // Clearing isCanJiShiTime ends this task for good; setting it again does not resume
            // the count.
            if (!isFighting || !isCanJiShiTime || gen != generation)
            {
                yield break;
            }

            timeGuanKaUsed += 1;
        }
    }

    private void CreateEnemy()
    {
        maxTimeNow += 1;
        if (maxTimeNow < maxTimeCreate)
        {
            return;
        }

        // The counter restarts even when the wave is skipped, so a full stage waits a whole
        // interval before trying again.
        maxTimeNow = 0;
        if (objMap.Count >= maxEnemyInNow || curEnemyMap.Count == 0)
        {
            return;
        }

        for (int i = 0; i < maxEnemy; i++)
        {
            int id = curEnemyMap[Random.Range(0, curEnemyMap.Count - 1)];
            LoadEnemy(id, GetCreatePos(), false, Vector3.One);
        }
    }

    private void SetJieDuan()
    {
        // Set before the boss is spawned, and it freezes the countdown until OnBoosDead clears it.
        isInDaBoos = true;
        if (curEnemyJieDuanId.TryGetValue(lvJieDuan, out int bossId))
        {
            LoadEnemy(bossId, GetCreatePos(), true, new Vector3(2f, 2f, 1f));
        }
        else
        {
            Log?.Error("no boss for phase " + lvJieDuan.ToString(CultureInfo.InvariantCulture));
        }

        AcOnBoosCreate?.Invoke();
    }

    /// A point outside the 60-unit square around the run hero.
    public Vector3 GetCreatePos()
    {
        var hero = QZHeroRouGeManager.Instance.objHero;
        var h = hero != null && !hero.IsDestroying ? hero.Transform.Position : Vector3.Zero;
        // Draws again until the point lies outside the square. The area is 72 by 115 units, so a
        // 60-unit square cannot cover it and the loop can end. With the hero at the origin, (10,
        // 20) is rejected and (10, 40) accepted.
        while (true)
        {
            float x = Random.Range(-39f, 33f);
            float y = Random.Range(-57f, 58f);
            if (!(x > h.X - 30 && x < h.X + 30 && y > h.Y - 30 && y < h.Y + 30))
            {
                return new Vector3(x, y, 0);
            }
        }
    }

    /// Spawns one enemy from the pool and scales its own record by the difficulty.
    public SceneObject? LoadEnemy(int id, Vector3 position, bool isBoss, Vector3 scale)
    {
        var obj = QZEnemyManager.Instance.LoadEnemyObj(id, GameStartManager.Instance?.mapEnemyTF);
        if (obj == null)
        {
            Log?.Error("enemy not found:" + id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        obj.Transform.Position = position;
        obj.SetActive(true);
        if (obj.GetComponent<EnemyMono>() is { } enemy)
        {
            // Init comes first because the scaling works on the enemy's own record.
            enemy.Init(id, isBoss, scale);
            ApplyNanDu(enemy);
            // A point beyond a small map moves to the map's nearest walkable cell.
            enemy.PlaceAt(position);
        }
        objMap.Add(obj);
        return obj;
    }

    private void ApplyNanDu(EnemyMono enemy)
    {
        var d = enemy.data;
        if (d == null)
        {
            return;
        }

        // Each bonus is cut to a whole number before it is added: 0.5 of 101 adds 50, giving 151.
        // The record is changed in place, so a second call on the same record would scale it
        // again.
        d.XueLiangMax += (int)(curNanDuXiShu01 * d.XueLiangMax);
        d.JiChuShangHai += (int)(curNanDuXiShu02 * d.JiChuShangHai);
        d.MoveSpeed += (int)(d.MoveSpeed * curNanDuXiShu03);
        // The cap applies after scaling: speed 18 with coefficient 0.5 becomes 27 and is held at
        // 20.
        d.MoveSpeed = Math.Min(d.MoveSpeed, MaxEnemySpeed);
        enemy.SetSpeed(d.MoveSpeed);
    }

    private void CreateLingShi()
    {
        if (pickups == null)
        {
            return;
        }

        pickups.DisposeLvA();
        pickups.DisposeJingA();
        // Both tables must have the phase; if either lacks it, neither kind of deposit is laid.
        if (!curLvLingShiMap.TryGetValue(lvJieDuan, out int lv) || !curJingLingShiMap.TryGetValue(lvJieDuan, out int jing))
        {
            Log?.Error("no deposits for phase " + lvJieDuan.ToString(CultureInfo.InvariantCulture));
            return;
        }
        for (int i = 0; i < lv; i++)
        {
            pickups.LoadLvA(DepositPos());
        }

        for (int i = 0; i < jing; i++)
        {
            pickups.LoadJingA(DepositPos());
        }
    }

    // Uniform over [-50, 50] x [-30, 30], kept to the part of it the open map covers: a deposit
    // beyond the map could never be mined.
    private static Vector3 DepositPos()
    {
        var b = StageGrid.Bounds();
        float minX = -50f, maxX = 50f, minY = -30f, maxY = 30f;
        // Narrows the rectangle only where it overlaps the map, which keeps each minimum below its
        // maximum. A map spanning x from -20 to 80 gives -20 to 50; without bounds or overlap the
        // full rectangle stays.
        if (b is { } r && r.Min.X < maxX && r.Max.X > minX && r.Min.Y < maxY && r.Max.Y > minY)
        {
            (minX, maxX) = (Math.Max(minX, r.Min.X), Math.Min(maxX, r.Max.X));
            (minY, maxY) = (Math.Max(minY, r.Min.Y), Math.Min(maxY, r.Max.Y));
        }
        float x = Random.Range(minX, maxX);
        float y = Random.Range(minY, maxY);
        return StageGrid.OnGrid(new Vector3(x, y, 0));
    }

    private void CreateJiangLi(Vector3 at, int count)
    {
        if (pickups == null)
        {
            return;
        }

        for (int i = 0; i < count; i++)
        {
            pickups.LoadJingYan(1, GetRaNPos(at));
        }
    }

    private static Vector3 GetRaNPos(Vector3 at)
    {
        // Spreads the drops over a square 3.2 units wide, centred on the dead enemy.
        float dx = Random.Range(-1.6f, 1.6f);
        float dy = Random.Range(-1.6f, 1.6f);
        return new Vector3(at.X + dx, at.Y + dy, 0);
    }

    private void CreateBoosJiangLi(SceneObject boss)
    {
        var at = boss.Transform.Position;
        // lvJieDuan is still the phase just fought, because OnBoosDead raises it two seconds
        // later. Phase 3 therefore makes 7 gold pickups of 150 each, and a phase above 4 makes
        // none.
        int gold = lvJieDuan switch { 1 => 2, 2 => 4, 3 => 7, 4 => 9, _ => 0 };
        for (int i = 0; i < gold; i++)
        {
            pickups?.LoadJingUi(RewardScreenPos(at, 1f), 150);
        }

        // The last phase gives no green stones, as the stage is won once it ends.
        if (lvJieDuan != lvJieDuanMax)
        {
            for (int i = 0; i < 5; i++)
            {
                pickups?.LoadLvUi(RewardScreenPos(at, -1f), 6);
            }
        }
        // Started whether or not pickups exist, because this task is what moves the stage on after
        // a boss.
        mono?.StartTask(BossPhaseEnd(generation));
    }

    private static Vector3 RewardScreenPos(Vector3 at, float shift)
    {
        // The shift moves the whole spread sideways: with 1 for gold, x runs from 4.5 left of the
        // boss to 6.5 right of it; green uses -1 and mirrors that.
        float dx = Random.Range(-5.5f, 5.5f);
        float dy = Random.Range(-4.5f, 4.5f);
        return QZPosTools.Instance.GetWorldToScenePos(new Vector3(at.X + dx + shift, at.Y + dy, 0));
    }

    private IEnumerator BossPhaseEnd(int gen)
    {
        yield return Wait.Seconds(2);
        // If the stage was disposed or restarted during the wait, the old boss must not advance
        // the new stage's phase.
        if (gen == generation)
        {
            OnBoosDead();
        }
    }

    private void OnBoosDead()
    {
        isInDaBoos = false;
        lvJieDuan += 1;
        if (lvJieDuan > lvJieDuanMax)
        {
            AcOnGameOver?.Invoke(true);
            return;
        }
        // A phase without an entry keeps the wave size of the one before.
        maxEnemy = curZuiDaEnemyCount.GetValueOrDefault(lvJieDuan, maxEnemy);
        AcOnJieDuanChange?.Invoke(lvJieDuan.ToString(CultureInfo.InvariantCulture) + "/" + lvJieDuanMax.ToString(CultureInfo.InvariantCulture));
        CreateLingShi();
        AcOnBoosKuangHuan?.Invoke();
    }

    private IEnumerator JieSuoTask(bool isWin)
    {
        yield return Wait.Seconds(4);
        // Stage and difficulty are read after the wait, so a selection changed within those four
        // seconds is the one used.
        int id = CurGuanKaiId;
        int nanDu = CurNanDu;
        var data = GuanKaDataManager.Instance.GetData(id);
        if (data == null)
        {
            yield break;
        }

        int next = nanDu + 1;
        string key = id.ToString(CultureInfo.InvariantCulture) + "," + next.ToString(CultureInfo.InvariantCulture);
        // The request goes out only for a win, within the stage's highest difficulty, and for a
        // pair not yet unlocked: winning 7001 at difficulty 2 asks for "7001,3".
        if (next <= data.NanDuMax && !BoolIsJieSuoGK(key) && isWin)
        {
            NetMsgCenter.Instance.SendMsg(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SAddGuanKaNanDu,
                QZUserLoginManager.Instance.id.ToString(CultureInfo.InvariantCulture) + ";" + key);
        }
    }

    /// <summary>
    /// The invariant culture keeps the point as decimal sign whatever the player's system uses.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);
}
