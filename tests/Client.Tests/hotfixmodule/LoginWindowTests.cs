/*
 * Plays through the module's login window the way a player would: tests fill the fields, tick the
 * privacy toggle and click buttons by pointer, then look at the request the scripted server
 * received, the toast, or the state left in the login manager. xUnit makes a new instance for each
 * test, so the constructor opens a fresh window on a new rig and Dispose tears that rig down. The
 * managers behind the window are singletons that outlive a test, so the class belongs to the
 * shared-state collection, whose tests do not run in parallel.
 */
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.Tests.ui.windows;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.UI;

namespace QZ.Client.Tests.hotfixmodule;

/// The module's login window on a headless client: what the player types and clicks, what
/// reaches the server, and what the window shows.
[Collection(SharedStateCollection.Name)]
public sealed class LoginWindowTests : IDisposable
{
    private readonly ModuleRig rig = new();
    private readonly UIQZLoginPanel panel;

    public LoginWindowTests()
    {
        Window window = rig.Open("UIQZLoginPanel");
        // A hot window of this type name shows that the class came from the loaded module, not
        // from the client.
        Assert.True(window.IsHot);
        Assert.Equal("HotILRuntime.UIQZLoginPanelWindow", window.GetType().FullName);
        panel = window.MyGameObj!.GetComponent<UIQZLoginPanel>()!;
        rig.Client.Step();
    }

    public void Dispose() => rig.Dispose();

    private string Toast => rig.Client.Remind.showTx!.Text;

    /// <summary>
    /// The click on each field has to come before its text, because typed characters go to
    /// whichever control is selected at that moment.
    /// </summary>
    private void Fill(string account, string password)
    {
        rig.Click(panel.inputAccount!);
        rig.Type(account);
        rig.Click(panel.inputPassword!);
        rig.Type(password);
    }

    /// <summary>
    /// Clicking flips the toggle, so a second call on the same window would untick it and fail the
    /// assertion.
    /// </summary>
    private void AgreeYinSi()
    {
        rig.Click(panel.togYingSi!);
        Assert.True(panel.togYingSi!.isOn);
    }

    [Fact]
    public void TypedAccountAndClickOnLoginReachTheServerAndTheSuccessSavesTheAccount()
    {
        AgreeYinSi();
        // The field accepts and shows these characters; the refusal of such a name comes only with
        // the click on login.
        Fill("修仙", "");
        Assert.Equal("修仙", panel.inputAccount!.TextComponent!.Value);
        // Emptied by hand because Fill types into the field without clearing what it already
        // holds.
        panel.inputAccount.text = "";
        Fill("daoyou01", "secret88");
        rig.Click(panel.btnLogin!);

        Assert.Equal((NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, (object?)"daoyou01;secret88"), rig.NextRequest());

        rig.Reply(NetMsgCode.Account.R2CLoginNow, "2;17/0");
        Assert.Equal(17, QZUserLoginManager.Instance.id);
        UserSettingData saved = QZUserLoginManager.Instance.ReadUserLoginSetting()!;
        Assert.Equal(("daoyou01", "secret88"), (saved.Account, saved.Password));
        // The manager returns the password as typed, yet the file must not contain it in readable
        // form.
        string file = File.ReadAllText(Path.Combine(rig.Client.ConfigData, QZUserLoginManager.SettingFileName));
        Assert.DoesNotContain("secret88", file);
        Assert.Contains("1", File.ReadAllText(Path.Combine(rig.Client.ConfigData, WVUserSetInYingSiManager.SettingFileName)));
    }

    /// <summary>
    /// Names stand in for the buttons because theory data is static and is read before any instance
    /// has opened a panel.
    /// </summary>
    public static TheoryData<string> Buttons => new() { "login", "register", "tap" };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void WithoutThePrivacyAgreementNothingIsSentAndTheReminderShows(string button)
    {
        // With a union id present and both fields filled, the missing agreement is the only thing
        // left to stop each button.
        TaptapManager.Instance.weiYiId = "union_1";
        Fill("daoyou01", "secret88");
        rig.Click(button switch { "login" => panel.btnLogin!, "register" => panel.btnZhuCe!, _ => panel.btnTap! });

        Assert.Equal(LoginWindowTexts.NeedYinSi, Toast);
        Assert.False(rig.HasRequest());
        // A refused registration must not start the cool-down.
        Assert.True(QZUserLoginManager.Instance.isCanZhuCe);
    }

    /// <summary>
    /// The semicolon separates account from password in the payload, so "dao;you" with "secret88"
    /// would arrive as three pieces. "short" has five characters, one below the minimum of six.
    /// </summary>
    [Theory]
    [InlineData("", "secret88", LoginWindowTexts.NeedAccount)]
    [InlineData("daoyou01", "", LoginWindowTexts.NeedPassword)]
    [InlineData("dao;you", "secret88", LoginWindowTexts.BadAccount)]
    [InlineData("修仙者", "secret88", LoginWindowTexts.BadAccount)]
    [InlineData("daoyou01", "se;cret88", LoginWindowTexts.BadPassword)]
    [InlineData("daoyou01", "short", LoginWindowTexts.BadPassword)]
    public void FieldsThatWouldBreakThePayloadAreRefused(string account, string password, string reminder)
    {
        AgreeYinSi();
        Fill(account, password);
        rig.Click(panel.btnLogin!);

        Assert.Equal(reminder, Toast);
        Assert.False(rig.HasRequest());
    }

    [Fact]
    public void ShowPasswordTogglesTheMask()
    {
        Fill("daoyou01", "abc123");
        Assert.Equal("******", panel.inputPassword!.TextComponent!.Value);

        rig.Click(panel.togXianShi!);
        Assert.Equal("abc123", panel.inputPassword.TextComponent.Value);

        rig.Click(panel.togXianShi!);
        Assert.Equal("******", panel.inputPassword.TextComponent.Value);
        // The mask changes only what is displayed; the field's own text stays as typed.
        Assert.Equal("abc123", panel.inputPassword.text);
    }

    [Fact]
    public void RegisterSendsThenCoolsDownForThirtySecondsWithItsCountdownAndLogsInOnSuccess()
    {
        Text label = panel.btnZhuCe!.Owner.GetComponentInChildren<Text>()!;
        Assert.Equal("注册", label.Value);
        AgreeYinSi();
        Fill("daoyou01", "secret88");
        rig.Click(panel.btnZhuCe!);

        Assert.Equal((NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, (object?)"daoyou01;secret88"), rig.NextRequest());
        Assert.False(QZUserLoginManager.Instance.isCanZhuCe);
        // Nothing in the rig updates the windows each frame, so the countdown label changes only
        // when OnUpdate is called here.
        rig.Manager.OnUpdate();
        Assert.Equal("注册(30s)", label.Value);

        rig.Client.Run(10);
        rig.Manager.OnUpdate();
        Assert.Equal("注册(20s)", label.Value);
        rig.Click(panel.btnZhuCe!);
        Assert.Equal("注册过于频繁,请20秒后再试", Toast);
        Assert.False(rig.HasRequest());

        // A successful registration logs in by itself with the typed account and password, without
        // another click.
        rig.Reply(NetMsgCode.Account.R2CLoginZhuCe, "1;daoyou01");
        Assert.Equal((NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, (object?)"daoyou01;secret88"), rig.NextRequest());

        // Together with the ten seconds already run, this reaches the full thirty and the label
        // loses its countdown.
        rig.Client.Run(20);
        rig.Manager.OnUpdate();
        Assert.True(QZUserLoginManager.Instance.isCanZhuCe);
        Assert.Equal("注册", label.Value);
    }

    [Fact]
    public void PlatformLoginSendsTheUnionId()
    {
        TaptapManager.Instance.weiYiId = "tap_union_7";
        AgreeYinSi();
        rig.Click(panel.btnTap!);
        Assert.Equal((NetMsgCode.OpAccount, NetMsgCode.Account.C2STapLogin, (object?)"tap_union_7"), rig.NextRequest());
    }

    [Fact]
    public void TheSavedAccountFillsTheFieldsAndThePrivacyTextOpensAndCloses()
    {
        // Destroys the constructor's window, so that the next Open builds a new one after the
        // account has been saved.
        rig.Manager.CloseWindow("UIQZLoginPanel", true);
        QZUserLoginManager.Instance.SetLocalXmlAcAndPs("saved01", "pw123456");
        UIQZLoginPanel reopened = rig.Open("UIQZLoginPanel").MyGameObj!.GetComponent<UIQZLoginPanel>()!;
        Assert.Equal("saved01", reopened.inputAccount!.text);
        Assert.Equal("pw123456", reopened.inputPassword!.text);
        Assert.Equal("********", reopened.inputPassword.TextComponent!.Value);

        var yinSi = reopened.Owner.Transform.Find("objYinSi")!.Owner;
        Assert.False(yinSi.ActiveSelf);
        rig.Click(reopened.btnYinSi!);
        Assert.True(yinSi.ActiveSelf);
        Assert.Contains("隐私政策", yinSi.GetComponentInChildren<Text>()!.Value);
        rig.Click(yinSi.Transform.Find("Dialog/btnYinSiClose")!.Owner.GetComponent<Button>()!);
        Assert.False(yinSi.ActiveSelf);
    }

    [Fact]
    public void AWindowClosedWithoutDestroyingNoLongerActsOnLoginReplies()
    {
        AgreeYinSi();
        Fill("daoyou01", "secret88");
        rig.Click(panel.btnLogin!);
        rig.NextRequest();
        rig.Manager.CloseWindow("UIQZLoginPanel", false);

        rig.Reply(NetMsgCode.Account.R2CLoginNow, "2;17/0");
        Assert.Equal(17, QZUserLoginManager.Instance.id);
        // The manager still takes the id from the reply, but saving the account is the window's
        // part, and a closed window must not do it.
        Assert.True(string.IsNullOrEmpty(QZUserLoginManager.Instance.ReadUserLoginSetting()!.Account));
    }
}
