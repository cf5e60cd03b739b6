/*
 * Drives the hot-update screen from its template to the hand-over, with a loopback server as the
 * bucket and a world stepped by the test. The constructor points the shared HotManager at the
 * shipped prefab and counts GameCheckInstallStart calls in handOvers; Open then loads the panel
 * and gives it the rig's patch manager. Tests arrange versions, platform, network and served files
 * before Open, and read the outcome from toasts, panel state, the log and server hits. Waits on
 * web requests go through rig.Pump, while plain delays use Client.Run on the virtual clock.
 */
using System.Reflection;
using QZ.Client.hotupdate;
using QZ.Client.startup;
using QZ.Client.Tests.net;
using QZ.Engine.Platform;
using QZ.Engine.Scene;
using QZ.Engine.Templates;

namespace QZ.Client.Tests.hotupdate;

/// The update screen built from its shipped template, driving the hot update on the virtual clock.
[Collection(SharedStateCollection.Name)]
public sealed class UIHotfixPanelTests : IDisposable
{
    private readonly HotRig rig = new();
    /// <summary>
    /// xUnit builds a new instance for each test case, so the count starts at zero; it rises when
    /// the screen lets the game go on and must stay 0 where the screen stays.
    /// </summary>
    private int handOvers;

    public UIHotfixPanelTests()
    {
        // The singleton's static field lives as long as the process, so a panel left by an earlier
        // test is dropped here before a new one is built.
        typeof(MonoSingleton<UIHotfixPanel>).GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
        var hot = HotManager.Instance;
        hot.hotPanel = null;
        hot.GameCheckInstallStart = () => handOvers++;
        var registry = new ComponentRegistry();
        // The prefab is built from engine components and from the client's own panel class, which
        // sit in two assemblies; both must be registered before Build.
        registry.RegisterAssembly(typeof(Component).Assembly);
        registry.RegisterAssembly(typeof(UIHotfixPanel).Assembly);
        var template = TemplateBuilder.Build(File.ReadAllBytes(TemplateFile()), HotManager.TemplatePath, registry);
        hot.TemplateLoader = path => path == HotManager.TemplatePath ? template : null;
    }

    public void Dispose()
    {
        // HotManager outlives the test, so it must keep neither a callback into this instance nor
        // a panel of the world that the rig is about to dispose.
        HotManager.Instance.GameCheckInstallStart = null;
        HotManager.Instance.hotPanel = null;
        rig.Dispose();
    }

    private string Toast => rig.Client.Remind.showTx!.Text;

    private UIHotfixPanel Open()
    {
        var windowRoot = rig.Client.World.Create("windowRoot");
        // With an older sibling under the root, the assertion below proves that LoadHot puts the
        // panel last, not merely that it is the only child.
        rig.Client.World.Create("earlier", windowRoot.Transform);
        HotManager.Instance.LoadHot(windowRoot.Transform);
        var panel = HotManager.Instance.hotPanel!;
        // Set before the world is stepped, so that the check uses this test's server address,
        // platform and events from its start.
        panel.Patch = rig.Patch;
        Assert.Same(panel.Owner.Transform, windowRoot.Transform.GetChild(windowRoot.Transform.ChildCount - 1));
        return panel;
    }

    [Fact]
    public void TheShippedTemplateLoadsFromTheBuiltInResources()
    {
        // Uses the built-in loader before the prefab is in the resources folder: LoadHot must log
        // an error and leave hotPanel null instead of throwing. The second call finds the copied
        // file, which shows that a failed load does not block a later one.
        HotManager.Instance.TemplateLoader = HotManager.LoadBuiltin;
        var windowRoot = rig.Client.World.Create("windowRoot");
        HotManager.Instance.LoadHot(windowRoot.Transform);
        Assert.Null(HotManager.Instance.hotPanel);
        Assert.True(rig.Log.Contains("加载HotPanel is error", Engine.Logging.LogLevel.Error));

        string folder = Path.Combine(rig.Client.Folders.ResourcesPath, "UIHotfix");
        Directory.CreateDirectory(folder);
        File.Copy(TemplateFile(), Path.Combine(folder, "UIHotfixPanel.prefab"));
        HotManager.Instance.LoadHot(windowRoot.Transform);

        var panel = HotManager.Instance.hotPanel!;
        Assert.NotNull(panel.proTx);
        Assert.NotNull(panel.proSlider);
        Assert.NotNull(panel.showDownTx);
        Assert.NotNull(panel.hotShowTx);
        Assert.All(new[] { panel.btnDown, panel.btnQuit, panel.btnReturn2, panel.btnMiMa }, Assert.NotNull);
        Assert.All(new[] { panel.downShowObj, panel.bigVersionPanel, panel.hotMsgObj }, o => Assert.False(o!.ActiveSelf));
        // The button's grandparent being the panel's own object shows that the reference was bound
        // inside this panel's tree.
        Assert.Same(panel.Owner, panel.btnDown!.Owner.Transform.Parent!.Parent!.Owner);
    }

    /// <summary>
    /// The size comes in kilobytes and is divided by 1024: 1000 / 1024 = 0.9766 is shown as 0.98,
    /// and 5,242,880 as 5120.00 without a thousands separator.
    /// </summary>
    [Theory]
    [InlineData(1536f, "1.50")]
    [InlineData(0f, "0.00")]
    [InlineData(1000f, "0.98")]
    [InlineData(5f * 1024 * 1024, "5120.00")]
    public void ConfirmationShowsMegabytesWithTwoDecimals(float kilobytes, string shown)
    {
        Assert.Equal("当前版本:1.4.2; 需要更新的资源:" + shown + "m;是否下载?", UIHotfixPanel.ConfirmText("1.4.2", kilobytes));
    }

    [Fact]
    public void ConfirmedDownloadRunsOnceThenHandsOverAndGoes()
    {
        // A body of 1536 * 1024 bytes gets a Size of 1536 KB in its entry, hence the 1.50m below.
        var entry = rig.Bundle("hot-ui.ab", new byte[1536 * 1024]);
        rig.ServeVersionFile("1.4.2", "5", entry);
        var panel = Open();
        rig.Client.Step();
        Assert.Equal("正在检查更新的资源...", panel.proTx!.Value);

        rig.Pump(() => panel.downShowObj!.ActiveSelf);
        Assert.Equal("当前版本:1.4.2; 需要更新的资源:1.50m;是否下载?", panel.showDownTx!.Value);

        panel.btnDown!.onClick.Invoke();
        // The second click must not start a second download; the single hit on the bundle's path
        // below proves it.
        panel.btnDown.onClick.Invoke();
        Assert.False(panel.downShowObj!.ActiveSelf);
        Assert.True(panel.hotMsgObj!.ActiveSelf);
        Assert.Equal("补丁说明5", panel.hotShowTx!.Value);
        Assert.Equal("下载中...", panel.proTx.Value);

        rig.Pump(() => handOvers > 0);
        Assert.Equal(1, handOvers);
        Assert.Equal("更新完成...", Toast);
        Assert.Equal(1f, panel.proSlider!.value, 4);
        Assert.StartsWith("下载速度:", panel.proTx.Value);
        Assert.True(rig.Log.Contains("资源下载完成"));
        Assert.Equal(1, rig.Server.Hits("/bundles/hot-ui.ab"));
        // The hand-over is seen before the panel is gone; one more step lets its removal take
        // effect.
        rig.Client.Step();
        Assert.True(panel.IsDestroyed);
        Assert.Null(HotManager.Instance.hotPanel);
    }

    [Theory]
    [InlineData("Android", NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData("IPhonePlayer", NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData("Android", NetworkReachability.ReachableViaLocalArea, false)]
    [InlineData("StandaloneLinux64", NetworkReachability.ReachableViaCarrierDataNetwork, false)]
    public void MobileDataOnPhonesIsNamedForASecondBeforeTheConfirmation(string platform, NetworkReachability reach, bool notice)
    {
        rig.Patch.RuntimePlatform = platform;
        rig.Client.World.App.Reachability = new FixedReachability(reach);
        // The bundle lists every platform used by the cases, so each has something to download and
        // only the notice differs.
        rig.ServeVersionFile("1.4.2", "1", rig.Bundle("hot-m.ab", HotRig.Bytes("m"), "Android;IOS;StandaloneLinux64"));
        var panel = Open();

        // This log line marks the check's callback, so the second is measured from here: 0.9 s is
        // still inside it, 0.9 + 0.15 = 1.05 s is past it.
        rig.Pump(() => rig.Log.Contains("版本校正回掉了,isHot:True"));

        Assert.Equal(!notice, panel.downShowObj!.ActiveSelf);
        Assert.Equal(notice, Toast == "当前网络属于移动网络,是否需要继续下载?");
        rig.Client.Run(0.9);
        Assert.Equal(!notice, panel.downShowObj.ActiveSelf);
        rig.Client.Run(0.15);
        Assert.True(panel.downShowObj.ActiveSelf);
    }

    [Fact]
    public void NothingToDownloadHandsOverAtOnce()
    {
        // The patch set holds no files, so the check calls back with False and no confirmation is
        // needed.
        rig.ServeVersionFile("1.4.2", "1");
        Open();

        rig.Pump(() => handOvers > 0);

        Assert.Equal("资源检查完毕,无需更新资源...", Toast);
        Assert.True(rig.Log.Contains("版本校正回掉了,isHot:False"));
    }

    [Fact]
    public void UnreachableVersionFileIsShownAndTheScreenStays()
    {
        var panel = Open();

        rig.Pump(() => Toast == "服务器列表下载异常...");
        // Nothing is served at the version path, so the request got a 404. Two more virtual
        // seconds show that the screen neither hands over nor closes by itself afterwards.
        rig.Client.Run(2);

        Assert.Equal(0, handOvers);
        Assert.False(panel.IsDestroyed);
    }

    [Fact]
    public void TooOldPackageShowsItsPanel()
    {
        rig.ServeVersionFile("1.5.0", "1", rig.Bundle("hot-a.ab", HotRig.Bytes("a")));
        var panel = Open();

        rig.Pump(() => panel.bigVersionPanel!.ActiveSelf);

        Assert.False(panel.downShowObj!.ActiveSelf);
        panel.btnReturn2!.onClick.Invoke();
        Assert.True(rig.Client.World.App.QuitRequested);
        Assert.Equal(0, panel.btnDown!.onClick.Count);
    }

    [Fact]
    public void FailedDownloadsAreNamedAndTheScreenStays()
    {
        var entry = rig.Bundle("hot-bad.ab", HotRig.Bytes("promised"));
        rig.ServeVersionFile("1.4.2", "1", entry);
        // Replaces the body after the entry was made: Md5 and Size still describe the 8 bytes of
        // "promised" while 9 other bytes are sent, so the request succeeds but the file does not
        // match its entry.
        rig.Server.Serve("/bundles/hot-bad.ab", HotRig.Bytes("delivered"));
        var panel = Open();
        rig.Pump(() => panel.downShowObj!.ActiveSelf);

        panel.btnDown!.onClick.Invoke();
        rig.Pump(() => Toast.StartsWith("服务器资源下载失败", StringComparison.Ordinal));

        Assert.Equal("服务器资源下载失败,请联系开发者反馈此问题,下载失败的资源名:hot-bad.ab;", Toast);
        Assert.Equal(0, handOvers);
    }

    [Fact]
    public void WithoutNetworkSixRetriesThreeSecondsApartThenQuit()
    {
        var reach = new FixedReachability(NetworkReachability.NotReachable);
        rig.Client.World.App.Reachability = reach;
        var panel = Open();
        rig.Client.Step();
        // The step above began the first wait, so all later times are counted from here.
        double start = rig.Client.Now;

        for (int n = 1; n <= 5; n++)
        {
            // Run takes a span, not a point in time. Working each span out from start lands just
            // past the n-th three-second mark, without the 0.01 margins adding up.
            rig.Client.Run(start + 3 * n - rig.Client.Now + 0.01);
            Assert.Equal("网络错误,重新尝试连接网络中,重连次数:" + n, Toast);
        }
        rig.Client.Run(start + 18.01 - rig.Client.Now);
        Assert.Equal("网络连接失败,三秒后将会退出游戏", Toast);
        // The network step after the sixth message has already begun a seventh wait.
        Assert.Equal(7, panel.countConnect);
        // The sixth message came at about 18 s and the quit is due three seconds later: not yet at
        // 20.95 s, done at 21.05 s.
        rig.Client.Run(start + 20.95 - rig.Client.Now);
        Assert.False(rig.Client.World.App.QuitRequested);
        rig.Client.Run(0.1);
        Assert.True(rig.Client.World.App.QuitRequested);
        Assert.Equal(0, rig.Server.TotalHits);
    }

    [Fact]
    public void NetworkComingBackRunsTheCheck()
    {
        var reach = new FixedReachability(NetworkReachability.NotReachable);
        rig.Client.World.App.Reachability = reach;
        rig.ServeVersionFile("1.4.2", "1");
        var panel = Open();
        // After 4 s the first three-second wait is over and the second is running, which makes
        // countConnect 2; the restored network must let the check run before a third wait begins.
        rig.Client.Run(4);
        reach.Current = NetworkReachability.ReachableViaCarrierDataNetwork;

        rig.Pump(() => handOvers > 0);

        Assert.Equal(2, panel.countConnect);
        Assert.False(rig.Client.World.App.QuitRequested);
    }

    [Fact]
    public void SavedAccountButtonWithoutSettingsSaysSo()
    {
        var login = QZ.Client.account.QZUserLoginManager.Instance;
        string before = login.perUserSettingPath;
        // The login manager is shared by the process, so its path is put back in the finally block
        // even when an assertion fails.
        login.perUserSettingPath = Path.Combine(rig.Persistent, "none.xml");
        try
        {
            rig.ServeVersionFile("1.5.0", "1");
            var panel = Open();
            rig.Client.Step();
            panel.btnMiMa!.onClick.Invoke();
            Assert.Equal("账户和密码数据为空...", Toast);
        }
        finally
        {
            login.perUserSettingPath = before;
        }
    }

    /// <summary>
    /// Walks up from the test binaries until a folder holds the shipped prefab, so the depth of the
    /// output folder does not matter; throws once the file system root has been tried.
    /// </summary>
    private static string TemplateFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "ui", "UIHotfix", "UIHotfixPanel.prefab");
            if (File.Exists(file))
            {
                return file;
            }
        }
        throw new FileNotFoundException("UIHotfixPanel.prefab not found");
    }
}
