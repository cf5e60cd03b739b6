using QZ.Client.account;
using QZ.Client.ui;
using QZ.Client.ui.panels;
using QZ.Engine.UI;

namespace HotILRuntime;

/// The home panel: who is logged in, the settings button and the way back to the login window.
public class UIQZHomeAPanelWindow : Window
{
    public const string FightSoon = "关卡即将开放,敬请期待";

    private UIQZHomeAPanel? panel;
    private Text? txAccount;
    private Text? txId;

    public void OnAwake()
    {
        base.OnAwake(null);
        panel = MyGameObj?.GetComponent<UIQZHomeAPanel>() ?? MyGameObj?.GetComponentInChildren<UIQZHomeAPanel>(true);
        txAccount = UiFind.Named<Text>(MyGameObj, "txAccount");
        txId = UiFind.Named<Text>(MyGameObj, "txId");
        if (panel == null)
            return;
        AddButtonClickListener(panel.btnMusic, () => UIManagerTools.Instance.OpenUISettingPanel());
        AddButtonClickListener(panel.btnCloseHome, BackToLogin);
        AddButtonClickListener(panel.btnFight, () => RemindMsgManager.Instance?.DebugLog(FightSoon, 1.5f));
    }

    public new void OnShow(object? parms)
    {
        QZUserLoginManager login = QZUserLoginManager.Instance;
        string account = login.ReadUserLoginSetting()?.Account ?? "";
        if (txAccount != null)
            txAccount.Value = "道友: " + (account.Length > 0 ? account : "未命名");
        if (txId != null)
            txId.Value = "ID: " + login.GetId();
    }

    private static void BackToLogin()
    {
        UIManagerTools.Instance.CloseUISettingPanel();
        UIManagerTools.Instance.CloseUIQZHomeAPanel();
        UIManagerTools.Instance.OpenUIQZLoginPanel();
    }
}
