/*
 * Feeds account replies through NetMsgCenter and checks what reaches the login manager, the
 * reminder and the log. A reply is text of the form code;data, and the sub-code selects the
 * handler. Dispatch is synchronous, so the assertions follow Receive directly and only the
 * reminder's time-out needs frames. The login manager and the message centre are process-wide
 * singletons, so the listeners added in the constructor must be removed in Dispose.
 */
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.Tests.net;
using QZ.Engine.Logging;
using QZ.Protocol;

namespace QZ.Client.Tests.account;

/// The account replies as the message centre dispatches them.
[Collection(SharedStateCollection.Name)]
public sealed class AccountHandlerTests : IDisposable
{
    private readonly ClientWorld world = new();
    private readonly List<int> loginReturns = new();
    private readonly List<string> zhuCeReturns = new();
    private int loginsFinished;

    /// <summary>
    /// The handlers have to be registered before a test calls Receive, or the messages would find
    /// no receiver. The three listeners only record, so a test can check both the values and how
    /// often they were raised.
    /// </summary>
    public AccountHandlerTests()
    {
        NetMsgCenter.Instance.InitHandler();
        var login = QZUserLoginManager.Instance;
        login.OnLoginReturn += loginReturns.Add;
        login.OnZhuCeReturn += zhuCeReturns.Add;
        login.AcLoginFinished += OnFinished;
    }

    public void Dispose()
    {
        var login = QZUserLoginManager.Instance;
        // Each use of loginReturns.Add makes a new delegate, but delegates with the same target
        // and method are equal, so the removal finds the one added in the constructor.
        login.OnLoginReturn -= loginReturns.Add;
        login.OnZhuCeReturn -= zhuCeReturns.Add;
        login.AcLoginFinished -= OnFinished;
        world.Dispose();
    }

    private void OnFinished() => loginsFinished++;

    private static void Receive(int subCode, string text) =>
        NetMsgCenter.Instance.ProcessServerNetMsg(new NetMsg(NetMsgCode.OpAccount, subCode, text));

    [Fact]
    public void SuccessfulLoginStoresTheUserRaisesTheReturnAndEntersTheGame()
    {
        // Code 2 is the successful login. Its data splits at the slash into the user id, 17, and
        // shengFengNumber, "0"; the code itself goes to OnLoginReturn.
        Receive(NetMsgCode.Account.R2CLoginNow, "2;17/0");

        Assert.Equal(17, QZUserLoginManager.Instance.GetId());
        Assert.Equal("0", QZUserLoginManager.Instance.shengFengNumber);
        Assert.Equal(new[] { 2 }, loginReturns);
        Assert.Equal(1, loginsFinished);
    }

    /// <summary>
    /// The first three have two parts but bad data: no slash, an id that is no number, one slash
    /// too many. The log then quotes the data part. The last two do not split into two parts at the
    /// semicolon, so the whole text is quoted.
    /// </summary>
    [Theory]
    [InlineData("2;17", "17")]
    [InlineData("2;x/0", "x")]
    [InlineData("2;17/0/1", "17/0/1")]
    [InlineData("2", "2")]
    [InlineData("2;17/0;1", "2;17/0;1")]
    public void MalformedSuccessIsLoggedAsAnErrorAndChangesNothing(string text, string logged)
    {
        Receive(NetMsgCode.Account.R2CLoginNow, text);

        Assert.Equal(-1, QZUserLoginManager.Instance.GetId());
        Assert.Empty(loginReturns);
        Assert.Equal(0, loginsFinished);
        Assert.Contains(world.Sink.Messages(LogLevel.Error), m => m.Contains(logged));
    }

    /// <summary>
    /// A failed login picks its text by code, so the server's "x" is not shown, and an unknown code
    /// such as 9 appears in a general message. Registration and platform replies show the server's
    /// own text, and fall back to the code when that text is empty, as in "3;".
    /// </summary>
    [Theory]
    [InlineData(NetMsgCode.Account.R2CLoginNow, "1;x", AccountHandler.LoginWrongRemind, 1f)]
    [InlineData(NetMsgCode.Account.R2CLoginNow, "4;0", AccountReplyRemind.LoginLocked, AccountReplyRemind.Seconds)]
    [InlineData(NetMsgCode.Account.R2CLoginNow, "9;0", "登录失败,错误码:9", AccountReplyRemind.Seconds)]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "2;该账号已被注册。", "该账号已被注册。", AccountReplyRemind.Seconds)]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "4;注册过于频繁,请稍后再试。", "注册过于频繁,请稍后再试。", AccountReplyRemind.Seconds)]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "3;", "注册失败,错误码:3", AccountReplyRemind.Seconds)]
    [InlineData(NetMsgCode.Account.R2CTapLogin, "3;平台账号数据错误。", "平台账号数据错误。", AccountReplyRemind.Seconds)]
    public void FailureShowsItsReasonAndChangesNothing(int subCode, string text, string remind, float seconds)
    {
        Receive(subCode, text);

        Assert.Equal(remind, world.Remind.showTx!.Text);
        // Brackets the moment the reminder disappears: with one second it is still up at 0.98 and
        // gone by 1.02.
        world.Run(seconds - 0.02);
        Assert.True(world.Remind.showObj!.ActiveSelf);
        world.Run(0.04);
        Assert.False(world.Remind.showObj.ActiveSelf);
        Assert.Equal(-1, QZUserLoginManager.Instance.GetId());
        Assert.Empty(loginReturns);
        Assert.Empty(zhuCeReturns);
    }

    /// <summary>
    /// Code 2 means success for the platform login, while for registration it is a failure, as the
    /// case of the taken account name above shows. The two replies cannot share one success test.
    /// </summary>
    [Theory]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "1;alice", "alice")]
    [InlineData(NetMsgCode.Account.R2CTapLogin, "1;tap_01", "tap_01")]
    [InlineData(NetMsgCode.Account.R2CTapLogin, "2;tap_02", "tap_02")]
    public void RegistrationAndPlatformSuccessReachTheLoginWindow(int subCode, string text, string expected)
    {
        Receive(subCode, text);

        Assert.Equal(new[] { expected }, zhuCeReturns);
    }

    /// <summary>
    /// Missing data, a part too many, or a code that is no number. Unlike a well-formed failure,
    /// these go to the log and show the player nothing.
    /// </summary>
    [Theory]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "1")]
    [InlineData(NetMsgCode.Account.R2CLoginZhuCe, "1;a;b")]
    [InlineData(NetMsgCode.Account.R2CTapLogin, "2")]
    [InlineData(NetMsgCode.Account.R2CTapLogin, "x;y")]
    public void MalformedRepliesAreLoggedAndIgnored(int subCode, string text)
    {
        Receive(subCode, text);

        Assert.Empty(zhuCeReturns);
        Assert.NotEmpty(world.Sink.Messages(LogLevel.Error));
        Assert.False(world.Remind.showObj!.ActiveSelf);
    }

    [Fact]
    public void LaterLoginOverwritesTheUserAndEntersAgain()
    {
        Receive(NetMsgCode.Account.R2CLoginNow, "2;17/0");
        Receive(NetMsgCode.Account.R2CLoginNow, "2;18/110101");

        Assert.Equal(18, QZUserLoginManager.Instance.GetId());
        Assert.Equal("110101", QZUserLoginManager.Instance.shengFengNumber);
        // A login that is already complete does not block the next one: the stored user is
        // replaced and the finish event is raised a second time.
        Assert.Equal(2, loginsFinished);
    }
}
