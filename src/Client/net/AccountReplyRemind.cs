using QZ.Client.ui;

namespace QZ.Client.net;

/// Reminders for the account replies that report a failure, so the player always learns why a
/// registration or login did not go through.
public static class AccountReplyRemind
{
    public const float Seconds = 2f;

    public static void ShowZhuCeFailure(int code, string reason) => Show("注册失败", code, reason);

    public static void ShowLoginFailure(int code, string reason) => Show("登录失败", code, reason);

    public static void ShowTapLoginFailure(int code, string reason) => Show("平台登录失败", code, reason);

    private static void Show(string what, int code, string reason)
    {
        var text = reason.Length > 0 ? what + ":" + reason : what + ",错误码:" + code;
        RemindMsgManager.Instance?.DebugLog(text, Seconds);
    }
}
