using QZ.Engine.Scene;
using QZ.Engine.UI;

namespace QZ.Client.ui.panels;

/// Control references of the login window, set in its template.
public sealed class UIQZLoginPanel : Component
{
    public InputField? inputAccount;
    public InputField? inputPassword;
    public Button? btnLogin;
    public Button? btnZhuCe;
    public Toggle? togXianShi;
    public Button? btnYinSi;
    public Toggle? togYingSi;
    public Button? btnTap;
}
