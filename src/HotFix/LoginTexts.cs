/*
 * Holds the login window's player-facing texts in one place: plain constants for fixed messages
 * and small methods for those that carry a number of seconds.
 */
namespace HotILRuntime;

/// What the login window shows the player.
public static class LoginTexts
{
    public const string ZhuCe = "注册";
    public const string NeedYinSi = "请先阅读并勾选同意《用户协议与隐私政策》";
    public const string NeedAccount = "请输入账号";
    public const string NeedPassword = "请输入密码";
    public const string BadAccount = "账号需为3到32位字母、数字或_.@-";
    public const string BadPassword = "密码需为6到64位,且不能含有分号";
    public const string ZhuCeSent = "注册请求已发送,请稍候...";
    public const string ZhuCeOk = "注册成功,正在登录...";
    public const string LoginSent = "正在登录...";
    /// <summary>
    /// Ends in a colon and a space so that text can be appended straight after it.
    /// </summary>
    public const string TapWelcome = "TapTap账号登录成功: ";
    public const string TapWaiting = "正在连接TapTap...";

    public const string YinSiText =
        "1. 本游戏仅收集登录所需的账号信息，密码只保存在您本机受保护的存储中。\n" +
        "2. 您的游戏进度（道具、英雄、关卡）保存在游戏服务器上，不会提供给第三方。\n" +
        "3. 使用TapTap登录时，我们只读取您的平台唯一标识，用于找回您的账号。\n" +
        "4. 您可以随时在设置中调整音量等本地选项，这些设置只保存在本机。\n\n" +
        "勾选同意后即可注册与登录。";

    /// The register button's label while registration cools down.
    public static string ZhuCeCoolDown(int seconds) => $"注册({seconds}s)";

    /// <summary>
    /// The seconds go in as given, without a range check, so 5 yields 注册过于频繁,请5秒后再试.
    /// </summary>
    public static string ZhuCeTooSoon(int seconds) => $"注册过于频繁,请{seconds}秒后再试";
}
