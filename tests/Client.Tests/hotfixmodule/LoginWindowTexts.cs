namespace QZ.Client.Tests.hotfixmodule;

/// The login window's reminders as the player reads them (the module is loaded, not referenced).
public static class LoginWindowTexts
{
    public const string NeedYinSi = "请先阅读并勾选同意《用户协议与隐私政策》";
    public const string NeedAccount = "请输入账号";
    public const string NeedPassword = "请输入密码";
    public const string BadAccount = "账号需为3到32位字母、数字或_.@-";
    public const string BadPassword = "密码需为6到64位,且不能含有分号";
}
