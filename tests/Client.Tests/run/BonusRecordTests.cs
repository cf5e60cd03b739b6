/*
 * Covers how hero bonuses are read from point texts, looked up by level, combined with a hero's
 * table record and applied to the hero of the current run. The manager is a singleton that holds
 * the server's texts between calls, so Dispose clears them after each test. Fields flattens a
 * bonus record into an array ordered by kind id, which lets a test compare the whole record and
 * notice a change in a field it did not expect.
 */
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.run;
using QZ.Client.Tests.data.tables;
using QZ.Engine;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.run;

[Collection(SharedStateCollection.Name)]
public sealed class BonusRecordTests : IDisposable
{
    public BonusRecordTests(GameTableFixture tables) => tables.Install();

    // Later stage tests build their hero from the server-held bonuses.
    public void Dispose() => Manager.ServerSetJiaDianShuXing("");

    private static QZHeroRouGeShuXingManager Manager => QZHeroRouGeShuXingManager.Instance;

    /// <summary>
    /// Items are "id,level" joined by semicolons, and position n in the array is kind 1001 + n. In
    /// the first row 1001 at level 3 gives 22, while the unknown 9999 and the level-less 1002 add
    /// nothing. A repeated kind takes its last level: 1005 ends at 20, not at the 14 of level 2 or
    /// a sum. Items with three parts, empty items and levels outside 1 to 6 are skipped, but an id
    /// that is no number empties the whole result, the valid 1001,2 included.
    /// </summary>
    public static TheoryData<string, int[]> PointTexts() => new()
    {
        { "1001,3;1005,6;1011,2;9999,4;1002", [22, 0, 0, 0, 30, 0, 0, 0, 0, 0, 8, 0, 0, 0, 0] },
        { "1005,2;1005,4", [0, 0, 0, 0, 20, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "1004,6;1001,2,3;;1015,1", [0, 0, 0, 18, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 2] },
        { "1001,0;1002,7;1003,-1;1000,3;1016,3", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "1001,6;1002,6;1003,6;1004,6;1005,6;1006,6;1007,6;1008,6;1009,6;1010,6;1011,6;1012,6;1013,6;1014,6;1015,6",
            [50, 20, 22, 18, 30, 18, 16, 200, 22, 20, 26, 30, 15, 12, 16] },
        { "1001,2;x,3", [0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(PointTexts))]
    public void PointTextSetsEachKindToTheValueOfItsLevel(string text, int[] expected) =>
        Assert.Equal(expected, Fields(Manager.GetAddDataByStr(text)));

    /// <summary>
    /// Pins both edges of the table: levels 1 and 6 and ids 1001 and 1015 have values, and one step
    /// beyond either edge gives 0 instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1001, 1, 10)]
    [InlineData(1001, 6, 50)]
    [InlineData(1008, 5, 160)]
    [InlineData(1015, 6, 16)]
    [InlineData(1015, 7, 0)]
    [InlineData(1015, 0, 0)]
    [InlineData(1001, -1, 0)]
    [InlineData(1000, 1, 0)]
    [InlineData(1016, 1, 0)]
    public void OneDataIsTheTableValueOrZero(int id, int lv, int expected) =>
        Assert.Equal(expected, Manager.GetOneData(id, lv));

    /// <summary>
    /// Most bonuses are added as they are, such as BaoJiLv 5 + 4 = 9. Move speed, base damage, dig
    /// speed and pick-up range are raised by a percentage instead: 10 * 1.16 = 11.6, cut to 11.
    /// BaoJiLvMax has no bonus and stays 60.
    /// </summary>
    [Fact]
    public void CombinationAddsOrScalesEachFieldWithoutTouchingTheTableRecord()
    {
        var table = new HeroRouGeData
        {
            Id = 7001, Name = "云逸", XueLiang = 100, XueLiangMax = 100, BaoJiLv = 5, BaoJiLvMax = 60,
            BaoJiShangHai = 150, ShanBiLv = 3, HuDongJianShang = 2, MoveSpeed = 10, JingYanGetLvAdd = 1,
            LengQuanLv = 4, WaJuSpeed = 50, LuckyLv = 7, ShiQuFanWeiLv = 150, XiXueLiang = 1, XiXueGaiLv = 2,
            JiChuShangHai = 25, XueLiangHuiFu = 6,
        };
        var bonus = new HeroRouGeAddData
        {
            AddXueLiangMax = 42, AddMoveSpeed = 16, AddHuDongJianShang = 1, AddJingYanGetLv = 2, AddJiChuShangHai = 30,
            AddShanBiLv = 3, AddBaoJiLv = 4, AddBaoJiShangHai = 5, AddLengQuanLv = 6, AddWaJuSpeed = 33,
            AddLuckyLv = 8, AddShiQuFanWeiLv = 10, AddXiXueLiang = 11, AddXiXueGaiLv = 12, AddXueLiangHuiFu = 13,
        };

        HeroRouGeData d = Manager.GetRouGeDataForTiShengEnd(table, bonus);

        // The combined record carries no identity: Id and Name keep their defaults and are not
        // copied from the table.
        Assert.Equal((0, ""), (d.Id, d.Name));
        Assert.Equal((142, 142), (d.XueLiang, d.XueLiangMax));
        // 11.6, 32.5, 66.5 and 165 truncated.
        Assert.Equal((11, 32, 66, 165), (d.MoveSpeed, d.JiChuShangHai, d.WaJuSpeed, d.ShiQuFanWeiLv));
        Assert.Equal((9, 60, 155, 6, 3), (d.BaoJiLv, d.BaoJiLvMax, d.BaoJiShangHai, d.ShanBiLv, d.HuDongJianShang));
        Assert.Equal((3, 10, 15, 12, 14, 19), (d.JingYanGetLvAdd, d.LengQuanLv, d.LuckyLv, d.XiXueLiang, d.XiXueGaiLv, d.XueLiangHuiFu));
        // The table record is shared data, so its values must be the same after the call as before
        // it.
        Assert.Equal((100, 10, 25, 7001), (table.XueLiang, table.MoveSpeed, table.JiChuShangHai, table.Id));
    }

    /// <summary>
    /// Heroes are separated by slashes, and each hero's id ends at the colon. The second 7001 group
    /// is ignored, so 1003 stays at level 0, and "bad" is skipped without making the call return
    /// false.
    /// </summary>
    [Fact]
    public void ServerPointTextsKeepTheFirstTextOfAHeroAndSkipMalformedItems()
    {
        Assert.True(Manager.ServerSetJiaDianShuXing("7001:1001,3;1005,6;1005,2/7002:1002,1/7001:1003,5/bad/7003:"));

        Assert.Equal(["1001,3", "1005,6", "1005,2"], Manager.GetAddIdList(7001));
        // 1005 is listed at level 6 and then at 2. The level lookup returns the first, 6, while
        // the summed record below uses the last, whose value is 14.
        Assert.Equal(6, Manager.GetLvAddForAddId(7001, 1005));
        Assert.Equal(0, Manager.GetLvAddForAddId(7001, 1003));
        Assert.Equal(1, Manager.GetLvAddForAddId(7002, 1002));
        Assert.Equal(22, Manager.GetAddDataByServer(7001).AddXueLiangMax);
        Assert.Equal(14, Manager.GetAddDataByServer(7001).AddJiChuShangHai);
        Assert.Equal(0, Fields(Manager.GetAddDataByServer(7003)).Sum());
        Assert.Empty(Manager.GetAddIdList(7009));
        Assert.Equal(0, Manager.GetLvAddForAddId(7009, 1001));
        Assert.Equal(0, Fields(Manager.GetAddDataByServer(7009)).Sum());
    }

    /// <summary>
    /// The update is all or nothing: 7002 is well formed and comes before the bad id, yet it is not
    /// kept, and the text set earlier for 7001 still answers.
    /// </summary>
    [Fact]
    public void ServerPointTextWithAHeroIdThatIsNoNumberKeepsTheTextsHeld()
    {
        Manager.ServerSetJiaDianShuXing("7001:1001,3");
        Assert.False(Manager.ServerSetJiaDianShuXing("7002:1001,1/x:1002,1"));
        Assert.Equal(3, Manager.GetLvAddForAddId(7001, 1001));
        Assert.Empty(Manager.GetAddIdList(7002));
    }

    /// <summary>
    /// The same amount goes into two records. Only the first is limited, so 70 on kind 1006 becomes
    /// 60 there and stays 70 in the second; the other rows pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(1006, 70, 60, 70)]
    [InlineData(1003, 29, 29, 29)]
    [InlineData(1003, 30, 30, 30)]
    [InlineData(1001, 5, 5, 5)]
    public void DirectBonusCapsTheStageRecordOnly(int id, int add, int capped, int all)
    {
        var addData = new HeroRouGeAddData();
        var addAll = new HeroRouGeAddData();
        Assert.True(Manager.AddShuXingCapped(addData, addAll, id, add));
        HeroRouGeAddKind kind = HeroRouGeAddKind.Of(id)!;
        Assert.Equal((capped, all), (kind.Get(addData), kind.Get(addAll)));
        // The sum over all fields equals the one amount, which proves that no other kind was
        // changed.
        Assert.Equal(capped, Fields(addData).Sum());
    }

    [Fact]
    public void DirectBonusOfAnUnknownKindChangesNothing()
    {
        var addData = new HeroRouGeAddData();
        Assert.False(Manager.AddShuXingCapped(addData, new HeroRouGeAddData(), 9001, 5));
        Assert.Equal(0, Fields(addData).Sum());
    }

    /// <summary>
    /// Three bonuses go through the run hero: one above its cap, one that raises maximum health and
    /// one of an unknown kind, which must change nothing. The rebuilt record uses the capped 60,
    /// not the 70 of addAllData.
    /// </summary>
    [Fact]
    public void DirectBonusOnTheRunHeroRebuildsItsRecordKeepingHealth()
    {
        var world = new World(new WorldOptions());
        SceneObject obj = world.Create("hero");
        var hero = obj.AddComponent<HeroMono>();
        HeroRouGeData table = HeroRouGeDataManager.Instance.GetData(QZHeroRouGeManager.Instance.CurHeroId)!;
        hero.addData = new HeroRouGeAddData();
        hero.addAllData = new HeroRouGeAddData();
        hero.data = Manager.GetRouGeDataForTiShengEnd(table, hero.addData);
        // Current health is set well below the maximum, so a rebuild that refilled it from the
        // table would show up in the last assertion.
        hero.data.XueLiang = 7;
        QZHeroRouGeManager.Instance.objHero = obj;
        try
        {
            Manager.AddHeroShuXing(1006, 70);
            Manager.AddHeroShuXing(1001, 20);
            Manager.AddHeroShuXing(4242, 20);
        }
        finally
        {
            // The run manager is a singleton, so the hero is detached even when a call throws;
            // otherwise later tests would find it.
            QZHeroRouGeManager.Instance.objHero = null;
        }
        Assert.Equal((60, 70), (hero.addData.AddShanBiLv, hero.addAllData.AddShanBiLv));
        Assert.Equal(table.ShanBiLv + 60, hero.data.ShanBiLv);
        Assert.Equal((7, table.XueLiangMax + 20), (hero.data.XueLiang, hero.data.XueLiangMax));
    }

    /// <summary>
    /// Works because every id from 1001 to 1015 has a kind; Of returns null for others, so widening
    /// the range would fail here.
    /// </summary>
    internal static int[] Fields(HeroRouGeAddData d) =>
        Enumerable.Range(1001, 15).Select(id => HeroRouGeAddKind.Of(id)!.Get(d)).ToArray();
}
