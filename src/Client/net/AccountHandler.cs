/*
 * Turns account replies from the server into login state or reminders. OnReceive picks a method by
 * sub-code, after TryGetText has confirmed that the value is text. The reply methods split the
 * payload, parse its leading code and pass the outcome to QZUserLoginManager or to a reminder; a
 * malformed payload is logged and dropped. The handler holds no state of its own, so the user id,
 * identity and session secret live in QZUserLoginManager.
 */
using QZ.Client.account;
using QZ.Client.ui;

namespace QZ.Client.net;

/// Handler of operation code 0: the account replies of registration, login and platform login.
public sealed class AccountHandler : BaseHandler
{
    public const string LoginWrongRemind = "账户或密码错误,请核对后重新尝试登录...";

    protected override int OpCode => NetMsgCode.OpAccount;

    public override void OnReceive(int subcode, object? value)
    {
        // The hello message needs no value, so its type is not checked. A sub-code without a case
        // is ignored silently.
        switch (subcode)
        {
            case NetMsgCode.Account.R2CHelloWorld:
                Log.Info("服务器端HelloWorld");
                break;
            case NetMsgCode.Account.R2CLoginZhuCe:
                if (TryGetText(subcode, value, out var zhuCe))
                {
                    R2CLoginZhuCe(zhuCe);
                }

                break;
            case NetMsgCode.Account.R2CLoginNow:
                if (TryGetText(subcode, value, out var login))
                {
                    R2CLoginNow(login);
                }

                break;
            case NetMsgCode.Account.R2CTapLogin:
                if (TryGetText(subcode, value, out var tap))
                {
                    R2CTapLogin(tap);
                }

                break;
            case NetMsgCode.Account.R2CSessionSecret:
                if (TryGetText(subcode, value, out var secret))
                {
                    R2CSessionSecret(secret);
                }

                break;
        }
    }

    /// Registration reply "code;text": code 1 hands the text to the login window.
    public void R2CLoginZhuCe(string text)
    {
        // Exactly two parts are required, so a text that itself contains ";" is rejected: "1;a;b"
        // gives three parts and goes to the log.
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.Account.R2CLoginZhuCe, parts[0], out int code))
        {
            return;
        }

        if (code == 1)
        {
            QZUserLoginManager.Instance.R2CZhuCeReturn(parts[1]);
        }
        else
        {
            // An empty reason or "0" is replaced by a message with the code, so "3;0" shows
            // "注册失败,错误码:3".
            AccountReplyRemind.ShowZhuCeFailure(code, parts[1]);
        }
    }

    /// Login reply "code;id/identity": code 2 stores the user and enters the game.
    public void R2CLoginNow(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.Account.R2CLoginNow, parts[0], out int code))
        {
            return;
        }

        switch (code)
        {
            case 2:
                OnLoginSucceeded(parts[1]);
                break;
            case 1:
                RemindMsgManager.Instance?.DebugLog(LoginWrongRemind, 1f);
                break;
            default:
                AccountReplyRemind.ShowLoginFailure(code, parts[1]);
                break;
        }
    }

    /// Platform-login reply "code;text": codes 1 and 2 reach the login window like a registration result.
    public void R2CTapLogin(string text)
    {
        var parts = SplitExactly(text, ';', 2);
        if (parts == null || !TryParseInt(NetMsgCode.Account.R2CTapLogin, parts[0], out int code))
        {
            return;
        }

        if (code is 1 or 2)
        {
            QZUserLoginManager.Instance.R2CZhuCeReturn(parts[1]);
        }
        else
        {
            AccountReplyRemind.ShowTapLoginFailure(code, parts[1]);
        }
    }

    /// The secret that lets this login be resumed after a reconnect; kept in memory only and
    /// masked in the log.
    public void R2CSessionSecret(string secret)
    {
        // An empty secret leaves the stored one untouched.
        if (secret.Length == 0)
        {
            return;
        }

        Log.AddSecret(secret);
        QZUserLoginManager.Instance.sessionSecret = secret;
    }

    /// <summary>
    /// Takes the second field of a code 2 reply: "2;15/abc" arrives as "15/abc" and gives id 15 and
    /// identity "abc". If the id is not an integer, nothing is stored and the login is not
    /// announced.
    /// </summary>
    private void OnLoginSucceeded(string user)
    {
        var fields = SplitExactly(user, '/', 2);
        if (fields == null || !TryParseInt(NetMsgCode.Account.R2CLoginNow, fields[0], out int id))
        {
            return;
        }

        var login = QZUserLoginManager.Instance;
        login.SetId(id);
        login.SetShengFenNumber(fields[1]);
        login.SetLoginReturn(2);
        // Raised last, so that listeners find the id, identity and result already set.
        login.RaiseLoginFinished();
    }
}
