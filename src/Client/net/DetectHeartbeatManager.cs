using System.Collections;
using QZ.Client.account;
using QZ.Client.startup;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.net;

/// Finds a dead connection by heartbeat: a heartbeat every 3 seconds, and after four in a row
/// without an answer the connection is dropped and made again 2 seconds later. Also reports the
/// logged-in user to the server once a minute. Both loops are resumable tasks on the start-up
/// component and run on the main thread, on unscaled time so that a paused game keeps its
/// connection, or on the wall clock when the settings ask for it (`NetSettings.HeartbeatOnWallClock`).
public class DetectHeartbeatManager : Singleton<DetectHeartbeatManager>
{
    public const int LostCountForReconnect = 4;
    public const float ReconnectWaitSeconds = 2f;
    public const float OnlineReportSeconds = 60f;

    public Component? mono;
    public bool isDetectHearrbeating;
    public bool isCanDetect = true;
    public int sendConnectLostCount;
    public float connectIntervalTime = 3f;

    private static NetMsgCenter Center => NetMsgCenter.Instance;

    public void Init(Component component)
    {
        mono = component;
        isDetectHearrbeating = false;
        sendConnectLostCount = 0;
        if (isCanDetect)
        {
            SendTryConnectServer();
        }

        UpTenClient();
    }

    public void SendTryConnectServer()
    {
        mono?.StartTask(SendTryConnect());
    }

    public void UpTenClient()
    {
        mono?.StartTask(UpTen());
    }

    public void BreakLineReconnection()
    {
        if (mono == null)
        {
            Center.Log.Info("mono is null");
            return;
        }
        mono.StartTask(BreakLine());
    }

    /// A heartbeat answer arrived; any answer counts, whether or not one was outstanding.
    public void GetServerConnectDetect()
    {
        sendConnectLostCount = 0;
        Center.Log.Info("收到了服务器的心跳检测");
    }

    public void SetIsCanDetectHeartbeat(bool canDetect)
    {
        isCanDetect = canDetect;
        if (canDetect)
        {
            SendTryConnectServer();
        }
    }

    public void OnFixUpdate()
    {
    }

    /// Shows the session secret on a new connection, so the online report that follows may
    /// continue the login; nothing without a logged-in user or a secret.
    public void SendResumeProof()
    {
        var login = QZUserLoginManager.Instance;
        if (login.id == -1 || login.sessionSecret.Length == 0)
        {
            return;
        }

        Center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SResume,
            login.id.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";" + login.sessionSecret);
    }

    /// Sends the online report, only while a user is logged in.
    public void UpServerClient()
    {
        int id = QZUserLoginManager.Instance.id;
        if (id == -1)
        {
            return;
        }

        Center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SOnline, id);
    }

    private IEnumerator SendTryConnect()
    {
        yield return Pause(connectIntervalTime);
        Center.SendMsg(NetMsgCode.OpHeartbeat, NetMsgCode.Heartbeat.C2SDetect, null);
        Center.Log.Info("Clinet send Connect try count:" + sendConnectLostCount);
        isDetectHearrbeating = true;
        sendConnectLostCount++;
        if (sendConnectLostCount >= LostCountForReconnect)
        {
            sendConnectLostCount = 0;
            if (isCanDetect)
            {
                BreakLineReconnection();
            }
            else
            {
                Center.Log.Info("可以检测心跳_关闭了");
            }

            yield break;
        }
        if (isCanDetect)
        {
            SendTryConnectServer();
        }
        else
        {
            Center.Log.Info("可以检测心跳_关闭了");
        }
    }

    private IEnumerator BreakLine()
    {
        Center.isUpdate = false;
        yield return Pause(ReconnectWaitSeconds);
        Center.Log.Info("开始重置服务器连接");
        Center.UpdateConnect();
        isDetectHearrbeating = false;
        SendResumeProof();
        UpServerClient();
        SendTryConnectServer();
    }

    // Yielded by the loops above: unscaled frame time, or seconds of the world's wall clock.
    private object Pause(double seconds)
    {
        if (!Center.Settings.HeartbeatOnWallClock || mono?.World is not { } world)
        {
            return Wait.Unscaled(seconds);
        }

        double due = world.Time.RealTime + seconds;
        return Wait.Until(() => world.Time.RealTime >= due);
    }

    private IEnumerator UpTen()
    {
        yield return Pause(OnlineReportSeconds);
        UpServerClient();
        UpTenClient();
    }
}
