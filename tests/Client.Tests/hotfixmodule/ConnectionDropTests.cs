using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.Tests.net;
using QZ.Client.ui;
using QZ.Client.ui.panels;

namespace QZ.Client.Tests.hotfixmodule;

/// A login or registration whose connection drops before the reply: the window stays as the
/// player left it, the heartbeat finds the dead connection and connects again, and the same
/// request on the new connection goes through. Requests are never retried by the client.
[Collection(SharedStateCollection.Name)]
public sealed class ConnectionDropTests : IDisposable
{
    // The heartbeat needs four unanswered beats of 3 seconds and a 2-second pause to reconnect.
    private const double ReconnectSeconds = 30;

    private readonly ModuleRig rig = new();
    private readonly UIQZLoginPanel panel;

    public ConnectionDropTests()
    {
        panel = rig.Open("UIQZLoginPanel").MyGameObj!.GetComponent<UIQZLoginPanel>()!;
        rig.Client.Step();
        rig.Click(panel.togYingSi!);
        rig.Click(panel.inputAccount!);
        rig.Type("daoyou01");
        rig.Click(panel.inputPassword!);
        rig.Type("secret88");
    }

    public void Dispose() => rig.Dispose();

    private string Toast => rig.Client.Remind.showTx!.Text;

    public static TheoryData<string> Requests => new() { "login", "register" };

    [Theory]
    [MemberData(nameof(Requests))]
    public void TheWindowKeepsItsStateAndTheSameRequestGoesThroughAfterTheReconnect(string request)
    {
        var button = request == "login" ? panel.btnLogin! : panel.btnZhuCe!;
        int subCode = request == "login" ? NetMsgCode.Account.C2SLogin : NetMsgCode.Account.C2SZhuCe;
        rig.Click(button);
        Assert.Equal((NetMsgCode.OpAccount, subCode, (object?)"daoyou01;secret88"), rig.NextRequest());

        rig.Server.Current.Close();
        // Stepped until the reconnect, which connects before its step ends; then the server takes it.
        Assert.False(double.IsNaN(rig.Client.RunUntil(() => rig.Client.CountLines("开始重置服务器连接") > 0, ReconnectSeconds)), "no reconnect");
        rig.Server.Accept();

        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLoginPanel"));
        Assert.Equal(("daoyou01", "secret88"), (panel.inputAccount!.text, panel.inputPassword!.text));
        Assert.Equal(-1, QZUserLoginManager.Instance.id);
        Assert.Equal(1, rig.Client.CountLines("开始重置服务器连接"));
        Assert.NotEqual(ClientPeer.ConnectFailedRemind, Toast);

        // A registration waits out its cool-down first, as after any registration; the new
        // connection is alive meanwhile.
        Assert.False(double.IsNaN(rig.Client.RunUntil(() => AnswerHeartbeats() && QZUserLoginManager.Instance.isCanZhuCe, ReconnectSeconds)));
        Assert.Equal(1, rig.Client.CountLines("开始重置服务器连接"));
        rig.Click(button);
        Assert.Equal((NetMsgCode.OpAccount, subCode, (object?)"daoyou01;secret88"), rig.NextRequest());
        if (request == "register")
        {
            rig.Reply(NetMsgCode.Account.R2CLoginZhuCe, "1;daoyou01");
            Assert.Equal((NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, (object?)"daoyou01;secret88"), rig.NextRequest());
        }
        rig.Reply(NetMsgCode.Account.R2CLoginNow, "2;17/0");
        Assert.Equal(17, QZUserLoginManager.Instance.id);
    }

    // Game time runs far ahead of the network here, so a beat that is out is let arrive,
    // answered, and its answer let arrive, in real time, before the world steps on.
    private bool AnswerHeartbeats()
    {
        var queue = NetMsgCenter.Instance.clientPeer!.netMsgsQueue;
        if (DetectHeartbeatManager.Instance.sendConnectLostCount == 0 || queue.Count > 0)
        {
            return true;
        }

        Assert.True(Poll.Until(() => rig.Server.Current.Available > 0), "the heartbeat did not arrive");
        var (op, sub, _) = rig.Server.ReadPacket();
        Assert.Equal((NetMsgCode.OpHeartbeat, NetMsgCode.Heartbeat.C2SDetect), (op, sub));
        rig.Server.SendPacket(NetMsgCode.OpHeartbeat, NetMsgCode.Heartbeat.R2CDetect);
        Assert.True(Poll.Until(() => queue.Count > 0), "the answer did not arrive");
        return true;
    }

    [Fact]
    public void AServerStillGoneAtTheReconnectShowsTheMaintenanceReminderAndLeavesTheWindowOpen()
    {
        rig.Click(panel.btnLogin!);
        Assert.Equal(NetMsgCode.Account.C2SLogin, rig.NextRequest().SubCode);

        rig.Server.StopListening();
        rig.Server.Current.Close();

        Assert.False(double.IsNaN(rig.Client.RunUntil(() => Toast == ClientPeer.ConnectFailedRemind, ReconnectSeconds)), "no reminder: " + Toast);
        Assert.NotNull(rig.Manager.FindWindowByName<Window>("UIQZLoginPanel"));
        Assert.Equal(-1, QZUserLoginManager.Instance.id);
        Assert.Equal("daoyou01", panel.inputAccount!.text);
    }
}
