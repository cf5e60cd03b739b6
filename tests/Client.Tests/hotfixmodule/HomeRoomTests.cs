/*
 * Drives the home window on a headless client: a test opens the window, answers the join request
 * by hand, then compares scene objects, singleton state and queued requests with what it expects.
 * The constructor builds the world and Dispose takes it down, because the managers are singletons
 * that outlive a test. Requests come off a queue one at a time through NextRequest, so a test has
 * to read them in the order in which the client sends them. Tests move the client forward with
 * Step and Run, or with Hold and Press when a key is down meanwhile.
 */
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.net;
using QZ.Client.Tests.stage;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.hotfixmodule;

/// The home window's shared map on the headless client after a login: the chosen hero on map
/// 4001 walking under the keys, the room joined on entering and left on the way to a stage or
/// to the login window, the figure changed with the hero, robots only with a network, and
/// nothing left behind by closing the window.
[Collection(SharedStateCollection.Name)]
public sealed class HomeRoomTests : IDisposable
{
    /// <summary>
    /// The expected request bodies spell this number out, as in "17/5", so a new value has to be
    /// changed there too.
    /// </summary>
    private const int UserId = 17;
    private readonly ModuleRig rig;
    /// <summary>
    /// The probe set up in StartScene reads this field on each call, so a test cuts or restores the
    /// network by flipping it and stepping a frame.
    /// </summary>
    private bool online = true;

    /// <summary>
    /// The fake object loader and the scene must be in place before the managers' Init calls. At
    /// the end the request queue is read once, so that the first request a test sees is the one its
    /// own actions caused.
    /// </summary>
    public HomeRoomTests(GameTableFixture tables)
    {
        tables.Install();
        rig = new ModuleRig();
        QZUserLoginManager.Instance.SetId(UserId);
        var objects = new FakeObjects(rig.Client.World);
        StageObjects.Current = objects;
        // Templates exist for these two heroes only; a test that chooses another id needs its
        // templates added here as well.
        foreach (int id in new[] { 7001, 7002 })
        {
            objects.Templates["Res/SpineObj/hero" + id] = HeroTemplate("hero" + id);
            objects.Templates["Res/SpineObj/heroRoom" + id] = RoomRig.RoomTemplate("heroRoom" + id);
        }
        objects.Templates["Res/Maps/map4001"] = new SceneObject("map4001");
        StageRig.ResetSingletons();
        StartScene();
        var run = QZHeroRouGeManager.Instance;
        run.ServerSetPool("7001,7002");
        run.SetHeroId(7001);
        QZAGuanKaManager.Instance.ServerSetPos("7001,1;0,0,0");
        UIShowManager.Instance.Init(rig.Client.Start);
        QZMyJoystickManager.Instance.Init(rig.Client.Start);
        run.Init(rig.Client.Start);
        // The run manager asks for the roster when it starts; the tests read what follows.
        Assert.Equal(NetMsgCode.OpHero, rig.NextRequest().OpCode);
        run.ServerSetPool("7001,7002");
        // The room manager may still hold a room and a hero position from an earlier test. Both
        // are cleared by hand, with -1 as the id that stands for no room, before Init starts it
        // for this world.
        var rooms = RoomManager.Instance;
        rooms.Dispose();
        rooms.idRoom = -1;
        rooms.oloPos = rooms.newPos = default;
        rooms.Init(rig.Client.Start);
        rig.Client.Step();
    }

    /// <summary>
    /// Takes down the rig first and then puts the shared singletons back, including the user id,
    /// which returns to -1. The new StageObjects replaces the fake loader, which is tied to this
    /// test's world.
    /// </summary>
    public void Dispose()
    {
        rig.Dispose();
        RoomManager.Instance.Dispose();
        RoomManager.Instance.newPos = default;
        StageRig.ResetSingletons();
        StageObjects.Current = new StageObjects();
        QZUserLoginManager.Instance.id = -1;
        // Later tests must not find this world's start-up roots, camera, stick or network.
        RoomRig.ResetInstance(typeof(MonoSingleton<GameStartManager>));
        RoomRig.ResetInstance(typeof(MonoSingleton<NetManagerMono>));
        RoomRig.ResetInstance(typeof(MonoSingleton<QZMainCameraManager>));
        QZMyJoystickManager.Instance.joystick = null;
        QZMyJoystickManager.Instance.AcIsSetMyJoystickActiov = null;
    }

    private static RoomManager Rooms => RoomManager.Instance;

    private static SceneObject? Hero => QZHeroRouGeManager.Instance.objHero;

    /// <summary>
    /// Null until the home map has been opened once. Closing the window keeps the entry and only
    /// switches the object off, so tests then check ActiveSelf and not null.
    /// </summary>
    private SceneObject? Map => QZMapManager.Instance.objMap.GetValueOrDefault(QZMapManager.HomeMapId);

    // The start-up component's roots the home map uses: the player parent, the map root, the
    // joystick and the camera; and the network component with a switch of the test's.
    private void StartScene()
    {
        var world = rig.Client.World;
        RoomRig.ResetInstance(typeof(MonoSingleton<GameStartManager>));
        RoomRig.ResetInstance(typeof(MonoSingleton<NetManagerMono>));
        RoomRig.ResetInstance(typeof(MonoSingleton<QZMainCameraManager>));
        SceneObject obj = world.Create("GameStart");
        // Stays inactive until the roots, the stick and the camera are assigned, so the
        // component's activation at the end of the setup comes after its fields are filled.
        obj.SetActive(false);
        var start = obj.AddComponent<GameStartManager>();
        start.startFramework = false;
        start.mapTF = world.Create("MapTF").Transform;
        start.mapPlayerTF = world.Create("MapPlayerTF").Transform;
        start.objMyJoystick = world.Create("MyJoystick");
        start.joystick = start.objMyJoystick.AddComponent<Joystick>();
        start.objMyJoystick.AddComponent<QZMyJoystickMono>();
        // Starts hidden, so a stick found active later was shown by opening the home window.
        start.objMyJoystick.SetActive(false);
        start.objMainCamera = world.Create("MainCamera");
        start.objMainCamera.AddComponent<QZMainCameraManager>();
        obj.SetActive(true);
        // The lambda captures the test instance and not the current value, so later changes to the
        // field reach the component.
        world.Create("NetManager").AddComponent<NetManagerMono>().Probe = () => online;
    }

    /// <summary>
    /// Builds the prefab that hero loads are answered with. Gravity is zero so that a hero without
    /// input keeps its exact position, which several tests compare for equality.
    /// </summary>
    private static SceneObject HeroTemplate(string name)
    {
        var hero = new SceneObject(name) { Tag = "Hero" };
        hero.AddComponent<HeroMono>();
        hero.AddComponent<HeroAnimMono>();
        hero.AddComponent<Rigidbody2D>().gravityScale = 0;
        return hero;
    }

    /// <summary>
    /// Opens the window, checks that the join request carries user and hero, such as "17/7001", and
    /// then feeds in the server's reply. The default reply "1;5@0" puts the client in room 5 with
    /// no other player; "1;5@9,7002" adds one figure to Rooms.objMap. On return the join is off the
    /// queue, so the next request read is a later one.
    /// </summary>
    private (Window Window, UIQZHomeAPanel Panel) OpenHome(string joinReply = "1;5@0")
    {
        Window window = rig.Open("UIQZHomeAPanel");
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddNewRoom, (object?)("17/" + QZHeroRouGeManager.Instance.CurHeroId)), rig.NextRequest());
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, joinReply);
        return (window, window.MyGameObj!.GetComponent<UIQZHomeAPanel>()!);
    }

    /// <summary>
    /// Writes a position the way the requests carry it: (-4, 12, 0) becomes "-4,12,0". The
    /// invariant culture matters because a decimal comma would look like a separator; z is written
    /// as 0 whatever its value.
    /// </summary>
    private static string Pos(Vector3 p) =>
        p.X.ToString("G7", CultureInfo.InvariantCulture) + "," + p.Y.ToString("G7", CultureInfo.InvariantCulture) + ",0";

    // The start-up component updates the windows every frame, as in the game.
    private void Hold(Key key, double seconds)
    {
        rig.Client.World.Input.SetKey(key, true);
        rig.Client.Run(seconds);
        rig.Client.World.Input.SetKey(key, false);
        // One more frame with the key up lets the release take effect before the caller reads a
        // position.
        rig.Client.Step();
    }

    /// <summary>
    /// A tap, yet long enough for an arrow key to shift the hero, which the focus test relies on.
    /// </summary>
    private void Press(Key key) => Hold(key, 0.02);

    [Fact]
    public void EnteringHomeShowsTheHeroOnTheMapJoinsARoomAndTellsItWhereTheHeroStands()
    {
        OpenHome();

        Assert.True(Map is { ActiveSelf: true });
        // Instances carry a "(Clone)" suffix, which is cut off before the name is compared with
        // the template's.
        Assert.Equal("hero7001", Hero!.Name.Replace("(Clone)", "", StringComparison.Ordinal));
        Assert.Equal(0, QZHeroRouGeManager.Instance.HeroState);
        Assert.Same(GameStartManager.Instance!.mapPlayerTF, Hero.Transform.Parent);
        Assert.True(GameStartManager.Instance.objMyJoystick!.ActiveSelf);
        Assert.Equal(5, Rooms.idRoom);
        // The position report is timed and does not follow the join at once; 3.1 seconds is long
        // enough for it to be queued. Its body is user, room and place.
        rig.Client.Run(3.1);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove, (object?)("17/5/" + Pos(Hero.Transform.Position))), rig.NextRequest());
    }

    /// <summary>
    /// Covers a letter key and an arrow key, each with the direction in which it should push the
    /// hero.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.Left, -1, 0)]
    [InlineData(Key.W, 0, 1)]
    public void KeysWalkTheHeroAndTheNewPlaceReachesTheRoom(Key key, int dx, int dy)
    {
        OpenHome();
        rig.Client.Run(3.1);
        // Drops the report of the starting place, so the next request read must be the one for the
        // new place.
        rig.NextRequest();
        Vector3 from = Hero!.Transform.Position;

        Hold(key, 1);
        Vector3 to = Hero.Transform.Position;
        // 7001 walks at 6 × 1.2 units a second.
        Assert.InRange(Vector2.Dot(new Vector2(to.X - from.X, to.Y - from.Y), new Vector2(dx, dy)), 6f, 8f);
        // Waits past the next report. It has to name the resting place, so a report sent in
        // mid-walk would fail the comparison.
        rig.Client.Run(4);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove, (object?)("17/5/" + Pos(to))), rig.NextRequest());
    }

    [Fact]
    public void AnOpenDialogOrPanelKeepsTheHeroStanding()
    {
        var (_, panel) = OpenHome();
        rig.Click(panel.btnFight!);
        Vector3 from = Hero!.Transform.Position;
        Hold(Key.D, 0.5);
        Assert.Equal(from, Hero.Transform.Position);
        Assert.False(GameStartManager.Instance!.objMyJoystick!.ActiveSelf);

        // The dialog is closed before the hero panel opens, so the second hold tests the panel
        // alone.
        rig.Click(panel.btnColseFight!);
        rig.Click(panel.btnSelectHero!);
        Hold(Key.D, 0.5);
        Assert.Equal(from, Hero.Transform.Position);
    }

    [Theory]
    [InlineData("stage")]
    [InlineData("login")]
    public void LeavingHomeLeavesTheRoomAndTakesTheHeroAndFiguresAway(string way)
    {
        // This reply places another player's figure in the room, so that leaving has something to
        // remove besides the hero and the robots.
        var (_, panel) = OpenHome("1;5@9,7002");
        Assert.Single(Rooms.objMap);
        // ToList copies the figures now. Leaving empties the collections and clears the hero, so a
        // lazy query would find nothing left to check.
        var figures = Rooms.objMap.Values.Concat(Rooms.objRobotMap).Append(Hero!).ToList();

        if (way == "stage")
        {
            rig.Click(panel.btnFight!);
            rig.Click(panel.btnCGK!);
        }
        else
        {
            rig.Click(panel.btnCloseHome!);
            Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLoginPanel"));
        }

        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZHomeAPanel"));
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SOutRoom, (object?)"17/5"), rig.NextRequest());
        Assert.Equal(-1, Rooms.idRoom);
        Assert.False(Rooms.isInRoom);
        Assert.All(figures, f => Assert.True(f.IsDestroyed));
        Assert.Null(Hero);
        Assert.False(Map!.ActiveSelf);
        Assert.False(GameStartManager.Instance!.objMyJoystick!.ActiveSelf);
    }

    [Fact]
    public void ChoosingAnotherHeroChangesTheFigureInPlaceAndJoinsAgainWithIt()
    {
        OpenHome();
        // A position set by hand, so the checks below can tell that the new figure took over the
        // old one's place.
        Hero!.Transform.Position = new Vector3(-4, 12, 0);
        rig.Client.Step();

        // Both managers must know the new id before the change is announced by the last call,
        // which swaps the figure and sends the requests.
        QZHeroRouGeManager.Instance.SetHeroId(7002);
        QZHeroSelectManager.Instance.SetCurSelectHeroId(7002);
        QZHeroSelectManager.Instance.PanelOnCurSelectClickChange();

        Assert.StartsWith("hero7002", Hero!.Name, StringComparison.Ordinal);
        Assert.Equal(new Vector3(-4, 12, 0), Hero.Transform.Position);
        // Leaving the old room has to come before joining with the new hero; reading the two
        // requests in turn proves that order.
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SOutRoom, (object?)"17/5"), rig.NextRequest());
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddNewRoom, (object?)"17/7002"), rig.NextRequest());
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, "1;6@0");
        rig.Client.Run(3.1);
        // The new room hears where the hero stands though it has not moved.
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove, (object?)"17/6/-4,12,0"), rig.NextRequest());
    }

    [Fact]
    public void BackFromAStageTheHeroStandsWhereItLeftAndTheRoomHearsIt()
    {
        var (_, panel) = OpenHome();
        Hero!.Transform.Position = new Vector3(-4, 12, 0);
        rig.Client.Step();
        rig.Click(panel.btnFight!);
        rig.Click(panel.btnCGK!);
        // Drops the request to leave the room, because OpenHome expects the join to be the next
        // one in the queue.
        rig.NextRequest();

        OpenHome("1;8@0");
        Assert.Equal(new Vector3(-4, 12, 0), Hero!.Transform.Position);
        rig.Client.Run(3.1);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove, (object?)"17/8/-4,12,0"), rig.NextRequest());
    }

    [Fact]
    public void AfterAReconnectTheHeroStaysAndTheNewRoomHearsWhereItStands()
    {
        OpenHome("1;5@9,7002");
        Vector3 at = Hero!.Transform.Position;
        rig.Client.Run(3.1);
        rig.NextRequest();
        // Each network state gets a frame of its own, since a flip back within one frame would go
        // unseen by the probe.
        online = false;
        rig.Client.Step();
        online = true;
        rig.Client.Step();

        // The join comes next with no leave request before it, and the old room's figures are gone
        // before the server has answered.
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SAddNewRoom, (object?)"17/7001"), rig.NextRequest());
        Assert.Empty(Rooms.objMap);
        rig.Reply(NetMsgCode.OpHero, NetMsgCode.Hero.R2COnMeAddInNewRoom, "1;6@0");
        rig.Client.Run(3.1);
        Assert.Equal(at, Hero!.Transform.Position);
        Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SMeMove, (object?)("17/6/" + Pos(at))), rig.NextRequest());
    }

    [Fact]
    public void OnTheBarePanelTheArrowsWalkAndTabMovesTheFocus()
    {
        var (_, panel) = OpenHome();
        Vector3 from = Hero!.Transform.Position;
        Press(Key.Right);
        Assert.NotEqual(from, Hero.Transform.Position);
        // A focused button is drawn larger, so a scale of exactly 1 shows that the arrow moved the
        // hero and not the focus.
        Assert.Equal(1f, panel.btnSelectHero!.Transform.LocalScale.X);

        Press(Key.Tab);
        Assert.True(panel.btnSelectHero.Transform.LocalScale.X > 1, "the first button has the focus");
        Press(Key.Enter);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZHeroSelectPanel"));
    }

    [Fact]
    public void ClosingAndOpeningHomeAgainAndAgainLeavesNoFigureMapOrListenerBehind()
    {
        // Each round joins a different room, 3 to 6, so the leave request must name the room of
        // that round and not an earlier one.
        for (int i = 0; i < 4; i++)
        {
            OpenHome($"1;{i + 3}@9,7002");
            rig.Manager.CloseWindow("UIQZHomeAPanel", true);
            Assert.Equal((NetMsgCode.OpHero, NetMsgCode.Hero.C2SOutRoom, (object?)$"17/{i + 3}"), rig.NextRequest());
            rig.Client.Step();
        }

        Assert.Empty(GameStartManager.Instance!.mapPlayerTF!.Children);
        // Four openings leave a single map object: it is switched off on closing and used again on
        // the next opening.
        Assert.Single(GameStartManager.Instance.mapTF!.Children);
        Assert.False(Map!.ActiveSelf);
        Assert.Empty(Rooms.objMap);
        Assert.Empty(Rooms.objRobotMap);
        Assert.Null(Hero);
        Assert.Null(HeroManager.Instance.OnCurAnimChange);
        Assert.Null(HeroManager.Instance.OnCurChaoXiangChange);
        // Other subscribers may remain on these three, so Listens looks at the type of each target
        // instead of demanding null. A null handler counts as no listener.
        Assert.False(Listens(QZMyJoystickManager.Instance.AcIsSetMyJoystickActiov));
        Assert.False(Listens(QZHeroSelectManager.Instance.OnCurHeroIsSelectYes));
        Assert.False(Listens(QZPropManager.Instance.OnPropChanage));
        Assert.Null(QZMainCameraManager.Instance!.targetTF);
        Assert.Empty(rig.Errors);
    }

    /// <summary>
    /// The number of robots is not fixed, so each row gives a range; 0 to 0 means none at all.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 4)]
    [InlineData(false, 0, 0)]
    public void RobotsWanderTheHomeMapOnlyWithANetwork(bool network, int least, int most)
    {
        online = network;
        rig.Client.Step();
        OpenHome();

        Assert.InRange(Rooms.objRobotMap.Count, least, most);
        // Passes on an empty list, so without a network the count above is what decides.
        Assert.All(Rooms.objRobotMap, r => Assert.Same(GameStartManager.Instance!.mapPlayerTF, r.Transform.Parent));
    }

    [Fact]
    public void BeforeALoginTheHomeMapStaysEmptyAndNoRoomIsJoined()
    {
        // Takes back the constructor's Init. The window is then opened directly, because OpenHome
        // would insist on a join request.
        Rooms.Dispose();
        rig.Open("UIQZHomeAPanel");

        Assert.Null(Hero);
        Assert.Null(Map);
        Assert.False(rig.HasRequest());
    }

    /// With the fixed stick the home panel offers placement: a click on the map puts the stick
    /// there and the place goes to the server when the six seconds end; cancelling puts it back
    /// and sends nothing. A floating stick is not offered placement.
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void TheFixedStickIsPlacedFromHome(bool joystickFixed, bool cancel)
    {
        // Must come before the window opens, as the placement button's visibility is checked right
        // after. The settings are shared, so the finally block restores the defaults, on the early
        // returns too.
        ClaritySettings.Instance.Apply(new UserSettingData { JoystickFixed = joystickFixed });
        try
        {
            var (_, panel) = OpenHome();
            Assert.Equal(joystickFixed, panel.btnSetPos!.Owner.ActiveSelf);
            if (!joystickFixed)
            {
                return;
            }

            SceneObject stick = GameStartManager.Instance!.objMyJoystick!;
            Vector3 before = stick.Transform.LocalPosition;
            rig.Click(panel.btnSetPos);
            Assert.True(panel.objSetPos!.ActiveSelf);
            Assert.Equal("点击屏幕放置摇杆 6", panel.txDaoJishi!.Value);
            var input = rig.Client.World.Input;
            input.MousePosition = new Vector2(300, 200);
            // Press and release each get a frame, so the click is seen as two separate states.
            input.SetMouseButton(MouseButton.Left, true);
            rig.Client.Step();
            input.SetMouseButton(MouseButton.Left, false);
            rig.Client.Step();
            var screen = rig.Client.World.Screen;
            // The mouse counts from the screen's corner, the stick's local position from its
            // centre. On a 1280 by 720 screen, (300, 200) becomes (-340, -160).
            var placed = new Vector3(300 - screen.Width * 0.5f, 200 - screen.Height * 0.5f, 0);
            Assert.Equal(placed, stick.Transform.LocalPosition);

            if (cancel)
            {
                rig.Click(panel.btnCloseSetPos!);
                Assert.False(QZMyJoystickManager.Instance.IsCanSetPos);
                Assert.False(panel.objSetPos.ActiveSelf);
                Assert.Equal(before, stick.Transform.LocalPosition);
                // Nobody listens to the countdown any more, so its end sends nothing.
                Assert.Null(QZMyJoystickManager.Instance.AcOnCloseSet);
                return;
            }

            // Half a second more than the countdown, so its end has surely been handled.
            rig.Client.Run(6.5);
            Assert.False(QZMyJoystickManager.Instance.IsCanSetPos);
            Assert.False(panel.objSetPos.ActiveSelf);
            // Room requests such as position reports may be queued ahead of the stick's, so up to
            // twenty are read until the first with the right code; the lazy query stops there.
            var sent = Enumerable.Range(0, 20).Select(_ => rig.NextRequest()).First(r => r.OpCode == NetMsgCode.OpGuanKa);
            Assert.Equal((NetMsgCode.GuanKa.C2SSetJoystickPos, (object?)("17;" + Pos(placed))), (sent.SubCode, sent.Value));
            // The stick itself keeps the place in screen coordinates, while the server gets the
            // centred ones.
            Assert.Equal(new Vector2(300, 200), ((Joystick)GameStartManager.Instance.joystick!).restPoint);
        }
        finally
        {
            ClaritySettings.Instance.Apply(new UserSettingData());
        }
    }

    // A listener left by the home window or by what it set up (the joystick component).
    private static bool Listens(Delegate? handler) =>
        handler?.GetInvocationList().Any(d => d.Target?.GetType().FullName is "HotILRuntime.UIQZHomeAPanelWindow" or "HotILRuntime.HomeRoom"
            || d.Target is QZMyJoystickMono) == true;
}
