/*
 * Builds the run's card and treasure widgets by hand, without prefabs, and drives them through
 * Init, button presses and Dispose. A press goes through the widget to the run hero's treasures,
 * played by FakeHeroFaBao, and to callbacks on the stage managers, which the fixture points at the
 * chosen and bought lists. Those managers and the run hero are shared singletons, so the
 * constructor sets them to a known state and Dispose clears the hooks and the hero.
 */
using QZ.Client.data;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.run;

/// Card, boss-reward, treasure-choice and treasure-summary widgets built in code.
[Collection(SharedStateCollection.Name)]
public sealed class RunCardWidgetTests : IDisposable
{
    private readonly World world = new(new WorldOptions());
    private readonly List<int> chosen = new();
    private readonly List<int> bought = new();

    public RunCardWidgetTests(GameTableFixture tables)
    {
        tables.Install();
        world.MakeCurrent();
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = chosen.Add;
        QZAGuanKaManager.Instance.AcOnNeedShuXingMap5 = bought.Add;
        // Takes away exactly what is held, so each test starts with no green stones and the
        // amounts left over can be compared directly.
        QZAGuanKaManager.Instance.ReduceLvLingShi(QZAGuanKaManager.Instance.lvJingShiLv);
    }

    public void Dispose()
    {
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect = null;
        QZAGuanKaManager.Instance.AcOnNeedShuXingMap5 = null;
        QZAGuanKaManager.Instance.AcOnLingShiDataChange = null;
        QZHeroRouGeManager.Instance.objHero = null;
    }

    /// <summary>
    /// Wires every field that a prefab would otherwise fill. The background image and the button
    /// sit on the card object itself, the rest on children, and only a boss card has a price text.
    /// </summary>
    private T Card<T>() where T : UIKaPaiMono, new()
    {
        SceneObject obj = world.Create("card");
        var card = obj.AddComponent<T>();
        card.txName = Child<Text>(obj, "name");
        card.imgBg = obj.AddComponent<Image>();
        card.imgMan = Child<Image>(obj, "man");
        card.imgPingZhi = Child<Image>(obj, "badge");
        card.txPingZhi = Child<Text>(obj, "label");
        card.imgBianKuang = Child<Image>(obj, "frame");
        card.txDis = Child<Text>(obj, "dis");
        card.btnSelect = obj.AddComponent<Button>();
        if (card is UIBossKHSelectMono boss)
        {
            boss.txNumBuy = Child<Text>(obj, "price");
        }

        return card;
    }

    private T Child<T>(SceneObject parent, string name) where T : Component, new() =>
        world.Create(name, parent.Transform).AddComponent<T>();

    /// <summary>
    /// Each * becomes the amount and the @ between two pieces becomes an empty line, so amount 12
    /// appears twice. Quality 2 chooses the label, the frame and the colour.
    /// </summary>
    [Fact]
    public void CardShowsItsAmountInEveryPieceOfItsDescription()
    {
        var card = Card<UISelectKaPaiAddMono>();

        card.Init(9002, "Assets/GameMain/QZ/Res/Imgs/kapai/kp9002.png", 2, 12, "金刚体", "提升*点@再提升*点");

        Assert.Equal("提升12点\n\n再提升12点", card.txDis!.Value);
        Assert.Equal(("金刚体", "优秀"), (card.txName!.Value, card.txPingZhi!.Value));
        Assert.Equal("Assets/GameMain/QZ/Res/Imgs/uiprop01/bk06.png", card.pathBK);
        Assert.Equal(ColorTools.GetNewColorBy1To4Lv(2), card.imgBg!.Color);
        Assert.Equal(ColorTools.GetNewColorBy1To4Lv(2), card.imgPingZhi!.Color);

        card.Dispose();
        Assert.Equal("", card.txDis.Value);
        Assert.Equal(0, card.btnSelect!.onClick.Count);
        // A disposed card can be initialised again, and the new description replaces the emptied
        // one.
        card.Init(9003, "", 1, 3, "护体罡气", "护盾减伤提升*点");
        Assert.Equal("护盾减伤提升3点", card.txDis.Value);
    }

    /// <summary>
    /// The dashes are set before Init, so a quality outside 1 to 4 shows as texts left alone and an
    /// empty frame path. Prices here are 10, 20 and 30 for qualities 1, 3 and 4; the purchase test
    /// covers quality 2.
    /// </summary>
    [Theory]
    [InlineData(1, "普通", "x10", "bk05")]
    [InlineData(3, "极品", "x20", "bk07")]
    [InlineData(4, "传说", "x30", "bk08")]
    [InlineData(7, "-", "-", "")]
    [InlineData(0, "-", "-", "")]
    public void QualityGivesLabelPriceAndFrame(int quality, string label, string price, string frame)
    {
        var card = Card<UIBossKHSelectMono>();
        card.txPingZhi!.Value = "-";
        card.txNumBuy!.Value = "-";

        card.Init(9010, "", quality, 4, "幸运", "幸运提升*");

        Assert.Equal((label, price), (card.txPingZhi.Value, card.txNumBuy.Value));
        Assert.Equal(frame == "" ? "" : "Assets/GameMain/QZ/Res/Imgs/uiprop01/" + frame + ".png", card.pathBK);
    }

    [Fact]
    public void UpgradeCardTapAppliesTheCardAndAnnouncesIt()
    {
        var card = Card<UISelectKaPaiAddMono>();
        card.Init(9016, "", 3, 7, "青云剑", "*");
        // The hero is made after the card's Init, so the press has to look up the treasures at
        // that moment. The recorded bonus reads id, quality and amount: 9016/3/7.
        FakeHeroFaBao treasures = FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);

        card.btnSelect!.Press();

        Assert.Equal([9016], chosen);
        Assert.Equal(["9016/3/7"], treasures.Bonuses);
    }

    /// <summary>
    /// A quality 2 card costs 15. With 14 stones the press changes nothing, neither the stones nor
    /// the bonuses, and the callback stays silent; with exactly 15 it buys and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(14, false, 14)]
    [InlineData(15, true, 0)]
    public void BossCardTapBuysOnlyWithEnoughGreenStones(int stones, bool buys, int left)
    {
        var card = Card<UIBossKHSelectMono>();
        card.Init(9017, "", 2, 5, "青云剑", "*");
        FakeHeroFaBao treasures = FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        QZAGuanKaManager.Instance.AddLvJingShi(stones);

        card.btnSelect!.Press();

        Assert.Equal(left, QZAGuanKaManager.Instance.lvJingShiLv);
        Assert.Equal(buys ? [9017] : [], bought);
        Assert.Equal(buys ? ["9017/2/5"] : [], treasures.Bonuses);
    }

    /// <summary>
    /// The same widget is pressed twice. The first press, with id 0, must leave the slots alone;
    /// the second puts 8004 into the first empty slot after 8001.
    /// </summary>
    [Fact]
    public void TreasureChoiceTapFillsAFreeSlotAndAnIdOfZeroAddsNothing()
    {
        FakeHeroFaBao treasures = FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        SceneObject obj = world.Create("pick");
        var pick = obj.AddComponent<UISelectFaBaoMono>();
        pick.btnA = obj.AddComponent<Button>();
        pick.txName = Child<Text>(obj, "name");

        pick.Init(0, "无", "", "");
        pick.btnA.Press();
        pick.Init(8004, "火球术", "Assets/GameMain/QZ/Res/Imgs/fabao/fb8004.png", "火球");
        pick.btnA.Press();

        Assert.Equal([8001, 8004, 0, 0], treasures.allFaBaoMap);
        Assert.Equal("火球术", pick.txName.Value);
        pick.Dispose();
        Assert.Equal(0, pick.Id);
        Assert.Equal(0, pick.btnA.onClick.Count);
    }

    /// <summary>
    /// Returns the widget together with its own slot list, so tests look at the very slots that
    /// Init fills.
    /// </summary>
    private (UIBFightShuXingMono, List<UIFaBaoJieShaoMono>) Summary(int slots)
    {
        SceneObject obj = world.Create("summary");
        var summary = obj.AddComponent<UIBFightShuXingMono>();
        summary.txName = Child<Text>(obj, "name");
        summary.txJieShao = Child<Text>(obj, "jieShao");
        summary.txDis1 = Child<Text>(obj, "dis1");
        summary.txDis2 = Child<Text>(obj, "dis2");
        for (int i = 0; i < slots; i++)
        {
            SceneObject slotObj = world.Create("slot" + i, obj.Transform);
            var slot = slotObj.AddComponent<UIFaBaoJieShaoMono>();
            slot.btnA = slotObj.AddComponent<Button>();
            slot.objSelect = world.Create("select", slotObj.Transform);
            slot.objMan = world.Create("man", slotObj.Transform);
            slot.imgMan = slot.objMan.AddComponent<Image>();
            slot.objSuo = world.Create("suo", slotObj.Transform);
            slot.txSuoLv = slot.objSuo.AddComponent<Text>();
            slot.objLv = world.Create("lv", slotObj.Transform);
            slot.txLv = slot.objLv.AddComponent<Text>();
            summary.objSelectMap.Add(slot);
        }
        return (summary, summary.objSelectMap);
    }

    [Fact]
    public void SummaryOfOneTreasureAndThreeEmptySlotsOpensOnTheTreasure()
    {
        FakeHeroFaBao.RunHero(world, 8001, 0, 0, 0);
        var (summary, slots) = Summary(4);

        summary.Init();

        // The fake gives id % 10 as the level, so 8001 shows "1". A slot with id 0 counts as
        // locked, hides its picture and shows the lock with "Lv5".
        Assert.Equal((8001, false, "1"), (slots[0].id, slots[0].isSuoing, slots[0].txLv!.Value));
        Assert.True(slots[0].objMan!.ActiveSelf);
        Assert.All(slots.Skip(1), s =>
        {
            Assert.True(s.isSuoing);
            Assert.Equal("Lv5", s.txSuoLv!.Value);
            Assert.False(s.objMan!.ActiveSelf);
            Assert.True(s.objSuo!.ActiveSelf);
        });
        Assert.Equal([true, false, false, false], slots.Select(s => s.objSelect!.ActiveSelf));
        FaBaoJiChuData record = FaBaoJiChuDataManager.Instance.GetData(8001)!;
        Assert.Equal((record.Name, record.Dis), (summary.txName!.Value, summary.txJieShao!.Value));
        // The two texts ask for type levels 2 and 3, whatever level the treasure has: 8004 is at
        // level 4 in the fake and its first text still reads level 2. The first @ becomes an empty
        // line and the next one a single line break.
        Assert.Equal("8001 level 2\n\nsecond\nthird", summary.txDis1!.Value);
        Assert.Equal("8001 level 3\n\nsecond\nthird", summary.txDis2!.Value);
    }

    [Fact]
    public void TappingASlotShowsThatTreasureAndLockedSlotsIgnoreTaps()
    {
        FakeHeroFaBao.RunHero(world, 8001, 8004, 0);
        var (summary, slots) = Summary(3);
        summary.Init();

        slots[1].btnA!.Press();
        // Slot 2 holds id 0 and is locked, so this press must leave the selection on slot 1.
        slots[2].btnA!.Press();

        Assert.Equal([false, true, false], slots.Select(s => s.objSelect!.ActiveSelf));
        Assert.Equal(FaBaoJiChuDataManager.Instance.GetData(8004)!.Name, summary.txName!.Value);
        Assert.StartsWith("8004 level 2\n\n", summary.txDis1!.Value);
        summary.Dispose();
        Assert.All(slots, s => Assert.Equal(0, s.btnA!.onClick.Count));
    }

    /// <summary>
    /// No hero is attached here, so Init has no treasures to read: the slots keep id 0 and the name
    /// stays empty, with no exception.
    /// </summary>
    [Fact]
    public void SummaryWithoutARunHeroShowsNothing()
    {
        var (summary, slots) = Summary(2);
        summary.Init();
        Assert.All(slots, s => Assert.Equal(0, s.id));
        Assert.Equal("", summary.txName!.Value);
    }
}
