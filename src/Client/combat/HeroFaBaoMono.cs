/*
 * Builds the run hero's treasure objects from a list of slot ids and passes level, text and
 * attribute calls on to their components. Init has to run first, because before it the slot list
 * is empty and has no callback. Each later fill reaches AddFaBao through OnSlotFilled, which loads
 * the prefab and records the object under its treasure id. Queries and change notices work from
 * that map and pass over objects already being destroyed.
 */
using System.Globalization;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Engine.Scene;

namespace QZ.Client.combat;

/// The run hero's treasure slots and the treasure objects it carries.
public class HeroFaBaoMono : Component, IHeroFaBao
{
    public Dictionary<int, SceneObject> allFaBaoObjMap = [];

    private FaBaoSlots slots = new([]);

    /// One entry per slot: the treasure id or 0.
    public List<int> allFaBaoMap => slots.allFaBaoMap;

    public void Init()
    {
        // Releases the treasures of an earlier Init, so a repeated call does not mix them with the
        // new ones.
        DisposeObjects();
        int start = QZHeroRouGeManager.Instance.CurHeroId switch
        {
            7001 => 8001,
            7002 => 8005,
            _ => 0,
        };
        var list = new List<int>();
        if (start != 0)
        {
            list.Add(start);
        }

        // Hero 7001 ends up with [8001, 0, 0, 0], while a hero without a start treasure gets [0,
        // 0, 0], one slot fewer.
        list.AddRange([0, 0, 0]);
        slots = new FaBaoSlots(list) { OnSlotFilled = (_, id) => AddFaBao(id) };
        // The callback is attached only after the constructor has taken the list, so the ids
        // already in it are loaded here.
        foreach (int id in list)
        {
            AddFaBao(id);
        }
    }

    public void AddFaBao(int id)
    {
        if (id == 0)
        {
            return;
        }

        var data = FaBaoJiChuDataManager.Instance.GetData(id);
        if (data == null)
        {
            return;
        }

        var obj = StageObjects.Current.Load(data.PrefabPath, Transform);
        if (obj == null)
        {
            return;
        }

        allFaBaoObjMap.TryAdd(id, obj);
        obj.GetComponent<FaBaoBaseMono>()?.Init(id);
    }

    public bool AddNewFaBao(int id) => slots.AddNewFaBao(id);

    public bool IsHaveNullFaBao() => slots.IsHaveNullFaBao();

    /// <summary>
    /// Reads the component's message 1 as an integer; a missing treasure or text that does not
    /// parse counts as level 1.
    /// </summary>
    public int GetLv(int fbId) =>
        Treasure(fbId) is { } t && int.TryParse(t.GetMsg(1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int lv) ? lv : 1;

    public string GetMsg(int fbId, int lv) => Treasure(fbId)?.GetMsg(lv) ?? "";

    public void AddFaBaoShuXing(int idAdd, int pingZhiLv, int addcount)
    {
        var record = GuanKaAddDataManager.Instance.GetData(idAdd);
        if (record == null)
        {
            return;
        }

        // Id and count travel as one string: id 12 with count 3 becomes "12;3".
        string text = idAdd.ToString(CultureInfo.InvariantCulture) + ";" + addcount.ToString(CultureInfo.InvariantCulture);
        foreach (var (id, obj) in allFaBaoObjMap)
        {
            if (id == record.FaBaoGLId && !obj.IsDestroying)
            {
                obj.GetComponent<FaBaoBaseMono>()?.AddShuXing(text);
            }
        }
    }

    public void OnHeroDataChange()
    {
        foreach (var obj in allFaBaoObjMap.Values)
        {
            if (!obj.IsDestroying)
            {
                obj.GetComponent<FaBaoBaseMono>()?.OnHeroShuXingChange();
            }
        }
    }

    public FaBaoBaseMono? Treasure(int fbId) =>
        allFaBaoObjMap.TryGetValue(fbId, out var obj) && !obj.IsDestroying ? obj.GetComponent<FaBaoBaseMono>() : null;

    public void Dispose()
    {
        DisposeObjects();
        slots.allFaBaoMap.Clear();
    }

    private void DisposeObjects()
    {
        foreach (int id in allFaBaoObjMap.Keys.ToList())
        {
            var obj = allFaBaoObjMap[id];
            if (obj.IsDestroying)
            {
                continue;
            }

            // The component cleans up before its object is released.
            obj.GetComponent<FaBaoBaseMono>()?.Dispose();
            StageObjects.Current.Release(obj);
        }
        allFaBaoObjMap.Clear();
    }
}

/// The scene component of the treasure manager; it has no state of its own.
public class QZFaBaoManager : Component;
