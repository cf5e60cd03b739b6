/*
 * Forwards named open and close calls to UIManager, so callers need not repeat window names or
 * flags. The strings must match UIManager's registered names exactly, since an unknown one is only
 * logged and opens nothing.
 */
using QZ.Client.startup;

namespace QZ.Client.ui;

/// One open and one close per registered window, with the arguments every caller uses:
/// opened destroyable with its template and on top, closed with destruction.
public class UIManagerTools : Singleton<UIManagerTools>
{
    public void OpenUICMHomePanel() => Open("UICMHomePanel");
    public void CloseUICMHomePanel() => Close("UICMHomePanel");
    public void OpenUIQZHomeAPanel() => Open("UIQZHomeAPanel");
    public void CloseUIQZHomeAPanel() => Close("UIQZHomeAPanel");
    public void OpenUIQZLoginPanel() => Open("UIQZLoginPanel");
    public void CloseUIQZLoginPanel() => Close("UIQZLoginPanel");
    public void OpenUIQZFightAPanel() => Open("UIQZFightAPanel");
    public void CloseUIQZFightAPanel() => Close("UIQZFightAPanel");
    public void OpenUIQZLodingPanel() => Open("UIQZLodingPanel");
    public void CloseUIQZLodingPanel() => Close("UIQZLodingPanel");
    public void OpenUIQZHeroSelectPanel() => Open("UIQZHeroSelectPanel");
    public void CloseUIQZHeroSelectPanel() => Close("UIQZHeroSelectPanel");
    public void OpenUIQZHeroShuXingPanel() => Open("UIQZHeroShuXingPanel");
    public void CloseUIQZHeroShuXingPanel() => Close("UIQZHeroShuXingPanel");
    public void OpenUIQZDanYaoDuiHuanPanel() => Open("UIQZDanYaoDuiHuanPanel");
    public void CloseUIQZDanYaoDuiHuanPanel() => Close("UIQZDanYaoDuiHuanPanel");
    public void OpenUISettingPanel() => Open("UISettingPanel");
    public void CloseUISettingPanel() => Close("UISettingPanel");

    /// <summary>
    /// The returned window is dropped, so a caller learns of a failure only from the log. Opening a
    /// hidden tracked window shows it again; a visible one stays as it is.
    /// </summary>
    private static void Open(string name) => UIManager.Instance.OpenWindow(name, true, true, null);

    /// <summary>
    /// Closing a window that is not open does nothing, because the lookup gives null and
    /// CloseWindow returns at once.
    /// </summary>
    private static void Close(string name) => UIManager.Instance.CloseWindow(name, true);
}
