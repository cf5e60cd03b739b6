using System.Diagnostics;
using System.Security.Cryptography;
using QZ.App;
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Logging;
using QZ.Engine.Scene;

namespace QZ.Soak.Fault;

/// Rides along in the client's world during an autoplay run: connects the client's message
/// centre to the soak's server (heartbeat and reconnect included), logs in a fresh bot account
/// and asks for its props every few seconds, so a reconnect that does not re-bind the session
/// shows as probes left unanswered. Reports through <see cref="ClientStats"/>, which other
/// threads read.
public sealed class ClientProbe : Component
{
    public const double ProbeSeconds = 4;

    public ClientStats stats = new();
    public string host = "127.0.0.1";
    public int port = NetSettings.DefaultPort;

    private AutoplayDriver? driver;
    private Dictionary<int, string>? askedMap;
    private double nextProbe;
    private double probeSent = -1;
    private bool loggedIn;

    protected override void Start()
    {
        var start = GameStartManager.Instance;
        if (start == null)
        {
            stats.Fail("the autoplay scene has no start-up component");
            return;
        }

        var center = NetMsgCenter.Instance;
        center.Settings = new NetSettings { ServerAddress = host, ServerPort = port };
        center.Log = World!.Log;
        center.Init(start);
        var login = QZUserLoginManager.Instance;
        login.AcLoginFinished += OnLogin;
        string account = "soak" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, account + ";" + password);
        center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, account + ";" + password);
        driver = World.Find("AutoplayDriver")?.GetComponent<AutoplayDriver>();
    }

    protected override void OnDestroy() => QZUserLoginManager.Instance.AcLoginFinished -= OnLogin;

    private void OnLogin()
    {
        loggedIn = true;
        stats.LoggedIn = true;
    }

    protected override void FrameTick()
    {
        var time = World!.Time;
        var stage = QZAGuanKaManager.Instance;
        stats.Frame(time.UnscaledNow, time.FixedNow, stage.isFighting, driver?.Outcome ?? "");
        if (stats.StopRequested)
        {
            World.App.Quit();
            return;
        }

        Probe(time.UnscaledNow);
    }

    // One all-props request at a time; its reply replaces the prop map.
    private void Probe(double now)
    {
        if (!loggedIn)
        {
            return;
        }

        var props = QZPropManager.Instance;
        if (probeSent >= 0 && !ReferenceEquals(props.map, askedMap))
        {
            stats.Answered(Stopwatch.GetTimestamp());
            probeSent = -1;
        }

        // An unanswered probe is given up after a while, so the next one goes out on the new connection.
        bool waiting = probeSent >= 0 && now - probeSent < 4 * ProbeSeconds;
        if (waiting || now < nextProbe)
        {
            return;
        }

        askedMap = props.map;
        probeSent = now;
        nextProbe = now + ProbeSeconds;
        stats.ProbeSent();
        NetMsgCenter.Instance.SendMsg(NetMsgCode.OpProp, NetMsgCode.Prop.C2SGetAllPropData, QZUserLoginManager.Instance.id);
    }
}

/// What the client did, written on its thread and read by the soak's. Counts the client's
/// reconnects from the log lines its heartbeat writes.
public sealed class ClientStats : ILogSink
{
    public const string ReconnectLine = "开始重置服务器连接";
    public const string HeartbeatAnswerLine = "收到了服务器的心跳检测";

    private readonly object gate = new();
    private readonly List<long> answers = [];
    private int reconnects;
    private int heartbeatAnswers;
    private int probesSent;
    private int probesAnswered;
    private long lastAnswer;
    private long lastReconnect;
    private int errors;

    public volatile bool StopRequested;

    public bool LoggedIn { get; set; }

    public double GameSeconds { get; private set; }

    public double FixedSeconds { get; private set; }

    public bool Fighting { get; private set; }

    public string Outcome { get; private set; } = "";

    public string? Failure { get; private set; }

    public int Reconnects => Volatile.Read(ref reconnects);

    public int HeartbeatAnswers => Volatile.Read(ref heartbeatAnswers);

    public int ProbesSent => Volatile.Read(ref probesSent);

    public int ProbesAnswered => Volatile.Read(ref probesAnswered);

    public int Errors => Volatile.Read(ref errors);

    /// Timestamp (Stopwatch ticks) of the last answered probe; 0 before the first.
    public long LastAnswer => Interlocked.Read(ref lastAnswer);

    /// Timestamp (Stopwatch ticks) of the last reconnect; 0 before the first.
    public long LastReconnect => Interlocked.Read(ref lastReconnect);

    public void Frame(double unscaled, double fixedNow, bool fighting, string outcome)
    {
        lock (gate)
        {
            GameSeconds = unscaled;
            FixedSeconds = fixedNow;
            Fighting = fighting;
            Outcome = outcome;
        }
    }

    public (double Game, double Fixed, bool Fighting, string Outcome) Snapshot()
    {
        lock (gate)
        {
            return (GameSeconds, FixedSeconds, Fighting, Outcome);
        }
    }

    public void Fail(string why) => Failure ??= why;

    public void ProbeSent() => Interlocked.Increment(ref probesSent);

    public void Answered(long at)
    {
        Interlocked.Increment(ref probesAnswered);
        Interlocked.Exchange(ref lastAnswer, at);
        lock (answers)
        {
            answers.Add(at);
        }
    }

    /// The first answer after the timestamp; null when none came yet.
    public long? FirstAnswerAfter(long after)
    {
        lock (answers)
        {
            int i = answers.FindIndex(a => a > after);
            return i < 0 ? null : answers[i];
        }
    }

    public void Write(in LogEntry entry)
    {
        if (entry.Message.StartsWith(ReconnectLine, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref reconnects);
            Interlocked.Exchange(ref lastReconnect, Stopwatch.GetTimestamp());
        }
        else if (entry.Message.StartsWith(HeartbeatAnswerLine, StringComparison.Ordinal))
        {
            Interlocked.Increment(ref heartbeatAnswers);
        }
        else if (entry.Level == LogLevel.Error)
        {
            Interlocked.Increment(ref errors);
        }
    }
}
