/*
 * Loads run widget templates through `ContentUiAssets` and checks the components found on them.
 * The constructor installs the game tables and makes the world current before it creates the
 * loader. A theory walks the public fields of each listed widget by reflection, while two facts
 * cover what that walk passes over: the contents of lists, and the texts a card shows once it is
 * filled.
 */
using System.Reflection;
using QZ.Client.run;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.hotfixmodule;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.run;

/// The run widget templates of the repository load with every reference of their widget set.
[Collection(SharedStateCollection.Name)]
public sealed class RunWidgetTemplateTests
{
    private readonly World world = new();
    private readonly ContentUiAssets assets;

    public RunWidgetTemplateTests(GameTableFixture tables)
    {
        tables.Install();
        world.MakeCurrent();
        assets = new ContentUiAssets(world);
    }

    /// <summary>
    /// Pairs a template path with the component type its root object must carry. A widget added
    /// here gets the reference check without further code.
    /// </summary>
    public static TheoryData<string, Type> Widgets() => new()
    {
        { RunWidgetPaths.ShuXingAdd, typeof(UIShuXingAddMono) },
        { RunWidgetPaths.KaPaiAdd, typeof(UISelectKaPaiAddMono) },
        { RunWidgetPaths.BossKH, typeof(UIBossKHSelectMono) },
        { RunWidgetPaths.FightShuXingA, typeof(UIAFightShuXingMono) },
        { RunWidgetPaths.FightShuXingB, typeof(UIBFightShuXingMono) },
        { RunWidgetPaths.JiNengCd, typeof(UIJiNengCdMono) },
        { RunWidgetPaths.SelectFaBao, typeof(UISelectFaBaoMono) },
    };

    [Theory]
    [MemberData(nameof(Widgets))]
    public void TemplateSetsEveryReferenceOfItsWidget(string path, Type widget)
    {
        SceneObject? obj = assets.LoadInstaObj(path, null, true);

        Assert.NotNull(obj);
        var components = new List<Component>();
        obj.GetComponents(components);
        // The type is compared exactly, so a derived class does not count, and `Assert.Single`
        // fails on two matches as well as on none.
        Component mono = Assert.Single(components, c => c.GetType() == widget);
        foreach (FieldInfo field in widget.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Only fields that hold a component or a scene object are checked. Lists are skipped
            // here, which is why the marks and slots have a test of their own.
            bool reference = typeof(Component).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(SceneObject);
            // These three may still be null on a freshly loaded template. They are matched by
            // name, so renaming one of them ends its exemption.
            bool runState = field.Name is "spMan" or "spBK" or "xingMono";
            if (reference && !runState)
            {
                Assert.True(field.GetValue(mono) != null, $"{widget.Name}.{field.Name} is not set");
            }
        }
    }

    [Fact]
    public void AttributeRowHasSixMarksAndTheSummaryFourSlots()
    {
        var row = assets.LoadInstaObj(RunWidgetPaths.ShuXingAdd, null, true)!.GetComponent<UIShuXingAddMono>()!;
        var summary = assets.LoadInstaObj(RunWidgetPaths.FightShuXingB, null, true)!.GetComponent<UIBFightShuXingMono>()!;

        // Counting distinct objects catches a list of the right length that holds the same mark
        // twice: six entries with one repeated would give 5.
        Assert.Equal(6, row.objShow01.Distinct().Count());
        Assert.Equal(4, summary.objSelectMap.Distinct().Count());
        Assert.All(summary.objSelectMap, s => Assert.NotNull(s.txSuoLv));
    }

    [Fact]
    public void CardFromItsTemplateShowsACard()
    {
        var card = assets.LoadInstaObj(RunWidgetPaths.BossKH, null, true)!.GetComponent<UIBossKHSelectMono>()!;

        // The 55 takes the place of the asterisk in the description, and the 3 is shown as the
        // grade "极品" and the amount "x20".
        card.Init(9002, "Assets/GameMain/QZ/Res/Imgs/kapai/kp9002.png", 3, 55, "金刚体", "最大血量提升*点");

        Assert.Equal(("金刚体", "极品", "x20", "最大血量提升55点"),
            (card.txName!.Value, card.txPingZhi!.Value, card.txNumBuy!.Value, card.txDis!.Value));
        Assert.Same(card.btnSelect, card.Owner.GetComponent<Button>());
    }
}
