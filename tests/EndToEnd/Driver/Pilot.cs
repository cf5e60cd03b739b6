using System.Collections;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.hotupdate;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.Input;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;
using QZ.Engine.UI;
using Rl = Raylib_cs.Raylib;

namespace QZ.EndToEnd.Driver;

/// Plays the start-up flow as a player would: clicks and types through the pointer and the
/// event system, and writes "E2E:" lines to the engine log for the tests to read. It quits when
/// its script is done; in a window after <see cref="SettleFrames"/> more frames, so the host's
/// screenshot of the last frame shows the screen it reached.
public sealed class Pilot : Component
{
    public const string Prefix = "E2E: ";
    public const double MaxWaitSeconds = 60;

    /// Frames drawn after the script is done, before the window's last frame is taken: a
    /// window that has just opened bakes its new characters into the font in its first frames.
    public const int SettleFrames = 10;

    private PilotScript script;
    private string account = "";
    private string password = "";
    private bool headless;
    private bool loadingSeen;
    private bool homeBehindSeen;
    private readonly MemoryLogSink lines = new();

    private int width;
    private int height;

    public Pilot Setup(PilotScript script, string account, string password, bool headless, int width = 0, int height = 0)
    {
        (this.script, this.account, this.password, this.headless, this.width, this.height) = (script, account, password, headless, width, height);
        return this;
    }

    protected override void Awake()
    {
        Owner.SurvivesSceneChange = true;
        World!.Log.AddSink(lines);
    }

    protected override void Start()
    {
        if (script == PilotScript.UntilLine)
        {
            StartTask(WatchLine());
        }

        StartTask(Fly());
    }

    // Meanwhile the flight goes on as far as the login window.
    private IEnumerator WatchLine()
    {
        yield return new WaitUntil(() => lines.Contains(account));
        Note("saw: " + account);
        yield return Finish();
    }

    internal void Note(string line) => World?.Log.Info(Prefix + line);

    internal static Window? OpenWindow(string name) =>
        UIManager.Instance.mWindowDic.TryGetValue(name, out var w) && w.MyGameObj is { ActiveInHierarchy: true } ? w : null;

    private IEnumerator Fly()
    {
        yield return new WaitUntil(() => HotManager.Instance.hotPanel is { downShowObj.ActiveInHierarchy: true } || OpenWindow("UIQZLoginPanel") != null);
        if (HotManager.Instance.hotPanel is { downShowObj.ActiveInHierarchy: true } panel)
        {
            Note("download question shown");
            NoteRect("download", panel.btnDown!);
            if (script == PilotScript.UpdateScreen)
            {
                yield return Finish();
                yield break;
            }
            yield return Click(panel.btnDown!);
        }
        else
        {
            Note("no download question");
        }

        yield return new WaitUntil(() => OpenWindow("UIQZLoginPanel") != null);
        var login = OpenWindow("UIQZLoginPanel")!;
        Note("login window open: " + login.GetType().FullName);
        var controls = login.MyGameObj!.GetComponentInChildren<UIQZLoginPanel>(true)!;
        NoteRect("login", controls.btnLogin!);
        NoteRect("register", controls.btnZhuCe!);
        if (script == PilotScript.UntilLine)
        {
            yield break;
        }

        if (script == PilotScript.LoginWindow)
        {
            yield return Finish();
            yield break;
        }
        yield return RegisterAndLogin(login.MyGameObj!.GetComponentInChildren<UIQZLoginPanel>(true)!);
    }

    private IEnumerator RegisterAndLogin(UIQZLoginPanel panel)
    {
        bool registered = false;
        QZUserLoginManager.Instance.OnZhuCeReturn += _ => registered = true;
        if (panel.togYingSi is { isOn: false })
        {
            yield return Click(panel.togYingSi);
        }

        yield return Fill(panel.inputAccount!, account);
        yield return Fill(panel.inputPassword!, password);
        yield return Click(panel.btnZhuCe!);
        yield return new WaitUntil(() => registered);
        Note("registered " + account);
        yield return Click(panel.btnLogin!);
        yield return new WaitUntil(() => QZUserLoginManager.Instance.id != -1);
        Note("logged in as id " + QZUserLoginManager.Instance.id);
        yield return new WaitUntil(WatchHome);
        Note("home panel open, loading window closed");
        var accountText = OpenWindow("UIQZHomeAPanel")!.MyGameObj!.GetComponentsInChildren<Text>()
            .FirstOrDefault(t => t.Value.Contains(this.account, StringComparison.Ordinal));
        if (accountText != null)
        {
            NoteRect("account", accountText);
        }

        if (script == PilotScript.WholeStage)
        {
            StartTask(new StageFlight(this, headless, width, height).Fly());
            yield break;
        }
        if (script == PilotScript.RecordedStage)
        {
            StartTask(new ReplayFlight(this, headless).Fly());
            yield break;
        }
        if (script == PilotScript.HomeRoom)
        {
            StartTask(new HomeRoomFlight(this, headless, width, height).Fly());
            yield break;
        }
        yield return Finish();
    }

    // True once the home panel is open and the loading window gone; notes the order on the way.
    private bool WatchHome()
    {
        bool loading = OpenWindow("UIQZLodingPanel") != null;
        bool home = OpenWindow("UIQZHomeAPanel") != null;
        if (loading && !loadingSeen)
        {
            loadingSeen = true;
            Note("loading window open");
        }
        if (home && loading && !homeBehindSeen)
        {
            homeBehindSeen = true;
            Note("home panel open behind the loading window");
        }
        return home && !loading && loadingSeen;
    }

    /// "rect NAME x y w h" in pixels of the screenshot (origin top-left).
    internal void NoteRect(string name, Component control)
    {
        var rect = control.Owner.GetComponent<RectTransform>()!;
        var canvas = rect.Canvas!;
        Vector2 min = canvas.CanvasToScreen(rect.Rect.Min), max = canvas.CanvasToScreen(rect.Rect.Max);
        float top = World!.Screen.Height - max.Y;
        Note(FormattableString.Invariant($"rect {name} {min.X:0} {top:0} {max.X - min.X:0} {max.Y - min.Y:0}"));
    }

    internal IEnumerator Finish()
    {
        Note("done");
        for (int i = 0; !headless && i < SettleFrames; i++)
        {
            yield return null;
        }

        World?.App.Quit();
    }

    private IEnumerator Fill(InputField field, string text)
    {
        yield return Click(field);
        World!.Input.AddText(text);
        yield return null;
    }

    /// A press and a release at the centre of the control, one frame apart.
    internal IEnumerator Click(Component control)
    {
        yield return null;
        var rect = control.Owner.GetComponent<RectTransform>()!;
        var canvas = rect.Canvas!;
        Vector2 screen = canvas.CanvasToScreen((rect.Rect.Min + rect.Rect.Max) / 2);
        var input = World!.Input;
        input.MousePosition = screen;
        // In a window the backend reads the real pointer every frame, so the pointer goes there.
        if (!headless)
        {
            Rl.SetMousePosition((int)screen.X, World.Screen.Height - (int)screen.Y);
        }

        input.SetMouseButton(MouseButton.Left, true);
        yield return null;
        input.SetMouseButton(MouseButton.Left, false);
        yield return null;
    }
}
