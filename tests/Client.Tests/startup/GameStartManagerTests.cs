/*
 * Drives the real start-up component through a StartupRig and checks the order of its steps, the
 * references it hands to the managers, the login flow and the shutdown. Evidence comes from the
 * rig's log lines, from manager state and from bytes read on the server side of the socket. Tests
 * enter at different points: GameCheckInstallStart for the install check, GameStart for the
 * connection and login, and R2CLoginNow to deliver a login reply directly. After each entry
 * rig.Run advances time so that delayed work can finish. The managers are shared static instances,
 * hence the common collection and the disposal after each test.
 */
using System.Net.Sockets;
using QZ.Client.account;
using QZ.Client.data;
using QZ.Client.hotupdate;
using QZ.Client.net;
using QZ.Client.presentation;
using QZ.Client.resources;
using QZ.Client.startup;
using QZ.Client.Tests.net;
using QZ.Client.ui;
using QZ.Engine.Input;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.startup;

/// The start-up component in the first scene with the real managers, against a scripted server.
[Collection(SharedStateCollection.Name)]
public sealed class GameStartManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so start-up has already run on
    /// a fresh rig when a test body begins.
    /// </summary>
    private readonly StartupRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void WakingBringsTheFrameworkUpInOrderAndShowsTheUpdateScreen()
    {
        // The first milestone is a message saying that an asset failed to load; the test requires
        // it and uses it only as a position in the log.
        int catalogue = rig.IndexOf("asset加载失败");
        int ui = rig.IndexOf("UI管理者初始化完成");
        int net = rig.IndexOf("NetMsgCenter初始化成功");
        // The whole line: the bin folder in other lines' paths holds "Tests".
        int test = rig.Lines.ToList().IndexOf("Test");

        // Only the first index is compared with 0. A later line that is missing and reported as -1
        // fails the ordering instead, and the joined log then shows what was written.
        Assert.True(catalogue >= 0 && catalogue < ui && ui < net, string.Join("\n", rig.Lines));
        // The privacy default is copied right after the connection, then the update screen shows.
        int privacy = rig.IndexOf("UserSetInYingSiData.xml");
        // Demands neighbouring lines, not just the right order, so a new log message between
        // connection and copy breaks this test.
        Assert.Equal(net + 1, privacy);
        // HotPanelLoads holds log positions; comparing with a one-element list also proves that
        // the screen was loaded once.
        Assert.Equal([privacy + 1], rig.HotPanelLoads);
        Assert.True(File.Exists(Path.Combine(rig.Folders.PersistentDataPath, "ConfigData", WVUserSetInYingSiManager.SettingFileName)));
        Assert.True(test > net, string.Join("\n", rig.Lines));
        rig.Server.Accept();
        Assert.True(rig.Manager.Owner.SurvivesSceneChange);
        Assert.Same(rig.Manager, ResourceManager.Instance.mMono);
        Assert.Same(rig.Manager.objRoot, ObjectManager.Instance.recyclePoolTrs);
        Assert.Same(rig.Manager, HotPatchManager.Instance.mMono);
        Assert.Same(rig.Manager.uiRoot, UIManager.Instance.uiRoot);
        Assert.Same(rig.Manager, UIShowManager.Instance.mono);
        Assert.Same(rig.Manager, NetMsgCenter.Instance.mono);
        Assert.Same(rig.Manager.asBg, QZAudioManager.Instance.bgmAudioSource);
        Assert.Same(rig.Manager.asBtn, QZAudioManager.Instance.btnAudioSource);
        Assert.Same(rig.Manager.audioEffectTF, QZAudioManager.Instance.effectTF);
        Assert.NotNull(HotManager.Instance.GameCheckInstallStart);
        Assert.Same(rig.Manager, GameStartManager.Instance);
        // Still hidden at this point; the login test expects the same object to be active after
        // the reply.
        Assert.False(rig.Manager.objAds!.ActiveSelf);
        // The hooks between managers are set by the start-up itself, not by a manager's Init.
        Assert.NotNull(BinaryTools.AssetSource);
        Assert.NotNull(AssetBundleManager.ComputeABPath);
        Assert.Equal("", AssetBundleManager.ComputeABPath!("not-in-the-patch-set"));
    }

    [Fact]
    public void TheSceneSetsEveryReference()
    {
        var m = rig.Manager;
        // The element type is nullable so that an unset reference gets as far as Assert.All, which
        // reports the failing position. A reference added to the component is covered only once it
        // is listed here.
        object?[] references =
        [
            m.uiCamera, m.mainCamera, m.uiRoot, m.objRoot, m.windowRoot, m.mEventSystem, m.objMainCamera, m.objUICamera,
            m.objMyJoystick, m.mapPlayerTF, m.mapEnemyTF, m.auidoRootTF, m.audioEffectTF, m.mapTF, m.uiTextRootTF,
            m.asBg, m.asBtn, m.objAds, m.ui3TF,
        ];
        Assert.All(references, Assert.NotNull);
        Assert.NotSame(m.mainCamera, m.uiCamera);
        Assert.Same(m.mainCamera, rig.World.MainCamera);
        Assert.Same(m.uiCamera, rig.World.UiCamera);
        Assert.NotNull(RemindMsgManager.Instance);
    }

    /// <summary>
    /// The rows cover the same version, no saved file and a different version; 0.9.0 works as long
    /// as it differs from StartupRig.Version.
    /// </summary>
    public static TheoryData<string?, int, bool> InstallStates => new()
    {
        // saved version (null: no saved state), install count, whether the state is rewritten
        { StartupRig.Version, HotNewInstallManager.CountSame, false },
        { null, HotNewInstallManager.CountNoFile, true },
        { "0.9.0", HotNewInstallManager.CountOther, true },
    };

    [Theory]
    [MemberData(nameof(InstallStates))]
    public void TheInstallCountDecidesWhetherTheConfigurationIsRewrittenBeforeTheLoginWindow(string? saved, int count, bool rewritten)
    {
        if (saved != null)
        {
            rig.SaveInstallState(saved, StartupRig.Package);
        }

        // With no file the default time is used, which no real write time equals, so creating the
        // file counts as a rewrite.
        DateTime before = File.Exists(rig.SavedInstallState) ? File.GetLastWriteTimeUtc(rig.SavedInstallState) : default;

        rig.Manager.GameCheckInstallStart();
        // The login window opens after delayed work, so the assertions need this simulated time to
        // pass first.
        rig.Run(1.5);

        Assert.Equal(count, rig.Manager.newInstallCount);
        Assert.Contains("newInstallCount:" + count, rig.Lines);
        Assert.True(rig.IndexOf("开始进入游戏...") > rig.IndexOf("newInstallCount:"));
        Assert.True(rig.Opened("UIQZLoginPanel"));
        Assert.Equal([ILRuntimeManagerPath], rig.HotFixAssetReads);
        var state = XMLTools.XmlDeSer<HotNewInstallSaveData>(rig.SavedInstallState).Data;
        Assert.Equal((StartupRig.Version, StartupRig.Package), (state.VersionInstall, state.PackName));
        // The write time is compared because the content cannot tell the cases apart: every row
        // ends with the current version and package.
        Assert.Equal(rewritten, File.GetLastWriteTimeUtc(rig.SavedInstallState) != before);
    }

    [Fact]
    public void AnUnknownInstallCountIsLoggedAndStopsTheStartUp()
    {
        // Set directly, and OnCheckInstellNew called directly, so the value reaches the check
        // without GameCheckInstallStart working out a count first.
        HotNewInstallManager.Instance.newInstallCount = 7;

        rig.Manager.OnCheckInstellNew();
        rig.Run(1.5);

        Assert.Contains("newInstallCount:7", rig.Lines);
        Assert.DoesNotContain("开始进入游戏...", rig.Lines);
        Assert.False(rig.Opened("UIQZLoginPanel"));
        Assert.Empty(rig.HotFixAssetReads);
    }

    [Fact]
    public void ALoginReplyOpensTheHomePanelBehindTheLoadingWindowAndShowsTheAdsObject()
    {
        rig.Manager.GameStart();
        rig.Server.Accept();

        // Of this reply the test checks only the 42, which must become the user id.
        NetMsgCenter.Instance.accountHandler!.R2CLoginNow("2;42/330100");
        // After one second the loading window is open and the home panel is not; the second Run
        // takes it to two seconds, by which time the home panel must have opened.
        rig.Run(1.0);

        Assert.Equal(42, QZUserLoginManager.Instance.id);
        Assert.True(rig.Manager.objAds!.ActiveSelf);
        Assert.True(rig.Opened("UIQZLodingPanel"));
        Assert.False(rig.Opened("UIQZHomeAPanel"));
        rig.Run(1.0);
        Assert.True(rig.Opened("UIQZHomeAPanel"));
        // Compares the first load of each panel, so later repeat loads cannot affect the order.
        Assert.True(rig.Assets.Loaded.IndexOf(rig.Assets.Loaded.First(p => p.Contains("UIQZLodingPanel")))
            < rig.Assets.Loaded.IndexOf(rig.Assets.Loaded.First(p => p.Contains("UIQZHomeAPanel"))));
        Assert.False(UIManager.Instance.mWindowDic.ContainsKey("UIQZLoginPanel"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ShutdownTellsTheServerOnlyWithAKnownIdAndDisposesEverything(bool loggedIn)
    {
        var socket = rig.Server.Accept();
        if (loggedIn)
        {
            NetMsgCenter.Instance.accountHandler!.R2CLoginNow("2;42/330100");
        }
        // Reads as a server does, already waiting when the client goes.
        var received = Task.Run(() => ReadUntilClosed(socket));

        rig.Shutdown();

        // Racing the reader against a five-second delay makes a connection that never closes fail
        // the test instead of hanging it.
        Assert.Same(received, await Task.WhenAny(received, Task.Delay(TimeSpan.FromSeconds(5))));
        // After a login the gameplay managers ask for props, roster, stage data and membership
        // with the id; the goodbye comes last.
        byte[] expected = loggedIn
            ? [.. Packet(NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData, 42),
                .. Packet(NetMsgCode.OpHero, NetMsgCode.Hero.C2SGetAllData, 42), .. Packet(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetAllGuanKaData, 42),
                .. Packet(NetMsgCode.OpGuanKa, NetMsgCode.GuanKa.C2SGetIsHuiYuan, 42),
                .. Packet(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOutGame, 42)]
            : [];
        // The stream is compared byte for byte, so an extra, missing or reordered packet fails,
        // and without a login nothing at all may be sent.
        Assert.Equal(expected, await received);
        Assert.Null(NetMsgCenter.Instance.clientPeer);
        Assert.Null(HotManager.Instance.hotPanel);
        Assert.Contains("释放了ILRuntime管理类", rig.Lines);
    }

    /// <summary>
    /// Encodes with the protocol's own tool, so the expected bytes follow any change in the wire
    /// format.
    /// </summary>
    private static byte[] Packet(int op, int sub, object value) =>
        QZ.Protocol.EncodeTool.EncodePacket(QZ.Protocol.EncodeTool.EncodeMsg(new QZ.Protocol.NetMsg(op, sub, value)));

    private static byte[] ReadUntilClosed(Socket socket)
    {
        var bytes = new List<byte>();
        var buffer = new byte[256];
        // A silence of five seconds raises a timeout, which the filter below does not catch, so it
        // surfaces when the task is awaited.
        socket.ReceiveTimeout = 5000;
        try
        {
            int n;
            // Receive returns 0 once the client has closed its side in an orderly way. Chunks need
            // not match packets, so they are simply appended.
            while ((n = socket.Receive(buffer)) > 0)
            {
                bytes.AddRange(buffer.AsSpan(0, n));
            }
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
        // Also reached after a connection reset, which counts as the end of the stream; the bytes
        // collected so far are kept.
        return bytes.ToArray();
    }

    [Fact]
    public void KeyRDumpsTheServerDataLinesOncePerPress()
    {
        int Dumps() => rig.Lines.Count(l => l.Contains(QZServerToolManager.Record3002, StringComparison.Ordinal));
        // Taken as a baseline, so dumps already in the log do not count.
        int before = Dumps();

        rig.World.Input.SetKey(Key.R, true);
        // The key is down for exactly one step; the run after its release would reveal a dump that
        // repeats without a new press.
        rig.World.Step(StartupRig.Frame);
        rig.World.Input.SetKey(Key.R, false);
        rig.Run(0.1);

        Assert.Equal(before + 1, Dumps());
    }

    /// <summary>
    /// The install test expects this to be the one hotfix asset read before the login window.
    /// </summary>
    private const string ILRuntimeManagerPath = "Assets/FrameWork/Res/ILRuntimeHotfix/ilrhotfix/HotILRuntime.dll.bytes";
}
