/*
 * Exercises the window manager's whole cycle: registration, opening, hiding, closing, messages and
 * failures. Each test builds a WindowRig, which re-initialises the shared manager on a fresh world
 * with fake assets. Tests that need the order of callbacks swap the registered type for
 * RecordingWindow and read its Calls list; the others use plain windows and look at the manager's
 * dictionaries, the asset lists and the log.
 */
using QZ.Client.ui;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.ui.windows;

/// <summary>
/// The tests work on the singleton manager and on a static list, so they belong to the shared
/// collection, whose tests xUnit does not run in parallel with each other.
/// </summary>
[Collection(SharedStateCollection.Name)]
public class UIManagerTests
{
    /// A plain window that records the operations the manager calls.
    public sealed class RecordingWindow : Window
    {
        /// <summary>
        /// The manager constructs windows itself from the registered type, so the constructor adds
        /// each one here for tests to find. Being static, the list must be emptied before each use.
        /// </summary>
        public static List<RecordingWindow> Made { get; } = [];
        public List<string> Calls { get; } = [];

        public RecordingWindow() => Made.Add(this);

        /// <summary>
        /// OnAwake and OnClose record the call and still run the base behaviour; the other
        /// overrides only record.
        /// </summary>
        public override void OnAwake(object? parms) { Calls.Add("OnAwake:" + parms); base.OnAwake(parms); }
        public override void OnShow(object? parms) => Calls.Add("OnShow:" + parms);
        public override void OnHide() => Calls.Add("OnHide");
        public override void OnClose() { Calls.Add("OnClose"); base.OnClose(); }
        public override void OnUpdate() => Calls.Add("OnUpdate");
        public override void OnSendMessage(string name, UIMsgID msgID, object? paraList) => Calls.Add("Msg:" + name + ":" + paraList);
    }

    private static WindowRig RigWithRecording(string name = "UIQZLoginPanel")
    {
        var rig = new WindowRig();
        RecordingWindow.Made.Clear();
        // Has to follow the rig's construction, since Init fills this dictionary there. Only the
        // given name gets the recording type; the others stay plain windows.
        rig.Manager.mRegisterDic[name] = typeof(RecordingWindow);
        return rig;
    }

    /// <summary>
    /// The level selects the folder: 0 is the common panel folder, and 1 to 4 are ui1001 to ui1004.
    /// An unregistered name still gets level 0 and a path built from it.
    /// </summary>
    [Theory]
    [InlineData("UICMHomePanel", 0, "Assets/GameMain/WVCommon/Res/UIPanel/uiComPanel01/UICMHomePanel.prefab")]
    [InlineData("UIQZHomeAPanel", 1, "Assets/GameMain/QZ/Res/UIPanels/ui1001/UIQZHomeAPanel.prefab")]
    [InlineData("UIQZHeroSelectPanel", 1, "Assets/GameMain/QZ/Res/UIPanels/ui1001/UIQZHeroSelectPanel.prefab")]
    [InlineData("UIQZHeroShuXingPanel", 1, "Assets/GameMain/QZ/Res/UIPanels/ui1001/UIQZHeroShuXingPanel.prefab")]
    [InlineData("UIQZDanYaoDuiHuanPanel", 1, "Assets/GameMain/QZ/Res/UIPanels/ui1001/UIQZDanYaoDuiHuanPanel.prefab")]
    [InlineData("UIQZLoginPanel", 2, "Assets/GameMain/QZ/Res/UIPanels/ui1002/UIQZLoginPanel.prefab")]
    [InlineData("UIQZFightAPanel", 3, "Assets/GameMain/QZ/Res/UIPanels/ui1003/UIQZFightAPanel.prefab")]
    [InlineData("UIQZLodingPanel", 4, "Assets/GameMain/QZ/Res/UIPanels/ui1004/UIQZLodingPanel.prefab")]
    [InlineData("UISettingPanel", 4, "Assets/GameMain/QZ/Res/UIPanels/ui1004/UISettingPanel.prefab")]
    [InlineData("SomethingElse", 0, "Assets/GameMain/WVCommon/Res/UIPanel/uiComPanel01/SomethingElse.prefab")]
    public void LevelsAndTemplatePaths(string name, int level, string path)
    {
        var rig = new WindowRig();
        Assert.Equal(level, rig.Manager.GetUIHigh(name));
        Assert.Equal(path, rig.Manager.GetPathByWindowName(name, level));
        // Level 5 has no folder, and the result is an empty string rather than null.
        Assert.Equal("", rig.Manager.GetPathByWindowName(name, 5));
        Assert.Equal(name != "SomethingElse", rig.Manager.mRegisterDic.ContainsKey(name));
    }

    [Fact]
    public void InitRegistersTheNineNamesAndLogs()
    {
        var rig = new WindowRig();
        Assert.Equal(9, rig.Manager.mRegisterDic.Count);
        Assert.All(rig.Manager.mRegisterDic.Values, t => Assert.Equal(typeof(Window), t));
        // The comparison covers the complete list, so any further info line logged while the rig
        // is set up fails this test.
        Assert.Equal(["注册完成", "UI管理者初始化完成......"], rig.Infos);
    }

    [Fact]
    public void OpeningTwiceMakesOneInstanceAndShowsAgainOnlyAfterHiding()
    {
        var rig = RigWithRecording();
        Window? first = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, "p1");
        // The window is already visible, so this call returns it without another OnShow, and "p2"
        // reaches no callback.
        Window? second = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, "p2");
        Assert.Same(first, second);
        RecordingWindow w = Assert.Single(RecordingWindow.Made);
        Assert.Equal(["OnAwake:p1", "OnShow:p1"], w.Calls);
        Assert.Single(rig.Assets.Loaded);

        rig.Manager.HideWindow("UIQZLoginPanel");
        Assert.False(w.MyGameObj!.ActiveSelf);
        // Reopening a hidden window reuses the instance: OnShow runs with the new argument, but
        // OnAwake does not run again.
        Assert.Same(first, rig.Manager.OpenWindow("UIQZLoginPanel", true, true, "p3"));
        Assert.Equal(["OnAwake:p1", "OnShow:p1", "OnHide", "OnShow:p3"], w.Calls);
        Assert.True(w.MyGameObj.ActiveSelf);
        // The object keeps the "(Clone)" suffix from the asset source, while the window name is
        // the plain key used to open it.
        Assert.Equal("UIQZLoginPanel(Clone)", w.objName);
        Assert.Equal("UIQZLoginPanel", w.MyWindowName);
        // The count matches the two times the window was shown, with p1 and p3, not the three
        // OpenWindow calls.
        Assert.Equal(2, rig.Manager.mWindUsedPrfDic["UIQZLoginPanel"]);
    }

    [Fact]
    public void BaseAwakeResetsTheInstanceAndTopWindowsGoLast()
    {
        var rig = new WindowRig();
        Window home = rig.Manager.OpenWindow("UIQZHomeAPanel", true, true, null)!;
        Window login = rig.Manager.OpenWindow("UIQZLoginPanel", true, false, null)!;
        // The fake source creates objects at scale 2, so a scale of one proves that opening reset
        // it.
        Assert.Equal(System.Numerics.Vector3.One, home.MyTransform!.LocalScale);
        // Login is second among the siblings simply because it was created after home.
        Assert.Equal(1, login.MyTransform!.GetSiblingIndex());
        rig.Manager.HideWindow(home);
        // Showing home again with true moves it from index 0 to 1, the last place among two
        // siblings.
        rig.Manager.ShowWindow("UIQZHomeAPanel", true, null);
        Assert.Equal(1, home.MyTransform.GetSiblingIndex());
    }

    [Fact]
    public void ClosingWithoutDestroyingHidesAndForgets()
    {
        var rig = RigWithRecording();
        Window old = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null)!;
        // With false the window is hidden and dropped from the manager, but its object is not
        // handed back to the asset source.
        rig.Manager.CloseWindow("UIQZLoginPanel", false);
        Assert.Null(rig.Manager.FindWindowByName<Window>("UIQZLoginPanel"));
        Assert.Contains("OnHide", RecordingWindow.Made[0].Calls);

        Window fresh = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null)!;
        Assert.NotSame(old, fresh);
        Assert.NotSame(old.MyGameObj, fresh.MyGameObj);
        // One frame passes so that a destruction postponed to the step would show up in the checks
        // below.
        rig.World.Step(1 / 60.0);
        Assert.False(old.MyGameObj!.IsDestroyed);      // still in the scene, hidden
        Assert.False(old.MyGameObj.ActiveSelf);
        Assert.Empty(rig.Assets.Released);
    }

    [Fact]
    public void ClosingWithDestroyRemovesListenersAndReleasesTheInstance()
    {
        var rig = RigWithRecording();
        var w = (RecordingWindow)rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null)!;
        Button button = w.MyGameObj!.AddComponent<Button>();
        Toggle toggle = w.MyGameObj.AddComponent<Toggle>();
        w.AddButtonClickListener(button, () => { });
        // Two listeners on one button give one entry in mAllButton but two in onClick, because the
        // window tracks buttons rather than listeners. The null button that follows is ignored.
        w.AddButtonClickListener(button, () => { });
        w.AddButtonClickListener(null, () => { });
        w.AddToggleChanageListener(toggle, _ => { });
        Assert.Single(w.mAllButton);
        Assert.Equal(2, button.onClick.Count);

        rig.Manager.CloseWindow(w, true);
        Assert.Equal("OnClose", w.Calls[^1]);
        Assert.Equal(0, button.onClick.Count);
        Assert.Equal(0, toggle.onValueChanged.Count);
        Assert.Empty(w.mAllButton);
        Assert.Empty(w.mAllToggle);
        // The window still holds its object reference after closing, so it can be compared with
        // the released instance.
        Assert.Same(w.MyGameObj, Assert.Single(rig.Assets.Released));
        Assert.Empty(rig.Manager.mWindowDic);
    }

    [Fact]
    public void CloseAllAndSwitchOnlyDestroyEveryOpenWindow()
    {
        var rig = new WindowRig();
        rig.Manager.OpenWindow("UIQZHomeAPanel", true, true, null);
        rig.Manager.OpenWindow("UISettingPanel", true, true, null);
        // Switching closes both open windows before the login window remains alone. Closing
        // everything afterwards releases that one too, which takes the total from 2 to 3.
        rig.Manager.SwitchOnlyWindow("UIQZLoginPanel", true, true, null);
        Assert.Equal(2, rig.Assets.Released.Count);
        Assert.Equal(["UIQZLoginPanel"], rig.Manager.mWindowDic.Keys);
        rig.Manager.CloseAllWindow();
        Assert.Empty(rig.Manager.mWindowDic);
        Assert.Equal(3, rig.Assets.Released.Count);
    }

    /// <summary>
    /// Each row fails at a different stage. UICMHomePanel is registered, but its level is 0, which
    /// opening refuses. NoSuchPanel would also get level 0 yet reports the missing registration, so
    /// that check comes first. UIQZFightAPanel passes both and fails because the source returns
    /// null for its path.
    /// </summary>
    [Theory]
    [InlineData("UICMHomePanel", "获取优先级失败:UICMHomePanel")]
    [InlineData("NoSuchPanel", "尝试创建的Window不存在注册,windName窗口名:NoSuchPanel")]
    [InlineData("UIQZFightAPanel", "创建窗口失败,实例化失败:UIQZFightAPanel")]
    public void FailedOpeningsAreLoggedAndOpenNothing(string name, string error)
    {
        var rig = new WindowRig();
        rig.Assets.Missing.Add("Assets/GameMain/QZ/Res/UIPanels/ui1003/UIQZFightAPanel.prefab");
        Assert.Null(rig.Manager.OpenWindow(name, true, true, null));
        // Exactly one error is expected, so a failure at one stage must not go on to log others.
        Assert.Equal([error], rig.Errors);
        Assert.Empty(rig.Manager.mWindowDic);
    }

    [Fact]
    public void MessagesReachOpenWindowsOnly()
    {
        var rig = RigWithRecording();
        rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null);
        rig.Manager.SendMessageToWindow("UIQZLoginPanel", UIMsgID.None, 7);
        Assert.Equal("Msg:UIQZLoginPanel:7", RecordingWindow.Made[0].Calls[^1]);
        rig.Manager.CloseWindow("UIQZLoginPanel", true);
        // A message to a closed window is logged as an error and does not throw.
        rig.Manager.SendMessageToWindow("UIQZLoginPanel", UIMsgID.None, 8);
        Assert.Equal(["没找到该UI:UIQZLoginPanel"], rig.Errors);
    }

    [Fact]
    public void UpdateRunsOnlyForScriptWindowsAndUiRootCanBeHidden()
    {
        var rig = RigWithRecording();
        rig.Manager.OpenWindow("UIQZLoginPanel", true, true, null);
        rig.Manager.OnUpdate();
        // The rig runs with isHot false and the window is an ordinary C# class, so the manager's
        // update leaves it out even while it is open.
        Assert.DoesNotContain("OnUpdate", RecordingWindow.Made[0].Calls);
        // The argument is the active state to apply, so false is what hides the root.
        rig.Manager.HideUIRoot(false);
        Assert.False(rig.Manager.uiRoot!.Owner.ActiveSelf);
        SceneObject first = rig.World.Create("first");
        rig.Manager.SetNormalSelectObj(first);
        Assert.Same(first, rig.Events.firstSelectedGameObject);
    }

    [Fact]
    public void ChangeImgSpriteSetsTheSpriteAndNativeSize()
    {
        var rig = new WindowRig();
        Window w = rig.Manager.OpenWindow("UIQZHomeAPanel", true, true, null)!;
        Image image = rig.World.Create("img", w.MyTransform).AddComponent<Image>();
        image.Owner.AddComponent<RectTransform>();
        var sprite = new QZ.Engine.Rendering.Sprite(QZ.Engine.Rendering.Texture.Solid(64, 32, QZ.Engine.Rendering.Color.White));
        rig.Assets.Sprites["Assets/ok.png"] = sprite;
        Assert.Same(sprite, w.ChangeImgSprite("Assets/ok.png", image, true));
        // The size comes from the 64 by 32 texture, because the last argument asks for native
        // size.
        Assert.Equal(new System.Numerics.Vector2(64, 32), image.Owner.GetComponent<RectTransform>()!.SizeDelta);
        // A failed load returns null, logs at info level and leaves the earlier sprite in place.
        Assert.Null(w.ChangeImgSprite("Assets/missing.png", image, true));
        Assert.Contains("图片加载失败,路径:Assets/missing.png", rig.Infos);
        Assert.Same(sprite, image.Sprite);
        // Without an image to change the result is null, even though this path has a sprite.
        Assert.Null(w.ChangeImgSprite("Assets/ok.png", null, true));
    }
}
