using System.Globalization;
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.startup;

namespace QZ.Client.run;

/// The server-held attribute points of every hero, their bonus records, the combination of a
/// hero's table record with a bonus record, and the texts the attribute panels show.
public class QZHeroRouGeShuXingManager : Singleton<QZHeroRouGeShuXingManager>
{
    /// Hero id → that hero's point text "bonusId,level;bonusId,level…".
    public readonly Dictionary<int, string> allHeroAddMap = new();

    public void Init()
    {
    }

    public void Dispose()
    {
    }

    /// Takes over the point texts "heroId:points/heroId:points…" of all heroes. Items that do
    /// not split in two at ":" are skipped and the first text of a hero wins. A hero id that is
    /// not a number refuses the whole text and keeps the texts held before.
    public bool ServerSetJiaDianShuXing(string str)
    {
        var next = new Dictionary<int, string>();
        foreach (string item in str.Split('/'))
        {
            string[] parts = item.Split(':');
            if (parts.Length != 2)
            {
                continue;
            }
            if (!TryInt(parts[0], out int heroId))
            {
                DataLog.Error("ServerSetJiaDianShuXing parse error:" + str);
                return false;
            }
            next.TryAdd(heroId, parts[1]);
        }
        allHeroAddMap.Clear();
        foreach ((int heroId, string points) in next)
        {
            allHeroAddMap.Add(heroId, points);
        }
        return true;
    }

    /// The hero's point entries; empty when the hero has no point text.
    public List<string> GetAddIdList(int heroId) =>
        allHeroAddMap.TryGetValue(heroId, out string? text) ? [.. text.Split(';')] : [];

    /// The hero's level of one bonus kind: the first well-formed entry of that kind; 0 without one.
    public int GetLvAddForAddId(int heroId, int idAdd)
    {
        foreach (string entry in GetAddIdList(heroId))
        {
            string[] parts = entry.Split(',');
            if (parts.Length == 2 && parts[0] == Text(idAdd))
            {
                if (TryInt(parts[1], out int lv))
                {
                    return lv;
                }
                DataLog.Error("GetLvAddForAddId parse error:" + entry);
                return 0;
            }
        }
        return 0;
    }

    /// The bonus record of a hero's server-held points; all zeros without a point text.
    public HeroRouGeAddData GetAddDataByServer(int idHero) =>
        allHeroAddMap.TryGetValue(idHero, out string? text) ? GetAddDataByStr(text) : new HeroRouGeAddData();

    /// The bonus record of a point text: each well-formed entry sets its kind to the value of
    /// its level, a later entry of the same kind replacing an earlier one. Entries that are not
    /// two parts, and ids outside 1001 to 1015, change nothing; a part that is not a number
    /// makes the whole text worth nothing.
    public HeroRouGeAddData GetAddDataByStr(string strAdd)
    {
        var data = new HeroRouGeAddData();
        foreach (string entry in strAdd.Split(';'))
        {
            string[] parts = entry.Split(',');
            if (parts.Length != 2)
            {
                continue;
            }
            if (!TryInt(parts[0], out int id) || !TryInt(parts[1], out int lv))
            {
                DataLog.Error("GetAddDataByStr parse error:" + strAdd);
                return new HeroRouGeAddData();
            }
            HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(id);
            kind?.Set(data, kind.ValueAt(lv));
        }
        return data;
    }

    /// The bonus of kind `dataId` at attribute level `lv`; 0 outside the kinds or levels 1 to 6.
    public int GetOneData(int dataId, int lv) => HeroRouGeAddKind.Of(dataId)?.ValueAt(lv) ?? 0;

    /// A new combat record: the table record with the bonuses applied. `Id` and `Name` stay unset.
    public HeroRouGeData GetRouGeDataForTiShengEnd(HeroRouGeData data, HeroRouGeAddData dataAdd) => new()
    {
        XueLiang = data.XueLiang + dataAdd.AddXueLiangMax,
        XueLiangMax = data.XueLiangMax + dataAdd.AddXueLiangMax,
        BaoJiLv = data.BaoJiLv + dataAdd.AddBaoJiLv,
        BaoJiLvMax = data.BaoJiLvMax,
        BaoJiShangHai = data.BaoJiShangHai + dataAdd.AddBaoJiShangHai,
        ShanBiLv = data.ShanBiLv + dataAdd.AddShanBiLv,
        HuDongJianShang = data.HuDongJianShang + dataAdd.AddHuDongJianShang,
        MoveSpeed = Percent(data.MoveSpeed, dataAdd.AddMoveSpeed),
        JingYanGetLvAdd = data.JingYanGetLvAdd + dataAdd.AddJingYanGetLv,
        LengQuanLv = data.LengQuanLv + dataAdd.AddLengQuanLv,
        WaJuSpeed = Percent(data.WaJuSpeed, dataAdd.AddWaJuSpeed),
        LuckyLv = data.LuckyLv + dataAdd.AddLuckyLv,
        ShiQuFanWeiLv = Percent(data.ShiQuFanWeiLv, dataAdd.AddShiQuFanWeiLv),
        XiXueLiang = data.XiXueLiang + dataAdd.AddXiXueLiang,
        XiXueGaiLv = data.XiXueGaiLv + dataAdd.AddXiXueGaiLv,
        JiChuShangHai = Percent(data.JiChuShangHai, dataAdd.AddJiChuShangHai),
        XueLiangHuiFu = data.XueLiangHuiFu + dataAdd.AddXueLiangHuiFu,
    };

    /// The direct bonus on a pair of bonus records: both get `addCount`, then the stage's
    /// record is held at the kind's cap while the record of this stage's gains is not.
    /// False for an id outside the kinds, which changes nothing.
    public bool AddShuXingCapped(HeroRouGeAddData addData, HeroRouGeAddData addAllData, int idAdd, int addCount)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        if (kind == null)
        {
            return false;
        }
        kind.Set(addData, kind.Get(addData) + addCount);
        kind.Set(addAllData, kind.Get(addAllData) + addCount);
        if (kind.Get(addData) >= kind.Cap)
        {
            kind.Set(addData, kind.Cap);
        }
        return true;
    }

    /// The capped direct bonus on the run hero, whose combat record is rebuilt keeping its health.
    /// Nothing without a stage hero or its bonus records.
    public void AddHeroShuXing(int idAdd, int addCount)
    {
        HeroMono? hero = QZHeroRouGeManager.Instance.objHero?.GetComponent<HeroMono>();
        if (hero?.addData == null || hero.addAllData == null)
        {
            return;
        }
        AddShuXingCapped(hero.addData, hero.addAllData, idAdd, addCount);
        hero.InitAddOverData(hero.data?.XueLiang ?? 0, hero.addData);
    }

    /// The current-to-next line of an attribute at a level; empty for an unknown kind or level.
    public string GetAddMsg(int idAdd, int lvAdd)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        if (kind == null || lvAdd < 0 || lvAdd > HeroRouGeAddKind.MaxLevel)
        {
            return "";
        }
        bool percent = idAdd is 1002 or 1004 or 1005 or 1006 or 1007 or 1008 or 1009 or 1010 or 1012 or 1014;
        string separator = percent ? "% > " : " > ";
        string ending = percent ? "%" : "";
        if (lvAdd == 0)
        {
            return kind.Name + "0" + separator + Text(kind.ValueAt(1)) + ending;
        }
        if (lvAdd == HeroRouGeAddKind.MaxLevel)
        {
            return kind.Name + Colour(kind.ValueAt(lvAdd), ColorType.HuangSe) + ending;
        }
        ColorType next = lvAdd <= 3 ? ColorType.LvSe : ColorType.ZiSe;
        return kind.Name + Colour(kind.ValueAt(lvAdd), ColorType.BaiSe) + separator
            + Colour(kind.ValueAt(lvAdd + 1), next) + ending;
    }

    /// The value of one level, "+" and the bonus, coloured by the level.
    public string GetAddMsgNoHouZhui(int idAdd, int lvAdd)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        if (kind == null)
        {
            return "";
        }
        ColorType? colour = lvAdd switch
        {
            <= 1 => null,
            <= 3 => ColorType.LvSe,
            <= 5 => ColorType.ZiSe,
            _ => ColorType.HuangSe,
        };
        return kind.Name + Coloured("+" + Text(kind.ValueAt(lvAdd)) + PlusSuffix(idAdd), colour);
    }

    /// "+" and a given amount, coloured by a level.
    public string GetAddMsgForAddNumber01(int idAdd, int addNumber, int lvAdd)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        return kind == null ? "" : kind.Name + Coloured("+" + Text(addNumber) + PlusSuffix(idAdd), ByLevel(lvAdd));
    }

    /// "+" and the bonus record's value of the kind, coloured by a level.
    public string GetAddMsgForAddNumber02(int idAdd, HeroRouGeAddData data, int lvAdd)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        return kind == null ? "" : GetAddMsgForAddNumber01(idAdd, kind.Get(data), lvAdd);
    }

    /// The combat record's value of the kind, coloured by a level.
    public string GetHeroRouGeDataOneMsg(int idAdd, HeroRouGeData data, int lvAdd)
    {
        HeroRouGeAddKind? kind = HeroRouGeAddKind.Of(idAdd);
        if (kind == null)
        {
            return "";
        }
        string suffix = idAdd is 1004 or 1006 or 1007 or 1008 or 1009 or 1014 ? "%" : "";
        return kind.Name + Coloured(Text(kind.CombatValue(data)) + suffix, ByLevel(lvAdd));
    }

    private static int Percent(int baseValue, int bonus)
    {
        float value = bonus / 100f * baseValue + baseValue;
        return (int)value;
    }

    private static string PlusSuffix(int idAdd) => idAdd is 1001 or 1003 or 1011 or 1013 ? "" : "%";

    private static ColorType? ByLevel(int lv) => lv switch
    {
        < 2 => null,
        < 4 => ColorType.LvSe,
        < 6 => ColorType.ZiSe,
        _ => ColorType.HuangSe,
    };

    private static string Coloured(string text, ColorType? colour) =>
        colour is { } c ? ColorTools.GetColorMsg(text, c) : text;

    private static string Colour(int value, ColorType colour) => ColorTools.GetColorMsg(Text(value), colour);

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}
