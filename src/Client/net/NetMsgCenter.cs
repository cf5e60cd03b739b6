using QZ.Client.account;
using QZ.Client.startup;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Protocol;

namespace QZ.Client.net;

/// The one way the client talks to the game server: owns the connection, creates one handler
/// per operation code, drains received messages once per fixed tick and dispatches them.
/// Main thread only; the only state shared with another thread is the connection's queue.
public class NetMsgCenter : Singleton<NetMsgCenter>
{
    public ClientPeer? clientPeer;
    public bool isUpdate;
    public AccountHandler? accountHandler;
    public DetectHeartbeatHandler? dectetHandler;
    public PropHandler? propHandler;
    public HeroHandler? heroHandler;
    public GuanKaHandler? guanKaHandler;
    public CDKAndHDHandler? cDKAndHDHandler;
    public Component? mono;
    public string strIP = "";
    public int strPort = NetSettings.DefaultPort;

    private Log? log;

    /// Server endpoint and packet bound; the app replaces it before <see cref="Init(Component)"/>.
    public NetSettings Settings { get; set; } = new();

    /// The engine log of the start-up component's world; a console log before there is one.
    public Log Log
    {
        get => log ??= mono?.World?.Log ?? new Log(null, new ConsoleLogSink());
        set => log = value;
    }

    /// Start-up entry: login state, connection, handlers, heartbeat.
    public void Init(Component component)
    {
        mono = component;
        log = component.World?.Log;
        QZUserLoginManager.Instance.Init(component);
        strPort = Settings.ServerPort;
        strIP = Settings.ServerAddress;
        Init();
        InitHandler();
        InitManager();
    }

    /// Makes the connection if there is none and connects it; the drain runs afterwards even
    /// when the connect failed, so the heartbeat can find out and reconnect.
    public void Init()
    {
        if (clientPeer == null)
        {
            clientPeer = new ClientPeer(Log, Settings.MaxBodyLength, Settings.ServerCertificatePin);
            clientPeer.Connect(strIP, strPort);
        }
        isUpdate = true;
        Log.Info("NetMsgCenter初始化成功,客户端建立了连接...");
    }

    public void InitHandler()
    {
        accountHandler = new AccountHandler();
        dectetHandler = new DetectHeartbeatHandler();
        propHandler = new PropHandler();
        heroHandler = new HeroHandler();
        guanKaHandler = new GuanKaHandler();
        cDKAndHDHandler = new CDKAndHDHandler();
    }

    public void InitManager()
    {
        if (mono != null)
        {
            DetectHeartbeatManager.Instance.Init(mono);
        }
    }

    /// Takes effect at the next <see cref="Init()"/>.
    public void SetIPAndPort(string ip, int port)
    {
        strIP = ip;
        strPort = port;
    }

    public void SetUpdate(bool update) => isUpdate = update;

    /// Called every fixed tick: handles every message queued so far, in arrival order.
    public void OnFixedUpdate()
    {
        if (!isUpdate || clientPeer == null)
        {
            return;
        }

        var queue = clientPeer.netMsgsQueue;
        // Handlers see the codes and the value, never the message: each goes back to the
        // queue's pool as the next is taken.
        NetMsg? done = null;
        while (queue.TryDequeue(done, out var msg))
        {
            done = null;
            ProcessServerNetMsg(msg);
            // A handler may have replaced or dropped the connection; its old queue is done with.
            if (clientPeer == null || !ReferenceEquals(queue, clientPeer.netMsgsQueue) || !isUpdate)
            {
                queue.Return(msg);
                return;
            }
            done = msg;
        }
    }

    public void ProcessServerNetMsg(NetMsg msg)
    {
        BaseHandler? handler = msg.opCode switch
        {
            NetMsgCode.OpAccount => accountHandler,
            NetMsgCode.OpHeartbeat => dectetHandler,
            NetMsgCode.OpProp => propHandler,
            NetMsgCode.OpHero => heroHandler,
            NetMsgCode.OpGuanKa => guanKaHandler,
            NetMsgCode.OpCDKAndHD => cDKAndHDHandler,
            _ => null,
        };
        handler?.OnReceive(msg.subCode, msg.value);
    }

    /// Sends through the current connection; without one the message is dropped silently.
    public void SendMsg(int opcode, int subcode, object? value) => clientPeer?.SendMsg(opcode, subcode, value);

    public void SendMsg(NetMsg msg) => clientPeer?.SendMsg(msg);

    /// Drops the connection together with the messages still queued in it.
    public void Dispose()
    {
        if (clientPeer != null)
        {
            clientPeer.netMsgsQueue.Clear();
            clientPeer.Dispose();
        }
        clientPeer = null;
        isUpdate = false;
    }

    /// Replaces the connection; the handlers and the endpoint stay.
    public void UpdateConnect()
    {
        Dispose();
        Init();
    }
}
