/*
 * Tests RoomManager from both sides of the network. Incoming room messages are mostly passed
 * straight to HeroHandler as text, while outgoing ones are read from the scripted server as an
 * operation code, a sub code and decoded text. The handler updates the manager's maps of figures
 * and heroes, and stepping the rig's client makes figures walk, timers fire and destroyed objects
 * go. Packets arrive in order, so a test must read the join packet before it can check a later one
 * or claim that nothing is waiting.
 */
using System.Numerics;
using System.Text;
using QZ.Client.net;
using QZ.Client.Tests.data.tables;
using QZ.Engine.Animation;
using QZ.Engine.Logging;
using QZ.Engine.Scene;
using QZ.Protocol;

namespace QZ.Client.Tests.net;

/// The room manager against a scripted server: what it sends, the figures it makes from the
/// hero handler's room messages, how they walk, and the robots.
[Collection(SharedStateCollection.Name)]
public sealed class RoomManagerTests : IDisposable
{
    /// <summary>
    /// The own player's id, which starts every outgoing text; it differs from the ids of the other
    /// players used here.
    /// </summary>
    private const int Me = 42;

    private readonly RoomRig rig;
    private readonly ScriptedServer server = new();

    /// <summary>
    /// The client connects and the server accepts before InitRooms, so the room manager starts with
    /// a working connection.
    /// </summary>
    public RoomManagerTests(GameTableFixture tables)
    {
        rig = new RoomRig(tables);
        // No heartbeat manager: the scripted server never answers one.
        NetMsgCenter.Instance.SetIPAndPort("127.0.0.1", server.Port);
        NetMsgCenter.Instance.Init();
        NetMsgCenter.Instance.InitHandler();
        server.Accept();
        rig.InitRooms(Me);
    }

    public void Dispose()
    {
        rig.Dispose();
        server.Dispose();
    }

    private static RoomManager Rooms => RoomManager.Instance;

    private static HeroHandler Handler => NetMsgCenter.Instance.heroHandler!;

    /// <summary>
    /// A good reply is "1;room@id,hero/id,hero", with "0" for no players. For a repeated id the
    /// first entry wins: "5,7002/5,7001" keeps 7002. Entries such as "bad", "6" or "8,x" are
    /// skipped without losing those after them, and the unknown hero 9999 makes no figure.
    /// </summary>
    [Theory]
    [InlineData("1;7@0", 7, new int[0], new int[0])]
    [InlineData("1;3@5,7001/6,7002", 3, new[] { 5, 6 }, new[] { 7001, 7002 })]
    [InlineData("1;3@5,7002/5,7001", 3, new[] { 5 }, new[] { 7002 })]
    [InlineData("1;3@5,7001/bad/6/8,x/9,7003", 3, new[] { 5, 9 }, new[] { 7001, 7003 })]
    [InlineData("1;3@5,9999", 3, new int[0], new int[0])]
    public void JoinReplySetsTheRoomAndMakesOneFigurePerPlayer(string reply, int room, int[] ids, int[] heroes)
    {
        Rooms.AddNewRoom();
        Handler.R2COnMeAddInNewRoom(reply);

        Assert.Equal(room, Rooms.idRoom);
        Assert.Equal(ids, Rooms.objMap.Keys.Order().ToArray());
        Assert.Equal(heroes, ids.Select(id => Rooms.idMap[id]).ToArray());
        Assert.All(Rooms.objMap.Values, o => Assert.Contains(o.Transform.Position, RoomManager.ChuShengPoints));
    }

    /// <summary>
    /// Only the reply "2;0" shows the player a reminder. A missing "@", a room that is no number
    /// and an unknown status such as 9 also leave idRoom at -1, but without the join-failed
    /// reminder.
    /// </summary>
    [Theory]
    [InlineData("2;0", true)]
    [InlineData("1;3", false)]
    [InlineData("1;x@0", false)]
    [InlineData("9;3@0", false)]
    public void AFailedOrBrokenJoinReplyLeavesTheRoomUnset(string reply, bool failureShown)
    {
        Rooms.AddNewRoom();
        Handler.R2COnMeAddInNewRoom(reply);
        rig.Client.Step();

        Assert.Equal(-1, Rooms.idRoom);
        Assert.Empty(Rooms.objMap);
        Assert.Equal(failureShown, rig.Client.Remind.showTx!.Text == RoomManager.JoinFailedRemind && rig.Client.Remind.showObj!.ActiveSelf);
    }

    [Fact]
    public void JoiningSendsTheHeroAndLeavingSendsTheRoom()
    {
        Rooms.AddNewRoom();
        // Reading the join packet also clears the way for the leave packet, which carries the room
        // number from the reply and not the hero.
        Assert.Equal((3, 13, $"{Me}/7001"), ReadText());
        Handler.R2COnMeAddInNewRoom("1;4@0");

        Rooms.OutRoom();

        Assert.Equal((3, 11, $"{Me}/4"), ReadText());
        Assert.Equal(-1, Rooms.idRoom);
        Assert.False(Rooms.isInRoom);
    }

    [Fact]
    public void LeavingWithoutARoomSendsNothingButRemovesFiguresAndRobots()
    {
        // No join reply is given, so idRoom stays unset and there is no room to report as left.
        // Robots appear with the join request itself.
        Rooms.AddNewRoom();
        ReadText();
        Handler.R2COnHaveOneAddInRoom("5/7001");
        // Copied to a list because OutRoom empties both collections.
        var figures = Rooms.objMap.Values.Concat(Rooms.objRobotMap).ToList();
        Assert.NotEmpty(Rooms.objRobotMap);

        Rooms.OutRoom();
        // The figures are checked only after a frame, which lets their destruction take effect.
        rig.Client.Step();

        Assert.All(figures, f => Assert.True(f.IsDestroyed));
        Assert.Empty(Rooms.objMap);
        Assert.Empty(Rooms.objRobotMap);
        Assert.True(Rooms.isRobotClera);
        Assert.False(PacketWaiting());
    }

    [Fact]
    public void APlayerJoiningTwiceKeepsOneFigureOfItsLatestHero()
    {
        Handler.R2COnHaveOneAddInRoom("5/7001");
        var first = Rooms.objMap[5];

        // A later notice replaces the figure, whereas inside one join reply the first entry for an
        // id is kept.
        Handler.R2COnHaveOneAddInRoom("5/7002");
        rig.Client.Step();

        Assert.True(first.IsDestroyed);
        Assert.Single(Rooms.objMap);
        Assert.Equal(7002, Rooms.idMap[5]);
        Assert.Equal("heroRoom7002", Rooms.objMap[5].Name);
    }

    /// <summary>
    /// Covers wrong field counts, a wrong separator, text that is no number, NaN, 1e39, which is
    /// beyond the range of a float, and player 77, who is not in the room.
    /// </summary>
    [Theory]
    [InlineData("R2COnHaveOneAddInRoom", "5")]
    [InlineData("R2COnHaveOneAddInRoom", "5/7001/1")]
    [InlineData("R2COnOnePlayerMoveSendPos", "5/1,2")]
    [InlineData("R2COnOnePlayerMoveSendPos", "5/1,2,x")]
    [InlineData("R2COnOnePlayerMoveSendPos", "5/NaN,2,0")]
    [InlineData("R2COnOnePlayerMoveSendPos", "5/1e39,2,0")]
    [InlineData("R2COnOnePlayerMoveSendPos", "5;1,2,0")]
    [InlineData("R2COnOnePlayerMoveSendPos", "77/1,2,0")]
    public void MalformedRoomNoticesAndMovesOfUnknownPlayersAreLoggedAndChangeNothing(string notice, string text)
    {
        // Puts a valid player in the room first, so that a bad message which did get through would
        // show as a moved target or an extra figure.
        Handler.R2COnHaveOneAddInRoom("5/7001");
        var target = rig.Figure(5).targetTFPos;
        rig.Client.Sink.Clear();

        // The method is looked up by name so both handlers can share the cases; renaming one
        // breaks this test at run time and not at compile time.
        typeof(HeroHandler).GetMethod(notice)!.Invoke(Handler, [text]);

        Assert.Single(Rooms.objMap);
        Assert.Equal(target, rig.Figure(5).targetTFPos);
        Assert.Contains(rig.Client.Sink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AFigureWalksToTheReportedPositionAndIdlesThere()
    {
        Handler.R2COnHaveOneAddInRoom("5/7001");
        var figure = rig.Figure(5);
        var start = figure.Transform.Position;
        // Six units left and two up is about 6.32 units, so at 7.2 units a second the walk takes
        // at least 0.88 s and may take up to 2.38 s.
        var to = start + new Vector3(-6, 2, 0);

        Handler.R2COnOnePlayerMoveSendPos($"5/{Fmt(to.X)},{Fmt(to.Y)},0");
        double t0 = rig.Client.Now;
        Assert.Equal("run", Anim(figure));
        // Facing is read after a few frames of walking; 1 means left, the way this figure goes.
        rig.Client.Run(0.1);
        Assert.Equal(1f, Facing(figure));

        double at = rig.Client.RunUntil(() => !figure.isCanMove, 5);
        // At 7.2 units a second, with the agent's acceleration and braking on top.
        double least = Vector2.Distance(Flat(start), Flat(to)) / 7.2;
        Assert.InRange(at - t0, least, least + 1.5);
        Assert.InRange(Vector2.Distance(Flat(to), Flat(figure.Transform.Position)), 0, 0.1f);
        Assert.Equal("idle", Anim(figure));
        Assert.True(figure.isIdel);
    }

    [Fact]
    public void AFigureWalkingRightFacesMinusOne()
    {
        Handler.R2COnHaveOneAddInRoom("5/7001");
        var figure = rig.Figure(5);
        var to = figure.Transform.Position + new Vector3(4, 0, 0);

        figure.SetTargetPos(to.X, to.Y, 0);
        rig.Client.Run(0.1);

        Assert.Equal(-1f, Facing(figure));
    }

    [Fact]
    public void AMoveOfLessThanThreeTenthsDoesNotRestartTheWalk()
    {
        Handler.R2COnHaveOneAddInRoom("5/7001");
        var figure = rig.Figure(5);
        // Waits until the new figure idles, so that the exact position comparison is not disturbed
        // by its first moments.
        rig.Client.RunUntil(() => figure.isIdel, 1);
        var p = figure.Transform.Position;

        // A distance of 0.29 lies just under the 0.3 limit for starting a walk.
        figure.SetTargetPos(p.X + 0.29f, p.Y, 0);
        rig.Client.Run(0.5);

        Assert.True(figure.isIdel);
        Assert.False(figure.isCanMove);
        Assert.Equal(p, figure.Transform.Position);
    }

    [Fact]
    public void APlayerLeavingRemovesItsFigureAndALeaveOfAStrangerDoesNothing()
    {
        Handler.R2COnMeAddInNewRoom("1;2@5,7001/6,7002");
        var five = Rooms.objMap[5];

        Handler.R2COnOnePlayerOutRoom(5);
        // Player 99 was never in the room; the call must neither throw nor disturb player 6.
        Handler.R2COnOnePlayerOutRoom(99);
        rig.Client.Step();

        Assert.True(five.IsDestroyed);
        Assert.Equal([6], Rooms.objMap.Keys);
        // All three maps have to drop the id together, or a later lookup would find a player
        // without a figure.
        Assert.False(Rooms.idHeroMap.ContainsKey(5));
        Assert.False(Rooms.idMap.ContainsKey(5));
    }

    [Fact]
    public void TheOwnPositionIsSentOncePerChangeAtTheThreeSecondTick()
    {
        Rooms.AddNewRoom();
        ReadText();
        Handler.R2COnMeAddInNewRoom("1;8@0");

        // The third coordinate is not sent as given: 9 goes out as 0.
        Rooms.SetMoveMsg(1.5f, -2.25f, 9f);
        // Stops at 2.9 s, just before the 3 s tick, and then passes it at 3.1 s.
        rig.Client.Run(2.9);
        Assert.False(PacketWaiting());
        rig.Client.Run(0.2);
        Assert.Equal((3, 9, $"{Me}/8/1.5,-2.25,0"), ReadText());

        // Two more ticks pass without a send, because the position has not changed since the last
        // one.
        rig.Client.Run(6);
        Assert.False(PacketWaiting());

        // Two changes between ticks give one packet with the later position.
        Rooms.SetMoveMsg(3f, 4f, 0f);
        Rooms.SetMoveMsg(3.25f, 4f, 0f);
        rig.Client.Run(3);
        Assert.Equal((3, 9, $"{Me}/8/3.25,4,0"), ReadText());
        Assert.False(PacketWaiting());
    }

    [Fact]
    public void NothingIsSentOfflineAndTheLatestPositionGoesOutOnceTheNetworkIsBack()
    {
        Rooms.AddNewRoom();
        ReadText();
        Handler.R2COnMeAddInNewRoom("1;8@5,7001");
        var figure = rig.Figure(5);
        rig.Online = false;
        // One frame lets the client notice the lost network before the moves below.
        rig.Client.Step();

        Rooms.SetMoveMsg(1, 1, 0);
        // Moves of other players are ignored too while offline, so the figure must stay where it
        // stands.
        Handler.R2COnOnePlayerMoveSendPos("5/0,0,0");
        var standing = figure.Transform.Position;
        rig.Client.Run(7);
        Rooms.SetMoveMsg(2, 1, 0);
        rig.Client.Run(3);

        Assert.False(PacketWaiting());
        Assert.Equal(standing, figure.Transform.Position);

        rig.Online = true;
        rig.Client.Step();
        // Back online, the client joins again for a fresh list of the room.
        Assert.Equal((3, 13, $"{Me}/7001"), ReadText());
        // The old figures are dropped at once, and the reply that follows fills the room anew:
        // player 5 is gone and 6 is there.
        Assert.Empty(Rooms.objMap);
        Handler.R2COnMeAddInNewRoom("1;8@6,7001");
        rig.Client.Run(3);

        // Only the latest position, 2,1, is sent; 1,1 from earlier in the outage is lost.
        Assert.Equal((3, 9, $"{Me}/8/2,1,0"), ReadText());
        Assert.Equal([6], Rooms.objMap.Keys);
    }

    [Fact]
    public void NoRobotsAreMadeWithoutANetwork()
    {
        rig.Online = false;
        rig.Client.Step();

        Rooms.AddNewRoom();

        Assert.Empty(Rooms.objRobotMap);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void RobotsPickTargetsFromTheSeededSource(int seed)
    {
        // Spawn points far apart on a circle, so every pick of another point shows as a new walk.
        var points = Enumerable.Range(0, 30)
            .Select(i => new Vector3(20 * MathF.Cos(i * MathF.Tau / 30), 20 * MathF.Sin(i * MathF.Tau / 30), 0)).ToList();
        // Must happen before AddNewRoom, which places robots on these points. Neighbours on the
        // circle are about 4.2 units apart, far above the 0.3 limit below which a walk does not
        // restart.
        Rooms.posChuShengMap.Clear();
        Rooms.posChuShengMap.AddRange(points);
        rig.Client.World.Random.Reseed(seed);
        Rooms.AddNewRoom();
        var robots = Rooms.objRobotMap.Select(r => r.GetComponent<HeroRoomMono>()!).ToList();

        // A second source with the same seed replays the manager's draws. The calls must match in
        // order and ranges: the count, then a hero and a spawn point for each robot. An extra draw
        // in the manager shifts every later value and fails the test.
        var expected = new QZ.Engine.SeededRandom(seed);
        int count = expected.Range(1, 4);
        var heroes = new List<string>();
        var last = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            heroes.Add("heroRoom" + Rooms.mapId[expected.Range(0, 10)]);
            last.Add(points[expected.Range(0, 29)]);
        }
        Assert.Equal(heroes, robots.Select(r => r.Owner.Name));
        Assert.Equal(last, robots.Select(r => r.Transform.Position));

        // Each pick: the next interval, then for each robot a 2-in-5 chance of a new spawn point.
        var picks = new List<(int, Vector3)>();
        // Starting at 3 makes the first pick fall on second one, as 3 + 1 already reaches the
        // interval. With a drawn interval of 4.5 the next pick comes 5 s later, since time is
        // counted in whole seconds.
        float interval = 3f, since = 3f;
        for (int second = 1; second <= 30; second++)
        {
            since += 1f;
            if (since < interval)
            {
                continue;
            }

            since = 0f;
            // Drawn before the robots' own draws, which keeps the sequence in step with the
            // manager.
            interval = expected.Range(3f, 9f);
            for (int i = 0; i < count; i++)
            {
                // A draw above 1 leaves the robot where it is and uses no further draw for a
                // target.
                if (expected.Range(0, 4) > 1)
                {
                    continue;
                }

                var p = points[expected.Range(0, 29)];
                // Picking the current point again changes nothing that can be observed, so it is
                // not expected below.
                if (p != last[i])
                {
                    picks.Add((i, p));
                }

                last[i] = p;
            }
        }

        var seen = new List<(int, Vector3)>();
        // Samples every half second, so one sample cannot hold two picks, which are at least a
        // second apart. The 61 samples make 30.5 s: the pick of second 30 is included and second
        // 31 is not reached.
        for (int step = 1; step <= 61; step++)
        {
            var before = robots.Select(r => r.newPos).ToList();
            rig.Client.Run(0.5);
            for (int i = 0; i < count; i++)
            {
                if (robots[i].newPos != before[i])
                {
                    seen.Add((i, robots[i].newPos));
                }
            }
        }

        // Guards against a seed that yields no picks, where two empty lists would compare equal.
        Assert.NotEmpty(picks);
        Assert.Equal(picks, seen);
    }

    [Fact]
    public void DisposeLeavesTheRoomAndRemovesEveryFigure()
    {
        Rooms.AddNewRoom();
        ReadText();
        Handler.R2COnMeAddInNewRoom("1;5@6,7001/7,7002");
        var figures = Rooms.objMap.Values.Concat(Rooms.objRobotMap).ToList();

        Rooms.Dispose();
        rig.Client.Step();

        Assert.Equal((3, 11, $"{Me}/5"), ReadText());
        Assert.All(figures, f => Assert.True(f.IsDestroyed));
        // After Dispose a new position must stay unsent, even though 4 s pass the 3 s tick.
        Rooms.SetMoveMsg(5, 5, 0);
        rig.Client.Run(4);
        Assert.False(PacketWaiting());
    }

    [Fact]
    public void TheRunManagerReportsThroughTheRoomOnlyAfterAJoin()
    {
        // The run manager reaches the room through two delegates. IsInRoom turns true with the
        // join request, before a reply arrives, and newPos keeps the full vector, including the
        // third coordinate.
        var run = QZ.Client.run.QZHeroRouGeManager.Instance;
        Assert.False(run.IsInRoom!());
        Rooms.AddNewRoom();
        Assert.True(run.IsInRoom!());

        run.SetRoomPos!(new Vector3(4, 5, 6));

        Assert.Equal(new Vector3(4, 5, 6), Rooms.newPos);
    }

    /// <summary>
    /// Takes the next packet in order and expects its value to be a string; a value of another type
    /// fails at the cast.
    /// </summary>
    private (int, int, string) ReadText()
    {
        var (op, sub, value) = server.ReadPacket();
        return (op, sub, (string)EncodeTool.DecodeObj(value)!);
    }

    private bool PacketWaiting() => server.HasData(server.Current);

    /// <summary>
    /// A comma separates the coordinates, so a culture with a decimal comma would turn 1.5 into two
    /// fields.
    /// </summary>
    private static string Fmt(float v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static string? Anim(HeroRoomMono figure) => figure.animMono!.CurAnimName;

    /// <summary>
    /// The figure is turned by mirroring its skeleton on the X axis: 1 faces left and -1 faces
    /// right.
    /// </summary>
    private static float Facing(HeroRoomMono figure) => figure.animMono!.sa!.Skeleton.ScaleX;
}
