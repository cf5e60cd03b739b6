using QZ.Client.ui;

namespace QZ.Client.net;

/// Reminders for the account replies that report a failure, so the player always learns why a
/// registration or login did not go through. The server puts its reason in the second field
/// for registrations and platform logins; the login reply carries only the code.
public static class AccountReplyRemind
{
    public const float Seconds = 2f;
    public const string LoginLocked = "登录失败次数过多,账户已暂时锁定,请稍后再试...";

    public static void ShowZhuCeFailure(int code, string reason) =>
        Show(HasReason(reason) ? reason : "注册失败,错误码:" + code);

    public static void ShowLoginFailure(int code, string reason) =>
        Show(code == 4 ? LoginLocked : HasReason(reason) ? reason : "登录失败,错误码:" + code);

    public static void ShowTapLoginFailure(int code, string reason) =>
        Show(HasReason(reason) ? reason : "平台登录失败,错误码:" + code);

    // "0" is the server's filler for "no text".
    private static bool HasReason(string reason) => reason.Length > 0 && reason != "0";

    private static void Show(string text) => RemindMsgManager.Instance?.DebugLog(text, Seconds);
}
