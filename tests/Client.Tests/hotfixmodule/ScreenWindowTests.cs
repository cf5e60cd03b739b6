/*
 * Exercises the module's elixir, hero-selection, hero-attribute, home and settings windows with
 * pointer, keyboard and gamepad. The constructor installs the game tables, builds the rig and then
 * seeds the singletons with a user id, item counts, owned heroes and a stage position, so each
 * test starts from the same player. A typical test opens a window, clicks, takes the request from
 * the scripted server, sends a reply and checks the texts or the toast. Requests queue up at the
 * server, so each must be read with NextRequest before the next one can be checked.
 */
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Protocol;

namespace QZ.Client.Tests.hotfixmodule;

/// The module's home, hero-selection, hero-attribute and elixir windows on the headless client:
/// what each button sends, what the replies change, and the reminders of refused requests.
[Collection(SharedStateCollection.Name)]
public sealed class ScreenWindowTests : IDisposable
{
    /// <summary>
    /// Appears as the leading 17 in the payloads the tests expect.
    /// </summary>
    private const int UserId = 17;
    private readonly ModuleRig rig;

    public ScreenWindowTests(GameTableFixture tables)
    {
        tables.Install();
        rig = new ModuleRig();
        QZUserLoginManager.Instance.SetId(UserId);
        // Item id to a pair whose second number is the count held: 1004 with "0,500" is shown as
        // "金灵石 500", and 1003 with "0,1" as "元婴丹 1".
        QZPropManager.Instance.map = new Dictionary<int, string>
        {
            [1002] = "0,3", [1003] = "0,1", [1004] = "0,500", [1005] = "0,1",
        };
        var run = QZHeroRouGeManager.Instance;
        // The player owns 7001 and 7002 only, which leaves 7003 as the locked hero for the
        // selection test.
        run.ServerSetPool("7001,7002");
        run.ServerSetShuJu("7001,3,2,1/7002,1,0,0");
        // Makes 7001 the current hero, which the attribute window then names in its requests.
        run.SetHeroId(7001);
        QZAGuanKaManager.Instance.ServerSetPos("7001,1;0,0,0");
        UIShowManager.Instance.Init(rig.Client.Start);
    }

    public void Dispose()
    {
        rig.Dispose();
        // The login manager is a singleton that outlives this test, so the id must not leak into
        // the next one.
        QZUserLoginManager.Instance.id = -1;
    }

    private static T Panel<T>(Window window) where T : Component => window.MyGameObj!.GetComponent<T>()!;

    /// <summary>
    /// A name that is not found ends in a null reference, which fails the test at once.
    /// </summary>
    private static string TextOf(Window window, string name) => Find<Text>(window.MyGameObj!, name)!.Value;

    /// <summary>
    /// Searches depth-first from the root itself and returns the first match in child order, or
    /// null when there is none. A node with the right name but without the wanted component does
    /// not end the search; its children are still visited.
    /// </summary>
    private static T? Find<T>(SceneObject root, string name) where T : Component
    {
        if (root.Name == name && root.GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (Transform child in root.Transform.Children)
        {
            if (Find<T>(child.Owner, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// The payload is user id, item id and amount: the DanJian buttons ask for one and the Add
    /// buttons for ten.
    /// </summary>
    [Theory]
    [InlineData("btnZhuJiDanJian", "17;1002,1")]
    [InlineData("btnZhuJiDanAdd", "17;1002,10")]
    [InlineData("btnYuanYingDanJian", "17;1003,1")]
    [InlineData("btnYuanYingDanAdd", "17;1003,10")]
    public void ElixirButtonsSendTheirExchange(string button, string payload)
    {
        Window window = rig.Open("UIQZDanYaoDuiHuanPanel");
        rig.Click(Find<Button>(window.MyGameObj!, button)!);
        Assert.Equal((NetMsgCode.OpProp, NetMsgCode.Prop.C2SDanYaoChange, (object?)payload), rig.NextRequest());
    }

    [Fact]
    public void ElixirCountsFollowTheNoticesAndARefusalShowsItsReminder()
    {
        Window window = rig.Open("UIQZDanYaoDuiHuanPanel");
        Assert.Equal("金灵石 500", TextOf(window, "txJingLingShiCount"));
        rig.Click(Panel<UIQZDanYaoDuiHuanPanel>(window).btnZhuJiDanJian!);
        rig.NextRequest();
        // A notice carries the new total and not the difference: the stones go from 500 to 400 and
        // the elixir from 3 to 4.
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, "1004;0,400");
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, "1002;0,4");
        // The verdict repeats the item and amount but must not be added again; the count stays at
        // 4 and does not become 5.
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2CDanYaoChange, "3;1002,1");
        Assert.Equal(("金灵石 400", "筑基丹 4"), (TextOf(window, "txJingLingShiCount"), TextOf(window, "txZhuJiDanCount")));

        rig.Click(Panel<UIQZDanYaoDuiHuanPanel>(window).btnYuanYingDanAdd!);
        rig.NextRequest();
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2CDanYaoChange, "2;0");
        Assert.Equal("兑换材料不足。", rig.Toast);
        // The refused exchange leaves the starting count of one.
        Assert.Equal("元婴丹 1", TextOf(window, "txYuanYingDanCount"));
    }

    [Fact]
    public void ALockedHeroIsUnlockedThroughTheServerAndAnOwnedOneIsChosen()
    {
        Window window = rig.Open("UIQZHeroSelectPanel");
        var panel = Panel<UIQZHeroSelectPanel>(window);
        var select = QZHeroSelectManager.Instance;
        int heroes = HeroRouGeSelfDataManager.Instance.GetConfig()!.DataMap.Count;
        // The grid has a cell for each hero in the table, owned or not.
        Assert.Equal(heroes, select.allHeroUiMap.Count);
        // Nothing has been clicked yet: the window opens on a hero the player owns, so choosing is
        // offered.
        Assert.True(panel.btnSelectYes!.Owner.ActiveSelf);

        ClickCell(7003);
        Assert.Equal(7003, select.CurSelectHeroId);
        Assert.False(panel.btnSelectYes.Owner.ActiveSelf);
        // The first click only opens the purchase dialog; the request goes out with the
        // confirmation inside it.
        rig.Click(panel.btnGouMai!);
        Assert.True(panel.objGouMai!.ActiveSelf);
        rig.Click(panel.btnGouMaiNow!);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SJieSuoHero, (object?)"17;7003"), rig.NextRequest());
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2CJieSuoHero, "3;7003");
        Assert.Equal("没有足够的道具,解锁角色失败。", rig.Toast);

        // A granted unlock brings the new roster, which turns the cell into an owned hero.
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnGetAllData, "7001,7002,7003@7001,3,2,1/7002,1,0,0/7003,1,0,0@7001:");
        // No cell was clicked again, so the selection is still 7003, now listed in the roster and
        // therefore choosable.
        Assert.True(panel.btnSelectYes.Owner.ActiveSelf);

        ClickCell(7002);
        rig.Click(panel.btnSelectYes);
        Assert.Equal(7002, QZHeroRouGeManager.Instance.CurHeroId);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZHeroSelectPanel"));
        // Choosing closes the window, and closing must also empty the manager's list of cells,
        // which would otherwise keep objects of a closed window.
        Assert.Empty(select.allHeroUiMap);
    }

    /// <summary>
    /// Works only while the selection window is open, since the cells come from the manager's list.
    /// A cell is recognised by its msg, the hero id as text; First throws if no cell carries it.
    /// </summary>
    private void ClickCell(int heroId)
    {
        // The grid places its cells when it is laid out.
        rig.Client.Step();
        SceneObject cell = QZHeroSelectManager.Instance.allHeroUiMap
            .First(c => c.GetComponent<UIGridHeroSelectMono>()!.objMono!.msg == heroId.ToString());
        rig.Click(cell.GetComponent<UIGridHeroSelectMono>()!.objMono!.btnClick!);
    }

    [Fact]
    public void AttributeRowsSendPointsAndTheBreakthroughShowsTheServersVerdict()
    {
        Window window = rig.Open("UIQZHeroShuXingPanel");
        var panel = Panel<UIQZHeroShuXingPanel>(window);
        Assert.Equal("金灵石 500/500", panel.txJingLingShi!.Value);
        // Stays empty although the player holds one of this elixir.
        Assert.Equal("", panel.txYuanYingDan!.Value);
        UIShuXingAddMono first = panel.objAllShuXingAddMap[0].Transform.Children[0].Owner.GetComponent<UIShuXingAddMono>()!;
        Assert.Equal(1001, first.id);

        rig.Click(first.btnAdd!);
        // User, hero, attribute and points in one string: user 17 gives hero 7001 one point in
        // attribute 1001, the id of the first row.
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddDianShu, (object?)"17/7001:1001,1"), rig.NextRequest());

        rig.Click(panel.btnTuPo!);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SShengJiHero, (object?)"17;7001"), rig.NextRequest());
        // The reply's leading 6 is what selects the reminder about missing materials.
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnShengJiHero, "6;7001");
        Assert.Equal("材料不足。", rig.Toast);

        rig.Click(panel.btnShuXingYiLan!);
        // The overview button hides the first page and fills both text columns.
        Assert.False(panel.objBg01!.ActiveSelf);
        Assert.NotEmpty(panel.txShow1!.Value);
        Assert.NotEmpty(panel.txShow2!.Value);
    }

    [Fact]
    public void HomeOffersOnlyUnlockedDifficultiesAndStartsTheChosenStage()
    {
        Window window = rig.Open("UIQZHomeAPanel");
        var panel = Panel<UIQZHomeAPanel>(window);
        rig.Click(panel.btnFight!);
        Assert.True(panel.objFight!.ActiveSelf);
        Assert.Equal(GuanKaDataManager.Instance.GetData(7001)!.Name, panel.txGKName!.Value);
        var second = panel.btnFight02!.Owner.GetComponent<BtnNanDuMono>()!;
        // The seeded position has only reached difficulty 1, so the second button shows its lock.
        Assert.True(second.objSuo!.ActiveSelf);

        rig.Click(panel.btnFight02);
        Assert.Equal(BtnNanDuMono.LockedRemind, rig.Toast);
        // Clicking a locked difficulty gives the reminder and leaves the current choice as it was.
        Assert.Equal(1, QZAGuanKaManager.Instance.CurNanDu);

        // Starting the stage replaces the home window with the loading window.
        rig.Click(panel.btnCGK!);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLodingPanel"));
    }

    [Theory]
    [InlineData("QZ1W", true)]
    [InlineData("qz-1w", false)]
    [InlineData("", false)]
    public void HomeRedeemsOnlyPlainCodes(string code, bool sent)
    {
        Window window = rig.Open("UIQZHomeAPanel");
        var panel = Panel<UIQZHomeAPanel>(window);
        rig.Click(panel.btnSetCDK!);
        // Set directly and not typed, so the empty row runs through the same step as the others.
        panel.inpCDK!.text = code;
        rig.Click(panel.btnLingQu!);
        if (sent)
        {
            Assert.Equal((NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2SCDKDuiHuan, (object?)("17;" + code)), rig.NextRequest());
        }
        else
        {
            // HasRequest waits a short while and skips heartbeats, so a late request would still
            // be noticed and a heartbeat is not mistaken for one.
            Assert.False(rig.HasRequest());
        }
    }

    /// The gamepad's B closes a window as Esc does, and A presses the focused button as Enter does.
    [Theory]
    [InlineData("UIQZDanYaoDuiHuanPanel")]
    [InlineData("UIQZHeroShuXingPanel")]
    [InlineData("UIQZHeroSelectPanel")]
    [InlineData("UISettingPanel")]
    public void TheGamepadsBClosesTheWindow(string name)
    {
        rig.Open(name);
        // Whatever the focused button does on A, the window has to be gone after the B that
        // follows.
        rig.Pad(GamepadButton.A);
        rig.Pad(GamepadButton.B);
        Assert.Null(rig.Manager.FindWindowByName<Window>(name));
    }

    [Fact]
    public void TheGamepadPressesTheButtonsTheKeyboardDoes()
    {
        (int, int, object?) Sent(Action move, Action press)
        {
            // Each run opens the window, moves the focus twice, presses, and closes with Esc at
            // the end, so the second run starts from a newly opened window with the same initial
            // focus.
            rig.Open("UIQZDanYaoDuiHuanPanel");
            move();
            move();
            press();
            var request = rig.NextRequest();
            rig.Key(Key.Escape);
            return request;
        }

        var pad = Sent(() => rig.Pad(GamepadButton.DPadRight), () => rig.Pad(GamepadButton.A));
        var keys = Sent(() => rig.Key(Key.Right), () => rig.Key(Key.Enter));
        // Fixes the kind of request first; equality alone would also hold if both devices pressed
        // the same wrong button.
        Assert.Equal(NetMsgCode.Prop.C2SDanYaoChange, pad.Item2);
        Assert.Equal(keys, pad);
    }

    [Fact]
    public void SevenDayClaimIsSentAndItsGoldReachesTheStones()
    {
        Window window = rig.Open("UIQZHomeAPanel");
        rig.Click(Find<Button>(window.MyGameObj!, "btnQiRi")!);
        rig.Click(Find<Button>(window.MyGameObj!, "btnDay3")!);
        Assert.Equal((NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.C2STapTap7RiDengLuHD, (object?)"17;QZ7RI03"), rig.NextRequest());
        // The total after the claim: 500 held plus 10888 granted makes 11388. This notice feeds
        // the stones label, while the reply after it supplies the amount in the toast.
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, "1004;0,11388");
        rig.Reply(NetMsgCode.OpCDKAndHD, NetMsgCode.CDKAndHD.R2CTapTap7RiDengLuHD, "3;10888");
        Assert.Equal("恭喜您获得了金灵石：x10888", rig.Toast);
        Assert.Contains("11388", TextOf(window, "txStones"));

        rig.Key(Key.Escape);
        // Looks at the whole hierarchy because hiding the dialog leaves the button's own active
        // flag untouched.
        Assert.False(Find<Button>(window.MyGameObj!, "btnDay3")!.Owner.ActiveInHierarchy);
    }

    /// A home dialog closes on Esc and on the gamepad's B alike, leaving the panel open.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void HomeDialogClosesOnBack(bool gamepad)
    {
        Window window = rig.Open("UIQZHomeAPanel");
        var panel = Panel<UIQZHomeAPanel>(window);
        rig.Click(panel.btnSetCDK!);
        Assert.True(panel.objCDK!.ActiveSelf);
        if (gamepad)
        {
            rig.Pad(GamepadButton.B);
        }
        else
        {
            rig.Key(Key.Escape);
        }
        Assert.False(panel.objCDK.ActiveSelf);
        // Back closes one layer at a time: the first press takes the dialog and leaves the window.
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
    }

    [Fact]
    public void DisplaySettingsAreSavedWithTheVolumesAndAppliedAtOnce()
    {
        ClaritySettings.Instance.Init();
        Window window = rig.Open("UISettingPanel");
        Find<Toggle>(window.MyGameObj!, "togFullScreen")!.isOn = true;
        Find<Toggle>(window.MyGameObj!, "togShangHai")!.isOn = false;
        Find<Toggle>(window.MyGameObj!, "togJoystickFixed")!.isOn = true;
        Button density = Find<Button>(window.MyGameObj!, "btnDensity")!;
        // Two clicks step the density to low, which is saved as 0.
        rig.Click(density);
        rig.Click(density);
        Assert.Equal("特效密度: 低", density.Owner.GetComponentInChildren<Text>()!.Value);
        rig.Click(window.MyGameObj!.GetComponent<UISettingPanel>()!.btnSave!);

        UserSettingData saved = QZUserLoginManager.Instance.ReadUserLoginSetting()!;
        // Full screen is stored as window mode 1; ScreenShake was not touched and must keep its
        // true.
        Assert.Equal((1, false, true, 0), (saved.WindowMode, saved.ShowShangHai, saved.ScreenShake, saved.EffectDensity));
        // The running settings follow the save without a restart or another Init.
        Assert.False(ClaritySettings.Instance.ShowShangHai);
        Assert.True(saved.JoystickFixed);
        Assert.True(ClaritySettings.Instance.JoystickFixed);
        Assert.True(rig.Client.World.Screen.RequestedFullScreen);
        // Low density shows one effect in four.
        Assert.Equal(1, Enumerable.Range(0, 4).Count(_ => ClaritySettings.Instance.TakeEffect()));

        // A second opening shows whether the toggles are filled from what was saved.
        Window again = rig.Open("UISettingPanel");
        Assert.True(Find<Toggle>(again.MyGameObj!, "togFullScreen")!.isOn);
        Assert.False(Find<Toggle>(again.MyGameObj!, "togShangHai")!.isOn);
        Assert.True(Find<Toggle>(again.MyGameObj!, "togJoystickFixed")!.isOn);
        rig.Key(Key.Escape);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UISettingPanel"));

        // Writes the changed display fields once more with full screen off, the numbers shown,
        // density 2 and the joystick not fixed. ScreenShake is left out because the test never
        // altered it.
        saved.WindowMode = 0;
        saved.ShowShangHai = true;
        saved.EffectDensity = 2;
        saved.JoystickFixed = false;
        saved.Password = null;
        QZUserLoginManager.Instance.WriteUserLoginSetting(saved);
    }
}
