using System.Numerics;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.Client.stage;

/// The stage's spirit stones: the deposits of each phase in the map and the pickups that fly
/// from a deposit or a boss to the fight window's green and gold counters. A pickup's stones
/// count for the stage when it sets off: how long it flies depends on the window's size and
/// layout, which must not change what a run earns (nor may stones still flying at the end be
/// lost). The counters show what has landed.
public class QZGuanKAPropManager : Singleton<QZGuanKAPropManager>, IStagePickups
{
    public const string LvPath = "Assets/GameMain/QZ/Res/AllPrefabs/LvLingShi.prefab";
    public const string JingPath = "Assets/GameMain/QZ/Res/AllPrefabs/JingLingShi.prefab";
    public const string LvUiPath = "Assets/GameMain/QZ/Res/AllPrefabs/LvLingShiUi.prefab";
    public const string JingUiPath = "Assets/GameMain/QZ/Res/AllPrefabs/JingLingShiUi.prefab";

    public Transform? ui1TF;
    public Transform? uiLvTarget;
    public Transform? uiJingTarget;
    public readonly List<SceneObject> lvAPoos = new();
    public readonly List<SceneObject> jingAPoos = new();
    public readonly List<SceneObject> objLvUIPoos = new();
    public readonly List<SceneObject> objJIngUIPoos = new();
    public int maxLv = 10;
    public int maxJing = 10;

    /// Green and gold stones counted for the stage but still flying to their counter.
    public int LvInFlight { get; private set; }

    public int JingInFlight { get; private set; }

    private static StageObjects Objects => StageObjects.Current;

    /// Offers the stage its pickups.
    public void Init() => QZAGuanKaManager.Instance.pickups = this;

    /// The fight window names the layer the pickups fly in and the two counters.
    public void InitUI(Transform? uiLayer, Transform? lvTarget, Transform? jingTarget)
    {
        ui1TF = uiLayer;
        uiLvTarget = lvTarget;
        uiJingTarget = jingTarget;
        LvInFlight = 0;
        JingInFlight = 0;
        Init();
    }

    public void LoadLvA(Vector3 pos) => LoadDeposit(LvPath, pos, lvAPoos);

    public void LoadJingA(Vector3 pos) => LoadDeposit(JingPath, pos, jingAPoos);

    public void DisposeLvA() => DisposeDeposits(lvAPoos);

    public void DisposeJingA() => DisposeDeposits(jingAPoos);

    public void RecycleLvA(SceneObject obj) => RecycleDeposit(obj, lvAPoos);

    public void RecycleJingA(SceneObject obj) => RecycleDeposit(obj, jingAPoos);

    public void LoadLvUi(Vector3 screenPos, int add)
    {
        QZAGuanKaManager.Instance.AddLvJingShi(add);
        if (LoadPickup(LvUiPath, objLvUIPoos, uiLvTarget, screenPos, add))
        {
            LvInFlight += add;
        }
    }

    public void LoadJingUi(Vector3 screenPos, int add)
    {
        QZAGuanKaManager.Instance.AddJingJinShi(add);
        if (LoadPickup(JingUiPath, objJIngUIPoos, uiJingTarget, screenPos, add))
        {
            JingInFlight += add;
        }
    }

    /// A green pickup reached its counter.
    public void LandLv(int stones) => LvInFlight = Math.Max(0, LvInFlight - stones);

    /// A gold pickup reached its counter.
    public void LandJing(int stones) => JingInFlight = Math.Max(0, JingInFlight - stones);

    public void RecycleLvUI(SceneObject obj) => RecyclePickup(obj, objLvUIPoos, maxLv);

    public void RecycleJingUI(SceneObject obj) => RecyclePickup(obj, objJIngUIPoos, maxJing);

    public void DisposeLvUI() => ReleaseAll(objLvUIPoos);

    public void DisposeJingUI() => ReleaseAll(objJIngUIPoos);

    /// Gems belong to their own manager; the stage reaches them through this one.
    public void LoadJingYan(int addCount, Vector3 pos) => QZPropJingYanManager.Instance.LoadJingYan(addCount, pos);

    public void Dispose()
    {
        LvInFlight = 0;
        JingInFlight = 0;
        DisposeLvA();
        DisposeJingA();
        DisposeLvUI();
        DisposeJingUI();
    }

    private static void LoadDeposit(string path, Vector3 pos, List<SceneObject> placed)
    {
        SceneObject? obj = Objects.Load(path, GameStartManager.Instance?.objRoot);
        if (obj == null)
        {
            return;
        }

        obj.GetComponent<LingShiDepositMono>()?.Init();
        obj.Transform.Position = pos;
        placed.Add(obj);
    }

    private static void DisposeDeposits(List<SceneObject> placed)
    {
        while (placed.Count > 0)
        {
            SceneObject obj = placed[0];
            placed.RemoveAt(0);
            obj.GetComponent<LingShiDepositMono>()?.Dispose();
            Objects.Release(obj);
        }
    }

    private static void RecycleDeposit(SceneObject obj, List<SceneObject> placed)
    {
        obj.GetComponent<LingShiDepositMono>()?.Dispose();
        placed.Remove(obj);
        Objects.Release(obj);
    }

    // True when a pickup flies (without a counter to reach it stays where it is).
    private bool LoadPickup(string path, List<SceneObject> idle, Transform? target, Vector3 screenPos, int add)
    {
        SceneObject? obj;
        if (idle.Count > 0)
        {
            obj = idle[0];
            idle.RemoveAt(0);
            obj.SetActive(true);
        }
        else
        {
            obj = Objects.Load(path, ui1TF);
            if (obj == null)
            {
                return false;
            }
        }
        obj.Transform.LocalPosition = screenPos;
        obj.GetComponent<LingShiUIMono>()?.Init(target, add);
        return target != null && obj.GetComponent<LingShiUIMono>() != null;
    }

    private static void RecyclePickup(SceneObject obj, List<SceneObject> idle, int max)
    {
        if (idle.Contains(obj))
        {
            return;
        }

        if (idle.Count < max)
        {
            obj.SetActive(false);
            idle.Add(obj);
            return;
        }
        Objects.Release(obj);
    }

    private static void ReleaseAll(List<SceneObject> idle)
    {
        foreach (SceneObject obj in idle)
        {
            obj.GetComponent<LingShiUIMono>()?.Dispose();
            Objects.Release(obj);
        }
        idle.Clear();
    }
}
