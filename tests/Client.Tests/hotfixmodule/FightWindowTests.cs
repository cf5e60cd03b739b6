/*
 * Plays the fight window as a player would, with real templates, simulated input and a test server
 * on the other end. The constructor fills the shared managers before any window exists; OpenFight
 * then opens the window, steps one frame and takes the start request, so later NextRequest calls
 * see what the test itself causes. The window's class lives in the hot-fix module, so its state is
 * read by reflection, mainly through View. Dispose resets the managers, as they carry state from
 * test to test.
 */
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.stage;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.hotfixmodule;

/// The module's fight window on the headless client with the stage's templates: the stage
/// starts with the run hero, a level-up pauses for cards chosen with the keyboard, the end sends
/// the settlement once and goes home, and closing the window leaves nothing listening.
[Collection(SharedStateCollection.Name)]
public sealed class FightWindowTests : IDisposable
{
    /// <summary>
    /// Sent as the first field of the stage requests, so it appears as "17;" in the expected
    /// payloads.
    /// </summary>
    private const int UserId = 17;
    private readonly ModuleRig rig;

    public FightWindowTests(GameTableFixture tables)
    {
        tables.Install();
        rig = new ModuleRig();
        QZUserLoginManager.Instance.SetId(UserId);
        var objects = new FakeObjects(rig.Client.World);
        // The fake object source has to hold the stage and pickup templates before a fight opens,
        // since the stage starts one frame later.
        StageObjects.Current = objects;
        StageRig.AddStageTemplates(objects);
        PickupTests.AddTemplates(objects);
        PickupTests.ClearPickupPools();
        StageRig.ResetSingletons();
        QZAGuanKaManager.Instance.Init(rig.Client.Start);
        QZAGuanKaManager.Instance.pickups = QZGuanKAPropManager.Instance;
        UIShowManager.Instance.Init(rig.Client.Start);
        QZUserLoginManager.Instance.SetId(UserId);
        // Prop 1004 starts at 1000; a win with 300 stones is answered by the server with 1300.
        QZPropManager.Instance.map = new Dictionary<int, string> { [1004] = "0,1000" };
        var run = QZHeroRouGeManager.Instance;
        run.ServerSetPool("7001,7002");
        run.SetHeroId(7001);
        QZAGuanKaManager.Instance.ServerSetPos("7001,1;0,0,0");
        QZAGuanKaManager.Instance.SetCurIdAndNanDu(7001, 1);
        // Non-member is the starting point; the settlement test switches it per row, and Dispose
        // puts it back.
        QZGuangGaoManager.Instance.isHuiYuan = false;
        // The stage manager asks for its data when it starts; the tests read what follows.
        rig.HasRequest();
    }

    public void Dispose()
    {
        rig.Dispose();
        StageRig.ResetSingletons();
        PickupTests.ClearPickupPools();
        StageObjects.Current = new StageObjects();
        QZGuangGaoManager.Instance.isHuiYuan = false;
        QZUserLoginManager.Instance.id = -1;
    }

    private static QZAGuanKaManager Stage => QZAGuanKaManager.Instance;

    private (Window Window, UIQZFightAPanel Panel) OpenFight()
    {
        Window window = rig.Open("UIQZFightAPanel");
        // The stage starts on the frame after the window opened, as its replay does.
        rig.Client.Step();
        // The payload is the user id and the difficulty set in the constructor. Taking it off the
        // connection here is required, or it would be mistaken for the settlement later.
        Assert.Equal((NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SStartGuanKa, (object?)"17;1"), rig.NextRequest());
        Assert.True(Stage.isFighting);
        return (window, window.MyGameObj!.GetComponent<UIQZFightAPanel>()!);
    }

    // The settlement ends with the digest of the stage's replay.
    private static void AssertSettlement(string fields, (int Op, int Sub, object? Value) request)
    {
        Assert.Equal((NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SJieSuanGK), (request.Op, request.Sub));
        // The fields are compared literally, then a comma and 64 lowercase hex digits. The digest
        // depends on the replay, so its form is checked and not its value.
        Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(fields) + ",[0-9a-f]{64}$", (string)request.Value!);
    }

    /// <summary>
    /// Reads the module window's public View property by name; renaming it in the module breaks
    /// these tests at run time, not when they compile.
    /// </summary>
    private static string View(Window window) => window.GetType().GetProperty("View")!.GetValue(window)!.ToString()!;

    /// <summary>
    /// An event without subscribers is null and counts as not listening. Targets are compared by
    /// type name because the module's type cannot be referenced here.
    /// </summary>
    private static bool Listens(Delegate? handler) =>
        handler?.GetInvocationList().Any(d => d.Target?.GetType().FullName == "HotILRuntime.UIQZFightAPanelWindow") == true;

    [Fact]
    public void ALevelUpPausesForThreeCardsAndTheKeyboardPicksOne()
    {
        var (window, panel) = OpenFight();
        Assert.Equal("第 1/3 阶段", panel.txJieDuan!.Value);
        var exp = QZHeroRouGeShengJiManager.Instance;
        // Adding exactly what is missing reaches the threshold and opens one round of cards.
        exp.AddJingYan(exp.MaxJingYanCount - exp.JingYanCount);

        Assert.Equal("Cards", View(window));
        Assert.Equal(0f, rig.Client.World.Time.TimeScale);
        Assert.All(panel.objSelect3Map, slot => Assert.Single(slot.Transform.Children));
        // The id is read before the key presses, since choosing a card empties the slots.
        int secondCard = panel.objSelect3Map[1].Transform.Children[0].Owner.GetComponent<UISelectKaPaiAddMono>()!.id;
        var chosen = new List<int>();
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect += chosen.Add;
        rig.Key(Key.Right);
        rig.Key(Key.Enter);

        // The first card has the focus when the cards open; Right moves it to the second.
        Assert.Equal([secondCard], chosen);
        Assert.Equal("None", View(window));
        Assert.Equal(1f, rig.Client.World.Time.TimeScale);
        Assert.All(panel.objSelect3Map, slot => Assert.Empty(slot.Transform.Children));
        // A second chosen.Add delegate equals the first, having the same list and method, so this
        // removes the earlier subscription from the shared manager.
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect -= chosen.Add;
    }

    [Fact]
    public void TheGamepadPicksACardAndStartAndBPauseAndResume()
    {
        var (window, panel) = OpenFight();
        var exp = QZHeroRouGeShengJiManager.Instance;
        exp.AddJingYan(exp.MaxJingYanCount - exp.JingYanCount);
        int thirdCard = panel.objSelect3Map[2].Transform.Children[0].Owner.GetComponent<UISelectKaPaiAddMono>()!.id;
        var chosen = new List<int>();
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect += chosen.Add;
        // Right and Down each move the focus on by one here, from the first card to the third.
        rig.Pad(GamepadButton.DPadRight);
        rig.Pad(GamepadButton.DPadDown);
        rig.Pad(GamepadButton.A);
        QZAGuanKaShengJiManager.Instance.AcOnGuanKaAddSelect -= chosen.Add;
        Assert.Equal([thirdCard], chosen);
        Assert.Equal("None", View(window));

        rig.Pad(GamepadButton.Start);
        Assert.Equal("Pause", View(window));
        Assert.Equal(0f, rig.Client.World.Time.TimeScale);
        rig.Pad(GamepadButton.B);
        Assert.Equal("None", View(window));
        // Start works as a toggle: the first press pauses and the second resumes, whereas B above
        // closed a pause that was already open.
        rig.Pad(GamepadButton.Start);
        rig.Pad(GamepadButton.Start);
        Assert.Equal("None", View(window));
        Assert.Equal(1f, rig.Client.World.Time.TimeScale);
    }

    [Fact]
    public void ThePauseMenuShowsTheTreasuresWithTheirLevelsBesideTheAttributes()
    {
        var (window, panel) = OpenFight();
        SceneObject heroObj = QZHeroRouGeManager.Instance.objHero!;
        var treasures = heroObj.AddComponent<QZ.Client.Tests.run.FakeHeroFaBao>();
        // One treasure in the first slot and three empty ones, so the summary has both a filled
        // slot and the "Lv5" texts to show.
        treasures.Slots = new FaBaoSlots([8003, 0, 0, 0]);
        heroObj.GetComponent<HeroMono>()!.faBaoMono = treasures;
        rig.Key(Key.Escape);
        rig.Click(panel.btnShuXing01!);
        Assert.Equal("Attributes", View(window));

        SceneObject slot = window.MyGameObj!.Transform.Find("objShuXing01/objFaBao02")!.Owner;
        var summary = slot.GetComponentInChildren<UIBFightShuXingMono>()!;
        Assert.Equal(QZ.Client.data.tables.FaBaoJiChuDataManager.Instance.GetData(8003)!.Name, summary.txName!.Value);
        Assert.Equal((8003, "3"), (summary.objSelectMap[0].id, summary.objSelectMap[0].txLv!.Value));
        Assert.All(summary.objSelectMap.Skip(1), s => Assert.Equal("Lv5", s.txSuoLv!.Value));
        Assert.NotNull(panel.objShuXing02!.GetComponentInChildren<UIAFightShuXingMono>());

        // Escape goes back one level, from the attributes to the pause menu, and the summary
        // created for the view must be removed with it.
        rig.Key(Key.Escape);
        Assert.Equal("Pause", View(window));
        Assert.Null(slot.GetComponentInChildren<UIBFightShuXingMono>());
    }

    /// A hit or a level-up tints the screen for a moment; with the flashes switch off nothing shows.
    [Theory]
    [InlineData(true, "hit")]
    [InlineData(true, "level")]
    [InlineData(false, "hit")]
    [InlineData(false, "level")]
    public void AHitAndALevelUpFlashTheScreenUnlessFlashesAreOff(bool flashes, string cause)
    {
        ClaritySettings.Instance.Apply(new UserSettingData { Flashes = flashes });
        try
        {
            var (window, _) = OpenFight();
            SceneObject overlay = window.MyGameObj!.Transform.Find("objFlash")!.Owner;
            // One frame passes before the cause, so the window has already been updated with the
            // hero unhurt and the hit arrives as a change.
            Frame();
            if (cause == "hit")
            {
                // Health is lowered on the record itself, without an attack, so the tint has to
                // follow from the value alone.
                QZHeroRouGeManager.Instance.heroMonoCur!.data!.XueLiang -= 5;
            }
            else
            {
                var exp = QZHeroRouGeShengJiManager.Instance;
                exp.AddJingYan(exp.MaxJingYanCount - exp.JingYanCount);
            }
            Frame();
            Assert.Equal(flashes, overlay.ActiveSelf);
            // In the level-up case the cards hold the time scale at 0 during these frames, so the
            // tint must end without game time moving.
            for (int i = 0; i < 60; i++)
            {
                Frame();
            }
            Assert.False(overlay.ActiveSelf);
        }
        finally
        {
            // Default settings go back even after a failed assert, because ClaritySettings is
            // shared with other tests.
            ClaritySettings.Instance.Apply(new UserSettingData());
        }
    }

    /// <summary>
    /// The world steps first and the windows update after it, so a window sees what that step
    /// changed.
    /// </summary>
    private void Frame()
    {
        rig.Client.Step();
        rig.Manager.OnUpdate();
    }

    /// The pause menu offers placement only for a fixed stick; placement runs the six-second
    /// countdown over the running stage and ends by itself.
    [Fact]
    public void PlacementWithoutTheCountdownsHostEndsAtOnce()
    {
        ClaritySettings.Instance.Apply(new UserSettingData { JoystickFixed = true });
        // With no component to run the countdown, placement must finish within the click: the flag
        // is off, the hint hidden and the close callback released.
        QZMyJoystickManager.Instance.mono = null;
        try
        {
            var (window, _) = OpenFight();
            rig.Key(Key.Escape);
            rig.Click(window.MyGameObj!.Transform.Find("objZanTing/Panel/btnJoystickPos")!.Owner.GetComponent<Button>()!);
            Assert.False(QZMyJoystickManager.Instance.IsCanSetPos);
            Assert.False(window.MyGameObj.Transform.Find("Hud/objJoystickHint")!.Owner.ActiveSelf);
            Assert.Null(QZMyJoystickManager.Instance.AcOnCloseSet);
        }
        finally
        {
            ClaritySettings.Instance.Apply(new UserSettingData());
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFixedJoystickIsPlacedFromThePauseMenu(bool joystickFixed)
    {
        ClaritySettings.Instance.Apply(new UserSettingData { JoystickFixed = joystickFixed });
        // Supplies the host that the countdown runs on; without it placement would end at once.
        QZMyJoystickManager.Instance.Init(rig.Client.Start);
        try
        {
            var (window, _) = OpenFight();
            rig.Key(Key.Escape);
            Button place = window.MyGameObj!.Transform.Find("objZanTing/Panel/btnJoystickPos")!.Owner.GetComponent<Button>()!;
            // The button is found in both cases and differs in being active, so it is hidden for a
            // floating stick and not removed.
            Assert.Equal(joystickFixed, place.Owner.ActiveInHierarchy);
            if (!joystickFixed)
            {
                return;
            }

            rig.Click(place);
            SceneObject hint = window.MyGameObj.Transform.Find("Hud/objJoystickHint")!.Owner;
            // Placement closes the pause menu, so game time runs again and the countdown can
            // advance.
            Assert.Equal("None", View(window));
            Assert.True(QZMyJoystickManager.Instance.IsCanSetPos);
            Assert.True(hint.ActiveSelf);
            Assert.Equal("点击屏幕放置摇杆 6", hint.GetComponentInChildren<Text>()!.Value);
            // After 2.5 seconds two whole seconds are gone, 6 - 2 = 4. The further 4 seconds make
            // 6.5, just past the end of the countdown.
            rig.Client.Run(2.5);
            Assert.Equal("点击屏幕放置摇杆 4", hint.GetComponentInChildren<Text>()!.Value);
            rig.Client.Run(4);
            Assert.False(QZMyJoystickManager.Instance.IsCanSetPos);
            Assert.False(hint.ActiveSelf);
            Assert.Null(QZMyJoystickManager.Instance.AcOnCloseSet);
        }
        finally
        {
            ClaritySettings.Instance.Apply(new UserSettingData());
        }
    }

    [Fact]
    public void EscapePausesAndLeavingDisposesTheStageAndGoesHome()
    {
        var (window, panel) = OpenFight();
        rig.Key(Key.Escape);
        Assert.Equal("Pause", View(window));
        Assert.True(panel.objZanTing!.ActiveSelf);
        rig.Key(Key.Escape);
        Assert.Equal("None", View(window));

        // Leaving takes two clicks, the return button and then its confirmation. The stage is torn
        // down at once, while the home window appears only after the loading window has had its
        // time.
        rig.Click(panel.btnReturn!);
        rig.Click(panel.btnReturnEnd!);
        Assert.False(Stage.isFighting);
        Assert.Null(QZHeroRouGeManager.Instance.objHero);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZFightAPanel"));
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLodingPanel"));
        rig.Client.Run(1.6);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
    }

    /// <summary>
    /// The payload holds the user id, then stage, difficulty, 1 for a win, stones collected, and a
    /// last field that is 1 in the member row, which settles with the other button.
    /// </summary>
    [Theory]
    [InlineData(false, "btnShengLi", "17;7001,1,1,300,0")]
    [InlineData(true, "btnShiPing", "17;7001,1,1,300,1")]
    public void AWinIsSettledOnceAndTheNewStonesTakeThePlayerHome(bool member, string button, string payload)
    {
        QZGuangGaoManager.Instance.isHuiYuan = member;
        var (window, panel) = OpenFight();
        Stage.AddJingJinShi(300);
        Stage.SetOnGameOver(true);
        Assert.Equal("Result", View(window));
        Assert.True(panel.objShengli!.ActiveSelf);
        Assert.Contains("获得金灵石 300", panel.txJieSuanCount!.Value);

        // The btnShiPing button sits one level deeper, inside objShiPing, so its path is built
        // differently.
        rig.Click(window.MyGameObj!.Transform.Find("objMap2/Panel/" + (button == "btnShiPing" ? "objShiPing/btnShiPing" : button))!.Owner.GetComponent<QZ.Engine.UI.Button>()!);
        // This second settlement click must send nothing more, which the HasRequest check confirms
        // after the first request is taken.
        rig.Click(panel.btnShengLi!);
        AssertSettlement(payload, rig.NextRequest());
        Assert.False(rig.HasRequest());

        // The prop change is delivered before the settlement reply, so the window already knows
        // the new total of 1000 + 300 when it is told to finish.
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, "1004;0,1300");
        rig.Reply(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CJieSuanGK, member ? "3;3000" : "4;300");
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZFightAPanel"));
        Assert.False(Stage.isFighting);
        rig.Client.Run(4.5);
        // A win at difficulty 1 is followed by a request to raise stage 7001 to difficulty 2.
        Assert.Equal((NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SAddGuanKaNanDu, (object?)"17;7001,2"), rig.NextRequest());
    }

    [Fact]
    public void ARefusedSettlementShowsItsReminderAndStillGoesHome()
    {
        var (window, panel) = OpenFight();
        Stage.AddJingJinShi(300);
        Stage.SetOnGameOver(false);
        Assert.True(panel.objShiBai!.ActiveSelf);
        rig.Click(panel.btnShengLi!);
        // The third field after the user id is 0 because the stage was lost; the stones are still
        // reported.
        AssertSettlement("17;7001,1,0,300,0", rig.NextRequest());
        rig.Reply(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CJieSuanGK, "6;0");
        Assert.Equal("时间超出安全时间。", rig.Toast);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZFightAPanel"));
        // The window must stay open while the reminder can be read and be gone after 3.1 seconds.
        // A lost stage asks for no higher difficulty, so no request follows.
        rig.Client.Run(3.1);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZFightAPanel"));
        Assert.False(rig.HasRequest());
    }

    [Fact]
    public void ClosingTheWindowMidSettlementLeavesNothingListening()
    {
        var (window, panel) = OpenFight();
        Stage.AddJingJinShi(300);
        Stage.SetOnGameOver(true);
        rig.Click(panel.btnShengLi!);
        // Takes the settlement off the connection but leaves it unanswered, so the window is
        // closed while it still waits for the reply.
        rig.NextRequest();
        UIManagerTools.Instance.CloseUIQZFightAPanel();

        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZFightAPanel"));
        Assert.False(Stage.isFighting);
        Assert.Null(QZHeroRouGeManager.Instance.objHero);
        Assert.Equal(1f, rig.Client.World.Time.TimeScale);
        // These subscriptions live on singletons, so one left behind would keep calling a window
        // that no longer exists.
        Assert.False(Listens(Stage.AcOnGameOver));
        Assert.False(Listens(QZPropManager.Instance.OnPropChanage));
        Assert.False(Listens(QZHeroRouGeShengJiManager.Instance.AcOnJingYanlvShengJi));
        // The replies now arrive late. Running 3.5 seconds, longer than the wait in the refusal
        // test, gives a forgotten handler or timer the chance to open the loading or home window,
        // which must not happen.
        rig.Reply(NetMsgCode.OpProp, NetMsgCode.Prop.R2COnPropChange, "1004;0,1300");
        rig.Reply(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.R2CJieSuanGK, "4;300");
        rig.Client.Run(3.5);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZLodingPanel"));
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
        Assert.DoesNotContain(rig.Errors, e => e.Contains("hot-fix"));
    }
}
