/*
 * Checks the adapters that let classes from the hot-fix module stand in for host windows,
 * components and enumerators. Every test starts from ILRuntimeManagerTests.LoadedRig, which loads
 * the signed sample, then drives the host side through the window manager or the world. The
 * module's classes count or record the calls they receive in public fields, and the tests read
 * those by reflection.
 */
using System.Collections;
using System.Numerics;
using QZ.Client.hotfix;
using QZ.Client.Tests.ui.windows;
using QZ.Client.ui;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.Tests.hotfix;

[Collection(SharedStateCollection.Name)]
public class AdapterTests
{
    /// <summary>
    /// An empty component, needed because StartTask is called on a component that belongs to a
    /// scene object.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// Finds public fields alone; a misspelt name makes GetField return null and the test fail with
    /// a null reference. The caller names the type, since the module's classes are not known when
    /// the tests compile.
    /// </summary>
    private static T Field<T>(object instance, string name)
        => (T)instance.GetType().GetField(name)!.GetValue(instance)!;

    [Fact]
    public void WindowWithoutOnAwakeRunsTheHostAwakeAndGetsItsShowParameters()
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        Window login = rig.Manager.OpenWindow("UIQZLoginPanel", true, true, "from-start")!;
        Assert.True(login.IsHot);
        Assert.Equal("HotILRuntime.UIQZLoginPanelWindow", login.HotClassName);
        Assert.Equal(Vector3.One, login.MyTransform!.LocalScale);     // host SetInitSize ran
        Assert.Equal("from-start", Field<object>(login, "ShownWith"));
        Assert.Equal(1, Field<int>(login, "Shows"));
        Assert.Contains("windName:UIQZLoginPanel", rig.Infos);
    }

    [Fact]
    public void NestedBaseAwakeRunsTheHostOnceInsideTheModuleCall()
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        Window home = rig.Manager.OpenWindow("UIQZHomeAPanel", true, true, null)!;
        Assert.Equal(1, Field<int>(home, "Awakes"));
        // The module stores this scale straight after its base call, so 1 shows that the host's
        // awake had already finished by then, not later.
        Assert.Equal(1f, Field<float>(home, "ScaleAfterBase"));
        Assert.Equal(Vector3.One, home.MyTransform!.LocalScale);
    }

    [Fact]
    public void ShowHideUpdateMessageAndCloseReachTheModuleOnce()
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        Window settings = rig.Manager.OpenWindow("UISettingPanel", true, true, "a")!;
        Button save = settings.MyGameObj!.AddComponent<Button>();
        // Registered so that closing has a listener to remove; the two checks on the button and
        // the list below would otherwise pass without any cleanup.
        settings.AddButtonClickListener(save, () => { });
        rig.Manager.HideWindow(settings);
        rig.Manager.ShowWindow(settings, true, "b");
        rig.Manager.OnUpdate();
        rig.Manager.SendMessageToWindow("UISettingPanel", UIMsgID.None, "m");
        rig.Manager.CloseWindow("UISettingPanel", true);
        // The exact list checks order as well as count: a doubled call through the adapter would
        // add an entry and fail here.
        Assert.Equal(["OnShow:a", "OnHide", "OnShow:b", "OnUpdate", "OnSendMessage:m", "OnClose"], Field<List<string>>(settings, "Calls"));
        Assert.Equal(0, save.onClick.Count);             // the host OnClose ran through the module's base call
        Assert.Empty(settings.mAllButton);
        Assert.Equal("settings window", ILRuntimeManager.Instance.AppDomain!.GetAdaptor(settings)!.ToString());
    }

    [Fact]
    public void AModuleWindowThatThrowsWhenCreatedOpensNothing()
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        // The sample's constructor failure is turned into a logged error and a null window, and no
        // entry may stay in the window dictionary.
        Assert.Null(rig.Manager.OpenWindow("UIQZFightAPanel", true, true, null));
        Assert.Contains(rig.Errors, e => e.StartsWith("hot-fix class HotILRuntime.UIQZFightAPanelWindow could not be created: broken window"));
        Assert.Empty(rig.Manager.mWindowDic);
        Assert.Null(rig.Manager.OpenWindow("UIQZHeroSelectPanel", true, true, null));   // no such module class
    }

    [Fact]
    public void ModuleComponentAwakesStartsAndUpdatesEveryFrame()
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        SceneObject obj = rig.World.Create("hero");
        var adaptor = ILRMonoBehaviourAdapter.AddTo(obj, ILRuntimeManager.Instance.AppDomain!, "HotILRuntime.SampleUpdateMono")!;
        rig.World.RunFrames(5);
        object script = adaptor.ILInstance;
        Assert.Equal(1, Field<int>(script, "Awakes"));
        Assert.Equal(1, Field<int>(script, "Starts"));
        // Five updates in five frames mean that the frame which runs Start also runs the first
        // Update.
        Assert.Equal(5, Field<int>(script, "Updates"));
        Assert.Equal("HotILRuntime.SampleUpdateMono", adaptor.ToString());
        Assert.Null(ILRMonoBehaviourAdapter.AddTo(obj, ILRuntimeManager.Instance.AppDomain!, "HotILRuntime.Missing"));
    }

    /// <summary>
    /// The number is how many steps the task must still be running before; one more step finishes
    /// it, so the countdown ends on its fourth step and the other on its first.
    /// </summary>
    [Theory]
    [InlineData("HotILRuntime.SampleNoMoveNext", 0)]
    [InlineData("HotILRuntime.SampleCountdown", 3)]
    public void ModuleEnumeratorsRunAsTasks(string className, int frames)
    {
        WindowRig rig = ILRuntimeManagerTests.LoadedRig();
        HotDomain domain = ILRuntimeManager.Instance.AppDomain!;
        // Adapt returns an IEnumerator<object>, which is also the plain IEnumerator that StartTask
        // takes.
        var routine = (IEnumerator)domain.Adapt(domain.Instantiate(className)!, typeof(IEnumerator<object>))!;
        Host host = rig.World.Create("host").AddComponent<Host>();
        var task = host.StartTask(routine);
        for (int i = 0; i < frames; i++)
        {
            Assert.False(task.IsDone);
            rig.World.Step(1 / 60.0);
        }
        rig.World.Step(1 / 60.0);
        Assert.True(task.IsDone);
    }
}
