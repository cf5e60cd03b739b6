/*
 * Holds one fixed descriptor per bonus kind, so callers can handle every bonus through the same
 * calls instead of a switch over ids. Of turns a bonus id into its descriptor by position in a
 * static table; the descriptor then gives the level value and cap, and reaches the matching record
 * fields through stored delegates. The constructor is private, so the table's entries are the only
 * instances, and they hold no per-hero state: the records are passed in on each call.
 */
using QZ.Client.data.tables;

namespace QZ.Client.run;

/// What one bonus kind means: its display name, its value per attribute level, the cap of the
/// direct bonus and the bonus and combat fields it reads and writes.
public sealed class HeroRouGeAddKind
{
    /// <summary>
    /// Every levelValues array in the table needs this many entries, because ValueAt checks a level
    /// against this constant and not against the array length.
    /// </summary>
    public const int MaxLevel = 6;

    /// <summary>
    /// Entry order must follow the enum's numbering without gaps, since Of computes the index from
    /// the id and never compares Id. An entry out of place would silently pair an id with another
    /// kind's values and fields. Each row lists id, name, values for levels 1 to 6, cap, bonus
    /// getter, bonus setter and combat getter.
    /// </summary>
    private static readonly HeroRouGeAddKind[] kinds =
    [
        new(HeroRouGeAddDataId.AddXueLiangMax, "最大血量：", [10, 15, 22, 32, 42, 50], 1000,
            d => d.AddXueLiangMax, (d, v) => d.AddXueLiangMax = v, r => r.XueLiangMax),
        new(HeroRouGeAddDataId.AddMoveSpeed, "移速：", [3, 6, 10, 14, 16, 20], 1000,
            d => d.AddMoveSpeed, (d, v) => d.AddMoveSpeed = v, r => r.MoveSpeed),
        new(HeroRouGeAddDataId.AddHuDongJianShang, "护盾减伤：", [5, 8, 10, 14, 18, 22], 30,
            d => d.AddHuDongJianShang, (d, v) => d.AddHuDongJianShang = v, r => r.HuDongJianShang),
        new(HeroRouGeAddDataId.AddJingYanGetLv, "经验加成：", [2, 4, 8, 12, 16, 18], 300,
            d => d.AddJingYanGetLv, (d, v) => d.AddJingYanGetLv = v, r => r.JingYanGetLvAdd),
        new(HeroRouGeAddDataId.AddJiChuShangHai, "基础伤害：", [12, 14, 18, 20, 26, 30], 1000,
            d => d.AddJiChuShangHai, (d, v) => d.AddJiChuShangHai = v, r => r.JiChuShangHai),
        new(HeroRouGeAddDataId.AddShanBiLv, "闪避概率：", [2, 4, 8, 12, 16, 18], 60,
            d => d.AddShanBiLv, (d, v) => d.AddShanBiLv = v, r => r.ShanBiLv),
        new(HeroRouGeAddDataId.AddBaoJiLv, "暴击概率：", [2, 4, 8, 10, 12, 16], 60,
            d => d.AddBaoJiLv, (d, v) => d.AddBaoJiLv = v, r => r.BaoJiLv),
        new(HeroRouGeAddDataId.AddBaoJiShangHai, "暴击伤害：", [20, 40, 80, 120, 160, 200], 1000,
            d => d.AddBaoJiShangHai, (d, v) => d.AddBaoJiShangHai = v, r => r.BaoJiShangHai),
        new(HeroRouGeAddDataId.AddLengQuanLv, "冷却速度：", [4, 6, 10, 14, 18, 22], 80,
            d => d.AddLengQuanLv, (d, v) => d.AddLengQuanLv = v, r => r.LengQuanLv),
        new(HeroRouGeAddDataId.AddWaJuSpeed, "挖掘速度：", [2, 4, 8, 12, 16, 20], 200,
            d => d.AddWaJuSpeed, (d, v) => d.AddWaJuSpeed = v, r => r.WaJuSpeed),
        new(HeroRouGeAddDataId.AddLuckyLv, "幸运值：", [4, 8, 12, 16, 20, 26], 80,
            d => d.AddLuckyLv, (d, v) => d.AddLuckyLv = v, r => r.LuckyLv),
        new(HeroRouGeAddDataId.AddShiQuFanWeiLv, "拾取范围：", [4, 6, 12, 18, 24, 30], 1000,
            d => d.AddShiQuFanWeiLv, (d, v) => d.AddShiQuFanWeiLv = v, r => r.ShiQuFanWeiLv),
        new(HeroRouGeAddDataId.AddXiXueLiang, "吸血量：", [2, 3, 5, 8, 10, 15], 40,
            d => d.AddXiXueLiang, (d, v) => d.AddXiXueLiang = v, r => r.XiXueLiang),
        new(HeroRouGeAddDataId.AddXiXueGaiLv, "吸血概率：", [2, 4, 6, 8, 10, 12], 40,
            d => d.AddXiXueGaiLv, (d, v) => d.AddXiXueGaiLv = v, r => r.XiXueGaiLv),
        new(HeroRouGeAddDataId.AddXueLiangHuiFu, "血量恢复：", [2, 4, 6, 8, 12, 16], 30,
            d => d.AddXueLiangHuiFu, (d, v) => d.AddXueLiangHuiFu = v, r => r.XueLiangHuiFu),
    ];

    /// <summary>
    /// Indexed by level minus one: for AddXueLiangMax, level 3 reads index 2 and gives 22.
    /// </summary>
    private readonly int[] levelValues;
    private readonly Func<HeroRouGeAddData, int> get;
    private readonly Action<HeroRouGeAddData, int> set;
    /// <summary>
    /// Read-only access to the combat record; a kind has no setter for it, unlike the bonus record.
    /// </summary>
    private readonly Func<HeroRouGeData, int> combat;

    private HeroRouGeAddKind(HeroRouGeAddDataId id, string name, int[] levelValues, int cap,
        Func<HeroRouGeAddData, int> get, Action<HeroRouGeAddData, int> set, Func<HeroRouGeData, int> combat)
    {
        Id = id;
        Name = name;
        this.levelValues = levelValues;
        Cap = cap;
        this.get = get;
        this.set = set;
        this.combat = combat;
    }

    public HeroRouGeAddDataId Id { get; }

    /// Display name, ending in the full-width colon.
    public string Name { get; }

    /// Cap of the direct bonus.
    public int Cap { get; }

    /// The kind of a bonus id; null outside 1001 to 1015.
    public static HeroRouGeAddKind? Of(int idAdd)
    {
        // The first id maps to index 0: 1003 gives 2, the AddHuDongJianShang entry with cap 30,
        // while 1016 gives 15, one past the end, and 1000 gives -1, so both return null.
        int index = idAdd - (int)HeroRouGeAddDataId.AddXueLiangMax;
        return index >= 0 && index < kinds.Length ? kinds[index] : null;
    }

    /// The bonus an attribute level stands for; 0 outside 1 to 6.
    public int ValueAt(int lv) => lv >= 1 && lv <= MaxLevel ? levelValues[lv - 1] : 0;

    /// <summary>
    /// Reads the field live from the record passed in, so the result reflects earlier Set calls on
    /// that same record.
    /// </summary>
    public int Get(HeroRouGeAddData data) => get(data);

    /// <summary>
    /// Overwrites the field rather than adding to it, and stores the value as given: Cap is not
    /// applied here. To raise a bonus, a caller combines Get with the increase and passes the
    /// total.
    /// </summary>
    public void Set(HeroRouGeAddData data, int value) => set(data, value);

    /// The combat record's value of this kind.
    public int CombatValue(HeroRouGeData data) => combat(data);
}
