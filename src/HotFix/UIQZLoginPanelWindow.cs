/*
 * Connects the login controls to the account requests and handles their replies. OnAwake finds the
 * panel and wires its buttons and toggles; OnShow subscribes to the login and platform managers
 * and fills in saved values, and OnHide or OnClose unsubscribes. Clicks pass the agreement check,
 * and for login and registration the field checks, before a message goes out. The typed pair waits
 * in pendingLogin until a reply: a matching registration reply sends it on as a login, and a
 * successful login reply writes it to the settings. The per-frame update only redraws the
 * cool-down label.
 */
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The login window: account and password, register (with the 30-second cool-down), log in,
/// TapTap log-in, the privacy agreement. It sends the account requests itself and listens to
/// the login manager; the start-up component closes it once a login has gone through.
public class UIQZLoginPanelWindow : Window
{
    /// The privacy agreement is stored as the first part of the privacy file: "1" agreed.
    public const string YinSiAgreed = "1";

    /// <summary>
    /// Null when OnAwake found no panel component; OnShow then returns before subscribing, so the
    /// window stays inert.
    /// </summary>
    private UIQZLoginPanel? panel;
    private Text? zhuCeLabel;
    private SceneObject? objYinSi;
    /// <summary>
    /// World time at which the countdown ends. It only supplies the number shown; whether
    /// registration is open is decided by the manager's isCanZhuCe.
    /// </summary>
    private double zhuCeReadyAt;
    /// <summary>
    /// Tells a reply to this window's own registration from a platform-login result, since both
    /// arrive through OnZhuCeReturn.
    /// </summary>
    private string? pendingZhuCeAccount;
    /// <summary>
    /// The pair as it was when sent, so editing the input fields while waiting does not change what
    /// is saved later.
    /// </summary>
    private (string Account, string Password)? pendingLogin;
    private bool listening;

    public UIQZLoginPanel? Panel => panel;

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZLoginPanel>() ?? MyGameObj?.GetComponentInChildren<UIQZLoginPanel>(true);
        if (panel == null)
        {
            Log?.Error("UIQZLoginPanel is missing on the login window");
            return;
        }
        zhuCeLabel = panel.btnZhuCe?.Owner.GetComponentInChildren<Text>(true);
        objYinSi = UiFind.Object(MyGameObj, "objYinSi");
        if (UiFind.Named<Text>(objYinSi, "txYinSi") is { } yinSiText)
        {
            yinSiText.Value = LoginTexts.YinSiText;
        }

        AddButtonClickListener(UiFind.Named<Button>(objYinSi, "btnYinSiClose"), () => objYinSi?.SetActive(false));
        // The popup starts hidden and is switched on only by btnYinSi.
        objYinSi?.SetActive(false);

        AddButtonClickListener(panel.btnLogin, OnLoginClick);
        AddButtonClickListener(panel.btnZhuCe, OnZhuCeClick);
        AddButtonClickListener(panel.btnTap, OnTapClick);
        AddButtonClickListener(panel.btnYinSi, () => objYinSi?.SetActive(true));
        AddToggleChanageListener(panel.togXianShi, ShowPassword);
        AddToggleChanageListener(panel.togYingSi, SaveYinSi);
        // The toggle listener reacts to changes, so the starting state has to be applied by hand
        // here.
        ShowPassword(panel.togXianShi?.isOn ?? false);
    }

    public new void OnShow(object? parms)
    {
        if (panel == null)
        {
            return;
        }

        Listen(true);
        UserSettingData? saved = QZUserLoginManager.Instance.ReadUserLoginSetting();
        if (saved != null)
        {
            // An empty saved value leaves the field as it is instead of blanking it.
            if (panel.inputAccount != null && !string.IsNullOrEmpty(saved.Account))
            {
                panel.inputAccount.text = saved.Account;
            }

            if (panel.inputPassword != null && !string.IsNullOrEmpty(saved.Password))
            {
                panel.inputPassword.text = saved.Password;
            }
        }
        UserSetInYingSiData? yinSi = WVUserSetInYingSiManager.Instance.Read();
        // Set without notifying, otherwise loading the stored answer would run SaveYinSi and write
        // it straight back. A missing file gives null, which is not "1", so the box starts
        // unticked.
        panel.togYingSi?.SetIsOnWithoutNotify(yinSi?.PartA == YinSiAgreed);
        RefreshZhuCeLabel();
    }

    public new void OnUpdate() => RefreshZhuCeLabel();

    // A hidden window (also one closed without destroying, which nobody tracks any more) must
    // not act on replies meant for the one on screen.
    public new void OnHide() => Listen(false);

    public new void OnClose()
    {
        Listen(false);
        base.OnClose();
    }

    /// Seconds left of the registration cool-down, rounded up; 0 when registration is open.
    public int ZhuCeSecondsLeft()
    {
        if (QZUserLoginManager.Instance.isCanZhuCe)
        {
            return 0;
        }
        // Frame steps add up with rounding error; a hair over a whole second is that second.
        double left = zhuCeReadyAt - Now - 1e-6;
        // While the manager still says closed, the result is at least 1, so 0 can only mean open.
        // With the deadline at 130, a clock of 100.5 leaves about 29.5 and shows 30; at 130.2 it
        // still shows 1 until the flag opens.
        return left <= 0 ? 1 : (int)Math.Ceiling(left);
    }

    private void Listen(bool on)
    {
        // Makes repeated calls harmless: OnHide followed by OnClose unsubscribes once, and two
        // OnShow calls do not attach the handlers twice, which would handle each reply twice.
        if (on == listening)
        {
            return;
        }

        listening = on;
        QZUserLoginManager login = QZUserLoginManager.Instance;
        if (on)
        {
            login.OnLoginReturn += OnLoginReturn;
            login.OnZhuCeReturn += OnZhuCeReturn;
            TaptapManager.Instance.AcLoginReturn += OnTapReturn;
        }
        else
        {
            login.OnLoginReturn -= OnLoginReturn;
            login.OnZhuCeReturn -= OnZhuCeReturn;
            TaptapManager.Instance.AcLoginReturn -= OnTapReturn;
        }
    }

    private static double Now => World.Current?.Time.Now ?? 0;

    private static QZ.Engine.Logging.Log? Log => World.Current?.Log;

    /// <summary>
    /// Trimmed, so an account of only spaces counts as empty; the password below keeps its spaces
    /// as typed.
    /// </summary>
    private string AccountText => panel?.inputAccount?.text.Trim() ?? "";

    private string PasswordText => panel?.inputPassword?.text ?? "";

    private void OnLoginClick()
    {
        // The agreement is checked first and the test stops at the first failure, so the player
        // sees one reminder at a time.
        if (!CheckYinSi() || !CheckFields(out string account, out string password))
        {
            return;
        }

        SendLogin(account, password);
        Remind(LoginTexts.LoginSent, 1);
    }

    private void OnZhuCeClick()
    {
        if (!CheckYinSi())
        {
            return;
        }

        if (!QZUserLoginManager.Instance.isCanZhuCe)
        {
            Remind(LoginTexts.ZhuCeTooSoon(ZhuCeSecondsLeft()), 1.5f);
            return;
        }
        if (!CheckFields(out string account, out string password))
        {
            return;
        }

        // Both values are stored before sending, because OnZhuCeReturn needs them to recognise the
        // reply and log in.
        pendingZhuCeAccount = account;
        pendingLogin = (account, password);
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, account + ";" + password);
        QZUserLoginManager.Instance.UpZhuCeTime();
        // Uses the same clock as ZhuCeSecondsLeft, so the label redrawn next already counts down.
        zhuCeReadyAt = Now + QZUserLoginManager.ZhuCeCoolDownSeconds;
        RefreshZhuCeLabel();
        Remind(LoginTexts.ZhuCeSent, 1);
    }

    private void OnTapClick()
    {
        if (!CheckYinSi())
        {
            return;
        }

        Remind(LoginTexts.TapWaiting, 1);
        TaptapManager.Instance.Login();
    }

    private void OnTapReturn(string unionId)
    {
        // An empty id sends nothing.
        if (unionId.Length > 0)
        {
            NetMsgCenter.Instance.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2STapLogin, unionId);
        }
    }

    /// A registration result (the new account) or a platform-login result (its account name).
    private void OnZhuCeReturn(string account)
    {
        // Case is ignored, so "Abc" typed and "abc" returned still match. Clearing the pending
        // name afterwards makes the automatic login happen once per registration; a result that
        // does not match is greeted as a platform login.
        if (pendingZhuCeAccount != null && string.Equals(account, pendingZhuCeAccount, StringComparison.OrdinalIgnoreCase) && pendingLogin is { } login)
        {
            pendingZhuCeAccount = null;
            Remind(LoginTexts.ZhuCeOk, 1);
            SendLogin(login.Account, login.Password);
            return;
        }
        Remind(LoginTexts.TapWelcome + account, 1.5f);
    }

    private void OnLoginReturn(int lv)
    {
        // Only a reply of 2 saves the pair. Other values leave pendingLogin in place, and with
        // nothing pending, as after a platform login alone, there is nothing to write.
        if (lv != 2 || pendingLogin is not { } login)
        {
            return;
        }

        pendingLogin = null;
        QZUserLoginManager.Instance.SetLocalXmlAcAndPs(login.Account, login.Password);
    }

    private void SendLogin(string account, string password)
    {
        pendingLogin = (account, password);
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, account + ";" + password);
    }

    private bool CheckYinSi()
    {
        // A missing panel or toggle fails the pattern too, so it counts as not agreed.
        if (panel?.togYingSi is { isOn: true })
        {
            return true;
        }

        Remind(LoginTexts.NeedYinSi, 1.5f);
        return false;
    }

    private bool CheckFields(out string account, out string password)
    {
        account = AccountText;
        password = PasswordText;
        // The first failing test wins: with both fields empty only NeedAccount is shown. Emptiness
        // is tested before format so that a blank field gets its own message.
        string? problem = account.Length == 0 ? LoginTexts.NeedAccount
            : password.Length == 0 ? LoginTexts.NeedPassword
            : !LoginInput.IsAccount(account) ? LoginTexts.BadAccount
            : !LoginInput.IsPassword(password) ? LoginTexts.BadPassword
            : null;
        if (problem == null)
        {
            return true;
        }

        Remind(problem, 1.5f);
        return false;
    }

    private void ShowPassword(bool visible)
    {
        if (panel?.inputPassword is not { } input)
        {
            return;
        }

        input.ContentType = visible ? InputContentType.Standard : InputContentType.Password;
        // Setting the text again redraws it with the new mask.
        input.text = input.text;
    }

    private void SaveYinSi(bool agreed)
    {
        // Reads before writing so that only PartA changes and the other parts of the stored data
        // are kept.
        UserSetInYingSiData data = WVUserSetInYingSiManager.Instance.Read() ?? new UserSetInYingSiData();
        data.PartA = agreed ? YinSiAgreed : "0";
        WVUserSetInYingSiManager.Instance.Write(data);
    }

    private void RefreshZhuCeLabel()
    {
        if (zhuCeLabel == null)
        {
            return;
        }

        int left = ZhuCeSecondsLeft();
        zhuCeLabel.Value = left > 0 ? LoginTexts.ZhuCeCoolDown(left) : LoginTexts.ZhuCe;
    }

    private static void Remind(string text, float seconds) => RemindMsgManager.Instance?.DebugLog(text, seconds);
}
