/*
 * Drives the shared NetMsgCenter over a real local socket and checks connecting, draining and
 * disposal. Connect points it at a port and starts it; SendAndWait then pushes raw packets and
 * returns once their bytes have arrived. Nothing is handled until the world steps, because
 * StartComponent drains the queue in its fixed tick, so tests can look at the queue before and
 * after. The log sink is often cleared between setup and the step, so that the assertions see only
 * what the step logged.
 */
using QZ.Client.net;
using QZ.Engine.Logging;

namespace QZ.Client.Tests.net;

/// The message centre in a headless world against a scripted server: connecting, the fixed-tick
/// drain and dispatch, and what happens without a server.
[Collection(SharedStateCollection.Name)]
public sealed class NetMsgCenterTests : IDisposable
{
    /// <summary>
    /// A serialized value that the (2,1) handler accepts and logs as "x".
    /// </summary>
    private static readonly byte[] XText = Convert.FromHexString("0001000000FFFFFFFF0100000000000000060100000001780B");

    private readonly ClientWorld world = new();
    private readonly ScriptedServer server = new();
    private readonly StartComponent start;

    public NetMsgCenterTests() => start = world.Start;

    public void Dispose()
    {
        world.Dispose();
        server.Dispose();
    }

    private static NetMsgCenter Center => NetMsgCenter.Instance;

    /// <summary>
    /// Settings must be in place before Init, which tries to connect at once. With no listener on
    /// the port it still returns and leaves an unconnected peer.
    /// </summary>
    private void Connect(int port)
    {
        Center.Settings = new NetSettings { ServerPort = port };
        Center.Init(start);
    }

    /// <summary>
    /// Needs a peer and an accepted connection. The count is taken before sending, so bytes
    /// received earlier do not end the wait too soon.
    /// </summary>
    private void SendAndWait(byte[] bytes)
    {
        long before = Center.clientPeer!.ReceivedByteCount;
        server.Send(bytes);
        Assert.True(Poll.Until(() => Center.clientPeer.ReceivedByteCount >= before + bytes.Length));
    }

    [Fact]
    public void OneFixedTickHandlesEveryQueuedMessageInArrivalOrderAndSkipsUnknownCodes()
    {
        Connect(server.Port);
        server.Accept();
        // All six packets wait for the same tick. Only (2,1), (0,0) and (1,1) have a visible
        // effect; (6,0), (-1,3) and (0,99) are passed over without even a log line, as the exact
        // comparison below shows.
        SendAndWait(ScriptedServer.Packet(2, 1, XText)
            .Concat(ScriptedServer.Packet(6, 0))
            .Concat(ScriptedServer.Packet(0, 0))
            .Concat(ScriptedServer.Packet(-1, 3, XText))
            .Concat(ScriptedServer.Packet(0, 99, XText))
            .Concat(ScriptedServer.Packet(1, 1))
            .ToArray());
        world.Sink.Clear();

        world.Step();

        Assert.Equal(0, Center.clientPeer!.netMsgsQueue.Count);
        var lines = world.Sink.Entries.Select(e => e.Message).ToArray();
        Assert.Equal(new[] { "x", "服务器端HelloWorld", "收到了服务器的心跳检测" }, lines);
    }

    [Fact]
    public void ValueOfTheWrongKindIsDroppedWithAnErrorAndTheDrainGoesOn()
    {
        Connect(server.Port);
        server.Accept();
        // The (2,1) packet carries no value where its handler needs one. The good packet behind it
        // shows that one bad message does not end the tick's drain.
        SendAndWait(ScriptedServer.Packet(2, 1).Concat(ScriptedServer.Packet(0, 0)).ToArray());
        world.Sink.Clear();

        world.Step();

        Assert.Single(world.Sink.Messages(LogLevel.Error), m => m.Contains("(2,1)"));
        Assert.True(world.Sink.Contains("服务器端HelloWorld"));
    }

    [Fact]
    public void PausedDrainKeepsMessagesQueued()
    {
        Connect(server.Port);
        server.Accept();
        Center.SetUpdate(false);
        SendAndWait(ScriptedServer.Packet(0, 0));

        // Five fixed ticks pass with the drain off and the message stays queued; after switching
        // on, a single tick empties the queue.
        world.Run(0.1);
        Assert.Equal(1, Center.clientPeer!.netMsgsQueue.Count);

        Center.SetUpdate(true);
        world.Step();
        Assert.Equal(0, Center.clientPeer.netMsgsQueue.Count);
    }

    [Fact]
    public void UnreachableServerAtConnectShowsTheReminderForFourSecondsAndStillRuns()
    {
        Connect(ScriptedServer.FreePort());

        Assert.NotNull(Center.clientPeer);
        Assert.True(Center.isUpdate);
        Assert.False(Center.clientPeer!.IsConnected);
        // Logged even though the connection failed, so this line is no sign of a live connection;
        // IsConnected is.
        Assert.True(world.Sink.Contains("NetMsgCenter初始化成功,客户端建立了连接..."));
        Assert.NotEmpty(world.Sink.Messages(LogLevel.Error));
        AssertReminderShownForFourSeconds();

        // Clears the errors of the failed connect, so that the single one counted comes from
        // sending without a connection.
        world.Sink.Clear();
        Center.SendMsg(1, 0, null);
        Assert.Single(world.Sink.Messages(LogLevel.Error));
    }

    [Fact]
    public void UpdateConnectToAnUnreachableServerLeavesANewUnconnectedPeerWithTheDrainOn()
    {
        Connect(server.Port);
        server.Accept();
        var first = Center.clientPeer;
        Center.SetIPAndPort("127.0.0.1", ScriptedServer.FreePort());

        // Replaces the peer even when the new server cannot be reached: the old connection is
        // dropped and the drain stays on.
        Center.UpdateConnect();

        Assert.NotSame(first, Center.clientPeer);
        Assert.False(Center.clientPeer!.IsConnected);
        Assert.True(Center.isUpdate);
        Assert.False(first!.IsConnected);
        AssertReminderShownForFourSeconds();
    }

    [Fact]
    public void AfterDisposeNothingIsSentOrDrained()
    {
        Connect(server.Port);
        var socket = server.Accept();
        // Leaves one message undrained, so the empty log below also proves that Dispose discards
        // the queue.
        SendAndWait(ScriptedServer.Packet(0, 0));

        Center.Dispose();
        world.Sink.Clear();
        // With no peer at all the send is silent, unlike a send on an unconnected peer, which logs
        // an error.
        Center.SendMsg(1, 0, null);
        world.Run(0.1);

        Assert.Null(Center.clientPeer);
        Assert.Empty(world.Sink.Entries);
        Assert.Equal(0, socket.Available);
    }

    [Fact]
    public void SetIPAndPortTakesEffectAtTheNextConnect()
    {
        Connect(ScriptedServer.FreePort());
        Center.SetIPAndPort("127.0.0.1", server.Port);
        // Changing the address alone does not connect; only UpdateConnect uses the new port.
        Assert.False(Center.clientPeer!.IsConnected);

        Center.UpdateConnect();

        Assert.True(server.TryAccept(ScriptedServer.Deadline));
        Assert.True(Center.clientPeer!.IsConnected);
    }

    /// <summary>
    /// Call this directly after the failed connect, before the world steps, because the 4 s are
    /// measured from now: visible at 3.98 s, hidden with its text emptied at 4.02 s.
    /// </summary>
    private void AssertReminderShownForFourSeconds()
    {
        var remind = world.Remind;
        Assert.Equal(ClientPeer.ConnectFailedRemind, remind.showTx!.Text);
        Assert.True(remind.showObj!.ActiveSelf);
        world.Run(3.98);
        Assert.True(remind.showObj.ActiveSelf);
        world.Run(0.04);
        Assert.False(remind.showObj.ActiveSelf);
        Assert.Equal("", remind.showTx.Text);
    }
}
