namespace QZ.Client.net;

/// Handler of operation code 1: the server's heartbeat answers.
public sealed class DetectHeartbeatHandler : BaseHandler
{
    protected override int OpCode => NetMsgCode.OpHeartbeat;

    /// Any answer counts, whatever value it carries.
    public override void OnReceive(int subcode, object? value)
    {
        if (subcode == NetMsgCode.Heartbeat.R2CDetect)
        {
            ServerSendCallBackDetectHeartbeat();
        }
    }

    public void ServerSendCallBackDetectHeartbeat() => DetectHeartbeatManager.Instance.GetServerConnectDetect();
}
