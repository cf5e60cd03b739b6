/*
 * Checks the timed switch between panels, in which a loading window covers the change, and the
 * shortcut methods that open and close single panels. The timing tests start a switch, run the
 * world to either side of a boundary and compare the names of the open windows.
 */
using QZ.Client.ui;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.ui.windows;

[Collection(SharedStateCollection.Name)]
public class UIShowManagerTests
{
    /// <summary>
    /// An empty component that gives Init an owner living in this rig's world.
    /// </summary>
    private sealed class Host : Component
    {
    }

    private static (WindowRig Rig, UIShowManager Show) Rig()
    {
        var rig = new WindowRig();
        UIShowManager.Instance.Init(rig.World.Create("start").AddComponent<Host>());
        return (rig, UIShowManager.Instance);
    }

    /// <summary>
    /// Sorting makes the comparisons independent of dictionary order.
    /// </summary>
    private static string[] Open(WindowRig rig) => rig.Manager.mWindowDic.Keys.Order().ToArray();

    [Fact]
    public void HomePanelOpensUnderTheLoadingWindowAtOneAndAHalfSecondsAndIsUncoveredAtThree()
    {
        var (rig, show) = Rig();
        show.Open(UIPanelId.UIQZHomePanel);
        Assert.Equal(["UIQZLodingPanel"], Open(rig));
        // The checks fall at 1.45, 1.55, 2.95 and 3.05 s, just either side of the 1.5 s opening
        // and the 3 s uncovering.
        rig.RunFor(1.45);
        Assert.Equal(["UIQZLodingPanel"], Open(rig));
        rig.RunFor(0.1);
        Assert.Equal(["UIQZHomeAPanel", "UIQZLodingPanel"], Open(rig));
        rig.RunFor(1.4);
        Assert.Contains("UIQZLodingPanel", Open(rig));
        rig.RunFor(0.1);
        Assert.Equal(["UIQZHomeAPanel"], Open(rig));
        Assert.Equal("UIQZLodingPanel(Clone)", Assert.Single(rig.Assets.Released).Name);
    }

    [Fact]
    public void APausedGameStillSwitches()
    {
        var (rig, show) = Rig();
        // At scale 0 scaled time stands still, so the switch can finish only if its waits use
        // unscaled time.
        rig.World.Time.TimeScale = 0;
        show.Open(UIPanelId.UIQZHomePanel);
        rig.RunFor(3.1);
        Assert.Equal(["UIQZHomeAPanel"], Open(rig));
    }

    [Theory]
    [InlineData(UIPanelId.UIQZFightAPanel, new[] { "UIQZFightAPanel" })]
    [InlineData((UIPanelId)2, new string[0])]
    public void OtherIdsOpenTheFightPanelOrNothing(UIPanelId id, string[] opened)
    {
        var (rig, show) = Rig();
        show.Open(id);
        rig.RunFor(3.1);
        Assert.Equal(opened, Open(rig));
        // The one release is the loading window: it goes away even when the id opens no panel.
        Assert.Single(rig.Assets.Released);
        Assert.Equal(["Assets/GameMain/QZ/Res/UIPanels/ui1004/UIQZLodingPanel.prefab"], rig.Assets.Loaded.Take(1));
    }

    [Fact]
    public void ToolsOpenOnTopAndCloseWithDestruction()
    {
        var rig = new WindowRig();
        UIManagerTools tools = UIManagerTools.Instance;
        tools.OpenUIQZHeroSelectPanel();
        tools.OpenUIQZDanYaoDuiHuanPanel();
        tools.OpenUICMHomePanel();
        // The refused home panel logs its error and leaves the two panels opened before it alone.
        Assert.Equal(["获取优先级失败:UICMHomePanel"], rig.Errors);
        Window hero = rig.Manager.FindWindowByName<Window>("UIQZHeroSelectPanel")!;
        // Opening again reuses the window, so one close releases one object.
        tools.OpenUIQZHeroSelectPanel();
        tools.CloseUIQZHeroSelectPanel();
        Assert.Same(hero.MyGameObj, Assert.Single(rig.Assets.Released));
        Assert.Equal(["UIQZDanYaoDuiHuanPanel"], Open(rig));
    }
}
