/*
 * Checks when heartbeats, reconnects and online reports leave the client. Most tests call
 * StartClient, which connects the shared NetMsgCenter to the scripted server and records t0, then
 * step the world and compare log lines and received bytes with times counted from t0. World time
 * moves only when the world is stepped, so waiting on the socket costs no game time. Heartbeats
 * come every 3 s; four without an answer lead to a reconnect 2 s after the fourth, at 14 s. The
 * managers are process-wide singletons, which each new ClientWorld resets.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.net;

/// Heartbeat, reconnection and the online report on the world's virtual clock, against a
/// scripted server on 127.0.0.1.
[Collection(SharedStateCollection.Name)]
public sealed class DetectHeartbeatTests : IDisposable
{
    private const string SendLine = "Clinet send Connect try count:";
    private const string ResetLine = "开始重置服务器连接";
    /// <summary>
    /// Absorbs the rounding of summed 0.02 s frames, yet is far below one frame, so an event one
    /// tick early or late still fails.
    /// </summary>
    private const double Tolerance = 1e-4;
    /// <summary>
    /// Twelve bytes, so reads of 12, 24 and 48 bytes take one, two and four heartbeats off the
    /// stream.
    /// </summary>
    private static readonly byte[] Heartbeat = Convert.FromHexString("080000000100000000000000");

    private readonly ClientWorld world = new();
    private readonly ScriptedServer server = new();
    private readonly StartComponent start;
    private double t0;

    public DetectHeartbeatTests() => start = world.Start;

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    private static DetectHeartbeatManager Heart => DetectHeartbeatManager.Instance;

    /// <summary>
    /// The port must be set after the world exists, because the ClientWorld constructor replaces
    /// Settings, and before Init, which connects with it. The default id of -1 means nobody is
    /// logged in.
    /// </summary>
    private void StartClient(int userId = -1)
    {
        NetMsgCenter.Instance.Settings = new NetSettings { ServerPort = server.Port };
        t0 = world.Now;
        NetMsgCenter.Instance.Init(start);
        QZUserLoginManager.Instance.SetId(userId);
        server.Accept();
    }

    /// <summary>
    /// Counts log lines since the sink was last cleared, so n is a running total and not "n more".
    /// Returns seconds since t0; a timeout gives NaN, which fails the comparison with an expected
    /// time.
    /// </summary>
    private double RunUntilHeartbeat(int n) => world.RunUntil(() => world.CountLines(SendLine) >= n, 20) - t0;

    /// <summary>
    /// Takes exactly one heartbeat off the stream, so earlier unread ones must be consumed first.
    /// The byte count is read before sending, so the poll waits for these 12 new bytes; the step
    /// then lets the fixed tick drain the queue and handle the answer.
    /// </summary>
    private void Answer()
    {
        Assert.Equal(Heartbeat, server.ReadExactly(12));
        var peer = NetMsgCenter.Instance.clientPeer!;
        long before = peer.ReceivedByteCount;
        server.SendPacket(1, 1);
        Assert.True(Poll.Until(() => peer.ReceivedByteCount >= before + 12));
        world.Step();
    }

    [Fact]
    public void UnansweredHeartbeatsAt3To12SecondsReconnectTwoSecondsLaterAndReportTheUser()
    {
        StartClient(userId: 17);

        for (int n = 1; n <= 4; n++)
        {
            Assert.Equal(3.0 * n, RunUntilHeartbeat(n), Tolerance);
            // The logged number is the count before this send: 0 with the first heartbeat, 3 with
            // the fourth.
            Assert.True(world.Sink.Contains(SendLine + (n - 1)));
        }
        // The drain is off between the fourth heartbeat and the reconnect; the new connection
        // turns it on again.
        Assert.False(NetMsgCenter.Instance.isUpdate);
        Assert.Equal(14.0, world.RunUntil(() => world.CountLines(ResetLine) == 1, 5) - t0, Tolerance);
        // Kept before Accept makes the new connection current, so the old one's bytes can still be
        // read at the end.
        var firstConnection = server.Current;

        server.Accept();
        Assert.True(NetMsgCenter.Instance.isUpdate);
        var report = server.ReadPacket();
        // The id is the four bytes before the value's final byte, hence a span that starts five
        // from the end.
        Assert.Equal((0, 6, 17), (report.OpCode, report.SubCode, BinaryPrimitives.ReadInt32LittleEndian(report.Value.AsSpan(^5))));
        // The schedule starts afresh at the reconnect: 14 + 3 = 17 s.
        Assert.Equal(17.0, RunUntilHeartbeat(5), Tolerance);
        Assert.Equal(Heartbeat, server.ReadExactly(12));
        Assert.Equal(Enumerable.Repeat(Heartbeat, 4).SelectMany(b => b).ToArray(), ScriptedServer.ReadExactly(firstConnection, 48));
    }

    [Fact]
    public void AfterAReconnectTheSessionSecretFromTheLoginGoesOutJustBeforeTheOnlineReport()
    {
        StartClient(userId: 17);
        var peer = NetMsgCenter.Instance.clientPeer!;
        long before = peer.ReceivedByteCount;
        byte[] secret = QZ.Protocol.EncodeTool.EncodeObj("k3y-0f-th1s-l0g1n")!;
        server.SendPacket(0, 13, secret);
        // Waits for the whole packet, 12 bytes plus the encoded value, before the step that
        // handles it.
        Assert.True(Poll.Until(() => peer.ReceivedByteCount >= before + 12 + secret.Length));
        world.Step();

        // The login message does not count as a heartbeat answer, so the reconnect still comes at
        // 14 s.
        Assert.Equal(14.0, world.RunUntil(() => world.CountLines(ResetLine) == 1, 20) - t0, Tolerance);
        server.Accept();
        var proof = server.ReadPacket();
        var report = server.ReadPacket();

        // Packets are read in sending order, so this also proves that the secret precedes the
        // report. Its text is the user id and the secret, joined by a semicolon.
        Assert.Equal((0, 12, "17;k3y-0f-th1s-l0g1n"), (proof.OpCode, proof.SubCode, QZ.Protocol.EncodeTool.DecodeObj(proof.Value)));
        Assert.Equal((0, 6), (report.OpCode, report.SubCode));
        Assert.Equal("k3y-0f-th1s-l0g1n", QZUserLoginManager.Instance.sessionSecret);
        Assert.False(world.Sink.Contains("k3y-0f-th1s-l0g1n"));
    }

    [Fact]
    public void AnsweredHeartbeatsNeverReconnectAndTheCountAlternatesBetweenOneAndZero()
    {
        StartClient();

        // Eight rounds last about 24 s, well past the 14 s at which an unanswered client
        // reconnects.
        for (int n = 1; n <= 8; n++)
        {
            RunUntilHeartbeat(n);
            Assert.Equal(1, Heart.sendConnectLostCount);
            Answer();
            Assert.Equal(0, Heart.sendConnectLostCount);
        }
        Assert.Equal(0, world.CountLines(ResetLine));
        Assert.True(NetMsgCenter.Instance.clientPeer!.IsConnected);
    }

    [Fact]
    public void AnAnswerBetweenTheThirdAndFourthHeartbeatResetsTheCount()
    {
        StartClient();
        RunUntilHeartbeat(3);
        // Discards the first two heartbeats, so that Answer finds the third.
        server.ReadExactly(24);
        Answer();

        // The answer clears the count but does not move the schedule: the fourth heartbeat still
        // leaves at 12 s and raises the count from 0 to 1. Running on to 15 s passes the 14 s mark
        // where a reconnect would have shown.
        Assert.Equal(12.0, RunUntilHeartbeat(4), Tolerance);
        Assert.Equal(1, Heart.sendConnectLostCount);
        world.Run(3);
        Assert.Equal(0, world.CountLines(ResetLine));
    }

    [Fact]
    public void SwitchingDetectionOffLetsTheStepSendThenStopsWithoutReconnecting()
    {
        StartClient();
        RunUntilHeartbeat(3);
        Heart.SetIsCanDetectHeartbeat(false);

        // The flag takes effect only after the pending 3 s wait, so a fourth heartbeat still goes
        // out. The further 6 s cover the reconnect time of 14 s and the sends otherwise due at 15
        // and 18 s.
        Assert.Equal(12.0, RunUntilHeartbeat(4), Tolerance);
        Assert.Equal(0, Heart.sendConnectLostCount);
        Assert.True(world.Sink.Contains("可以检测心跳_关闭了"));
        world.Run(6);
        Assert.Equal(4, world.CountLines(SendLine));
        Assert.Equal(0, world.CountLines(ResetLine));
    }

    [Fact]
    public void UnreachableServerAtReconnectShowsTheReminderAndTriesAgainFourteenSecondsLater()
    {
        StartClient(userId: 3);
        // Listening stops before the connection is closed, so the reconnect at 14 s finds nobody
        // to accept it.
        server.StopListening();
        server.Current.Close();

        Assert.Equal(14.0, world.RunUntil(() => world.CountLines(ResetLine) == 1, 20) - t0, Tolerance);
        var remind = world.Remind;
        Assert.Equal(ClientPeer.ConnectFailedRemind, remind.showTx!.Text);
        Assert.True(NetMsgCenter.Instance.isUpdate);
        Assert.NotEmpty(world.Sink.Messages(LogLevel.Error));
        // The reminder lasts 4 s: still visible after 3.98 s, gone after 4.02 s.
        world.Run(3.98);
        Assert.True(remind.showObj!.ActiveSelf);
        world.Run(0.04);
        Assert.False(remind.showObj.ActiveSelf);

        // A failed reconnect starts a full new cycle: 14 + 12 + 2 = 28 s.
        Assert.Equal(28.0, world.RunUntil(() => world.CountLines(ResetLine) == 2, 20) - t0, Tolerance);
    }

    [Theory]
    [InlineData(17, true)]
    [InlineData(-1, false)]
    public void OnlineReportGoesOutEverySixtySecondsOnlyForALoggedInUser(int userId, bool reported)
    {
        // Set before the client starts, so no heartbeat packets mix with the ones read below.
        Heart.isCanDetect = false;
        StartClient(userId);

        // Marker packets at 59.98 s and 60.02 s bracket the 60 s mark. As the stream keeps its
        // order, a report read between them was sent within those two frames.
        world.Run(59.98);
        NetMsgCenter.Instance.SendMsg(9, 1, null);
        world.Run(0.04);
        NetMsgCenter.Instance.SendMsg(9, 2, null);

        var codes = new List<(int, int)> { Read(), Read() };
        if (reported)
        {
            codes.Add(Read());
        }

        Assert.Equal(reported ? new[] { (9, 1), (0, 6), (9, 2) } : new[] { (9, 1), (9, 2) }, codes);
        Assert.Equal(0, server.Current.Available);
    }

    /// A run stepped ten times faster than real time: on the wall clock the first heartbeat
    /// still waits three real seconds, thirty of game time.
    [Theory]
    [InlineData(false, 3.0)]
    [InlineData(true, 30.0)]
    public void OnTheWallClockAFastRunSendsHeartbeatsByRealSeconds(bool wallClock, double gameSeconds)
    {
        var clock = new QZ.Engine.Time.ManualClock();
        // Constructing a second world resets the shared managers and makes that world current, so
        // the settings and Init must follow it. The fixture's own world is not stepped here.
        using var fast = new ClientWorld(clock);
        NetMsgCenter.Instance.Settings = new NetSettings { ServerPort = server.Port, HeartbeatOnWallClock = wallClock };
        double start = fast.Now;
        NetMsgCenter.Instance.Init(fast.Start);
        server.Accept();

        double sent = fast.RunUntil(() =>
        {
            // Runs once before each frame and moves the clock by 0.002 s against 0.02 s of game
            // time. Three real seconds therefore take 1500 frames, which is 30 s of game time.
            clock.Advance(ClientWorld.Frame / 10);
            return fast.CountLines(SendLine) >= 1;
        }, 60) - start;

        Assert.Equal(gameSeconds, sent, 0.05);
        Assert.Equal(1, fast.CountLines(SendLine));
    }

    private (int, int) Read()
    {
        var packet = server.ReadPacket();
        return (packet.OpCode, packet.SubCode);
    }
}
