using System.Numerics;
using QZ.Client.account;
using QZ.Client.hotfix;
using QZ.Client.net;
using QZ.Client.Tests.net;
using QZ.Client.ui;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.UI;
using QZ.Protocol;

namespace QZ.Client.Tests.hotfixmodule;

/// A headless client with the signed hot-fix module loaded, the window manager on the UI of
/// content/ui, the packaged settings files, and a connection to a scripted server on
/// 127.0.0.1 that records what the windows send.
public sealed class ModuleRig : IDisposable
{
    public ModuleRig(byte[]? signedDll = null)
    {
        Client = new ClientWorld();
        Client.World.MakeCurrent();
        Server = new ScriptedServer();
        SceneObject root = Client.World.Create("UIRoot");
        root.AddComponent<Canvas>();
        RectTransform rootRect = root.AddComponent<RectTransform>().Stretch();
        RectTransform windows = Client.World.Create("WindowRoot", root.Transform).AddComponent<RectTransform>().Stretch();
        Events = Client.World.Create("EventSystem").AddComponent<EventSystem>();

        ILRuntimeManager hot = ILRuntimeManager.Instance;
        hot.appDomain?.Dispose();
        hot.appDomain = null;
        hot.fs = hot.p = null;
        hot.isHot = true;
        hot.PublicKey = ModuleFiles.PublicKeyPem;
        byte[] dll = signedDll ?? ModuleFiles.SignedDll(), pdb = ModuleFiles.Pdb;
        hot.LoadTextAsset = path => path == hot.abDllPath ? dll : path == hot.abPBDPath ? pdb : null;

        UIManager manager = UIManager.Instance;
        manager.mWindowDic.Clear();
        manager.mWindUsedPrfDic.Clear();
        manager.Assets = new ContentUiAssets(Client.World);
        manager.Init(rootRect, windows, Events, null);

        NetMsgCenter.Instance.Settings = new NetSettings { ServerAddress = "127.0.0.1", ServerPort = Server.Port };
        NetMsgCenter.Instance.Init(Client.Start);
        Server.Accept();
        WVUserSetInYingSiManager.Instance.Init(Client.Start);
        string settings = Path.Combine(Client.ConfigData, QZUserLoginManager.SettingFileName);
        string privacy = Path.Combine(Client.ConfigData, WVUserSetInYingSiManager.SettingFileName);
        if (double.IsNaN(Client.RunUntil(() => File.Exists(settings) && File.Exists(privacy), 5)))
        {
            throw new TimeoutException("the packaged settings files were not copied");
        }

        hot.Init();
        Client.Step();
    }

    public ClientWorld Client { get; }
    public ScriptedServer Server { get; }
    public EventSystem Events { get; }
    public UIManager Manager => UIManager.Instance;

    public IReadOnlyList<string> Errors => Client.Sink.Messages(LogLevel.Error);

    public Window Open(string name) => Manager.OpenWindow(name, true, true, null) ?? throw new InvalidOperationException(name + " did not open: " + string.Join("; ", Errors));

    /// Clicks at the centre of a control's rectangle, through the pointer and the event system.
    public void Click(Component control)
    {
        RectTransform rt = control.Owner.GetComponent<RectTransform>()!;
        Canvas canvas = rt.Canvas!;
        Vector2 centre = (rt.Rect.Min + rt.Rect.Max) / 2;
        var input = Client.World.Input;
        input.MousePosition = canvas.CanvasToScreen(centre);
        input.SetMouseButton(MouseButton.Left, true);
        Client.Step();
        input.SetMouseButton(MouseButton.Left, false);
        Client.Step();
    }

    /// Types through the window's character input into the selected control.
    public void Type(string text)
    {
        Client.World.Input.AddText(text);
        Client.Step();
    }

    /// The next request the server received, its value decoded.
    public (int OpCode, int SubCode, object? Value) NextRequest()
    {
        while (true)
        {
            var (op, sub, value) = Server.ReadPacket();
            if (op == NetMsgCode.OpHeartbeat)
            {
                continue;
            }

            return (op, sub, value.Length == 0 ? null : EncodeTool.DecodeObj(value));
        }
    }

    /// Whether a request other than a heartbeat reached the server within a short wait.
    public bool HasRequest()
    {
        Poll.Until(() => Server.Current.Available > 0, 0.2);
        while (Server.Current.Available > 0)
        {
            if (ScriptedServer.ReadPacket(Server.Current).OpCode != NetMsgCode.OpHeartbeat)
            {
                return true;
            }
        }
        return false;
    }

    /// Sends an account reply as the game server would and lets the client handle it.
    public void Reply(int subCode, string text)
    {
        Server.SendPacket(NetMsgCode.OpAccount, subCode, EncodeTool.EncodeObj(text));
        var center = NetMsgCenter.Instance;
        Poll.Until(() => center.clientPeer!.netMsgsQueue.Count > 0);
        Client.Step();
    }

    /// Sends a text reply or notice of any operation, as the game server would, and lets the
    /// client handle it.
    public void Reply(int opCode, int subCode, string text)
    {
        Server.SendPacket(opCode, subCode, EncodeTool.EncodeObj(text));
        var center = NetMsgCenter.Instance;
        Poll.Until(() => center.clientPeer!.netMsgsQueue.Count > 0);
        Client.Step();
    }

    /// Presses and releases a key over two frames, as a player does.
    public void Key(QZ.Engine.Input.Key key) => Press(held => Client.World.Input.SetKey(key, held));

    /// A gamepad button pressed and released as <see cref="Key"/> presses a key.
    public void Pad(QZ.Engine.Input.GamepadButton button) => Press(held => Client.World.Input.SetGamepadButton(button, held));

    private void Press(Action<bool> set)
    {
        set(true);
        Client.Step();
        // The start-up component updates the windows each frame; this rig has none.
        Manager.OnUpdate();
        set(false);
        Client.Step();
    }

    /// The toast text shown now.
    public string Toast => Client.Remind.showTx!.Text;

    public void Dispose()
    {
        Manager.CloseAllWindow();
        ILRuntimeManager.Instance.appDomain?.Dispose();
        ILRuntimeManager.Instance.appDomain = null;
        Client.Dispose();
        Server.Dispose();
    }
}
