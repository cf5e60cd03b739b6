using System.Runtime.CompilerServices;
using QZ.Client.ui;

namespace HotILRuntime;

/// Counts loads of the module in the process, so a test can tell whether any of it ran.
internal static class ModuleProbe
{
#pragma warning disable CA2255 // the probe must run when the module loads, before any class is touched
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Loaded()
    {
        int loads = AppContext.GetData("HotFixSample.Loads") is int n ? n : 0;
        AppContext.SetData("HotFixSample.Loads", loads + 1);
    }
}

/// No OnAwake of its own: the host's runs.
public class UIQZLoginPanelWindow : Window
{
    public object? ShownWith;
    public int Shows;

    public new void OnShow(object? parms)
    {
        Shows++;
        ShownWith = parms;
    }
}

/// OnAwake without parameters that calls its base from inside.
public class UIQZHomeAPanelWindow : Window
{
    public int Awakes;
    public float ScaleAfterBase;

    public void OnAwake()
    {
        Awakes++;
        MyGameObj!.Transform.LocalScale = new System.Numerics.Vector3(5, 5, 5);
        base.OnAwake(null);
        ScaleAfterBase = MyGameObj.Transform.LocalScale.X;
    }
}

/// Every forwarded operation, counted.
public class UISettingPanelWindow : Window
{
    public List<string> Calls = [];

    public override void OnShow(object? parms)
    {
        Calls.Add("OnShow:" + parms);
        base.OnShow(parms);
    }

    public new void OnHide() => Calls.Add("OnHide");
    public new void OnUpdate() => Calls.Add("OnUpdate");
    public new void OnClose()
    {
        Calls.Add("OnClose");
        base.OnClose();
    }

    public override void OnSendMessage(string name, UIMsgID msgID, object? paraList) => Calls.Add("OnSendMessage:" + paraList);

    public override string ToString() => "settings window";
}

/// Throws when created: the host must log it and open nothing.
public class UIQZFightAPanelWindow : Window
{
    public UIQZFightAPanelWindow() => throw new InvalidOperationException("broken window");
}
