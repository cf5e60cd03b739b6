/*
 * Runs the client's room manager against a game server hosted in process on a free port with a
 * temporary database, while the other players are plain protocol peers. InitializeAsync starts the
 * server, connects and logs the client in, then starts the rooms; DisposeAsync takes it all down
 * again. The client's world moves only when it is stepped, so waits on the client go through
 * StepUntil or WhileStepping, while requests between a peer and the server need no frames.
 * Messages are addressed by an operation code and a sub code, with text fields split by slashes,
 * commas and semicolons.
 */
using System.Numerics;
using QZ.Client.account;
using QZ.Client.net;
using QZ.Client.Tests.data.tables;
using QZ.Server;
using QZ.Server.Logging;
using QZ.Server.Tests;

namespace QZ.Client.Tests.net;

/// The client's room manager with the real game server in process and other players as bare
/// protocol peers: what the client shows of them, and what they see of the client.
[Collection(SharedStateCollection.Name)]
[Trait("Category", "Server")]
public sealed class RoomServerTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly RoomRig rig;
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test an empty database and
    /// the same account names can be registered again.
    /// </summary>
    private readonly string db = Path.Combine(Path.GetTempPath(), "qz-rooms-" + Guid.NewGuid().ToString("N") + ".db");
    /// <summary>
    /// Peers are owned here and disposed at the end. One that a test has already closed is disposed
    /// a second time, which TestClient has to tolerate.
    /// </summary>
    private readonly List<TestClient> peers = [];
    private GameServer? server;
    private int me;

    public RoomServerTests(GameTableFixture tables)
    {
        rig = new RoomRig(tables);
        // The real connection decides whether there is a network.
        rig.Net.Probe = NetManagerMono.ConnectionUp;
    }

    private static RoomManager Rooms => RoomManager.Instance;

    private ServerLog Log { get; } = new(_ => { }, keepRecent: true);

    public async Task InitializeAsync()
    {
        // Port 0 lets the system choose, so the real port can be read only after StartAsync, and
        // the settings must hold it before Init connects.
        server = new GameServer(new ServerOptions { Port = 0, DatabasePath = db, PasswordIterations = 1000, Log = Log });
        await server.StartAsync();
        NetMsgCenter.Instance.Settings = new NetSettings { ServerPort = server.Port };
        NetMsgCenter.Instance.Init(rig.Client.Start);
        NetMsgCenter.Instance.SendMsg(0, 2, "hanli;secret-1");
        NetMsgCenter.Instance.SendMsg(0, 4, "hanli;secret-1");
        // The id and the session secret arrive in separate messages, so waiting for the id alone
        // could go on too early.
        await StepUntil(() => QZUserLoginManager.Instance.id > 0 && QZUserLoginManager.Instance.sessionSecret.Length > 0);
        me = QZUserLoginManager.Instance.id;
        rig.InitRooms(me);
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        foreach (var peer in peers)
        {
            await peer.DisposeAsync();
        }

        if (server != null)
        {
            await server.DisposeAsync();
        }

        // The files can go only once the server has let go of the database. The two suffixes are
        // SQLite's side files; File.Delete accepts a file that does not exist.
        foreach (var file in new[] { db, db + "-wal", db + "-shm" })
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task ThreePlayersSeeEachOtherJoinMoveAndLeave()
    {
        Rooms.AddNewRoom();
        // The rig sets idRoom to -1, so a positive value means the server's answer has been
        // handled.
        await StepUntil(() => Rooms.idRoom > 0);
        int room = Rooms.idRoom;
        Assert.Empty(Rooms.objMap);

        var b = await PlayerAsync("nangong");
        // The reply names the room and who is already in it: with client id 1 and room 5 it reads
        // "1;5@1,7001", 7001 being the hero InitRooms chose.
        Assert.Equal($"1;{room}@{me},7001", await b.AskAsync(3, 13, $"{b.Id}/7002"));
        await StepUntil(() => Rooms.objMap.ContainsKey(b.Id));
        Assert.Equal("heroRoom7002", Rooms.objMap[b.Id].Name);
        var c = await PlayerAsync("ziling");
        await c.AskAsync(3, 13, $"{c.Id}/7001");
        await StepUntil(() => Rooms.objMap.ContainsKey(c.Id));

        var figureB = rig.Figure(b.Id);
        var figureC = rig.Figure(c.Id);
        var cStands = figureC.Transform.Position;
        var bTarget = figureB.Transform.Position + new Vector3(3, 1, 0);
        await b.SendAsync(3, 9, $"{b.Id}/{room}/{Fmt(bTarget.X)},{Fmt(bTarget.Y)},0");
        // A figure that has not started yet is idle too, and a walking one can already be near, so
        // both conditions are needed.
        await StepUntil(() => figureB.isIdel && Near(figureB.Transform.Position, bTarget));
        Assert.Equal(cStands, figureC.Transform.Position);

        // The server relays only a player's own figure: C naming B is refused.
        await c.SendAsync(3, 9, $"{b.Id}/{room}/0,0,0");
        var cTarget = cStands + new Vector3(-2, 0, 0);
        await c.SendAsync(3, 9, $"{c.Id}/{room}/{Fmt(cTarget.X)},{Fmt(cTarget.Y)},0");
        // The refused move went first on the same connection, so once this one shows, a relay of
        // the other would have changed B's newPos already.
        await StepUntil(() => figureC.newPos == cTarget);
        Assert.Equal(bTarget, figureB.newPos);

        Rooms.SetMoveMsg(1.5f, -2.25f, 0);
        // The relayed text drops the room number that a peer's own request carries.
        Assert.Equal($"{me}/1.5,-2.25,0", await MoveOfMe(b));
        Assert.Equal($"{me}/1.5,-2.25,0", await MoveOfMe(c));

        // B leaves by message and C by closing its connection; both must remove the map entry and
        // destroy the figure.
        await b.SendAsync(3, 11, $"{b.Id}/{room}");
        await StepUntil(() => !Rooms.objMap.ContainsKey(b.Id));
        Assert.True(figureB.Owner.IsDestroyed);
        await c.DisposeAsync();
        await StepUntil(() => Rooms.objMap.Count == 0);
        Assert.True(figureC.Owner.IsDestroyed);

        var d = await PlayerAsync("lifeiyu");
        await d.AskAsync(3, 13, $"{d.Id}/7001");
        await StepUntil(() => Rooms.objMap.ContainsKey(d.Id));
        Rooms.OutRoom();
        Assert.Equal(me, (await d.ExpectAsync(3, 15)).value);
        rig.Client.Step();
        Assert.Empty(Rooms.objMap);
        Assert.Empty(Rooms.objRobotMap);
    }

    [Fact]
    public async Task AfterAReconnectTheClientRejoinsWithAFreshListAndSendsItsPositionAgain()
    {
        Rooms.AddNewRoom();
        await StepUntil(() => Rooms.idRoom > 0);
        var b = await PlayerAsync("nangong");
        var c = await PlayerAsync("ziling");
        await b.AskAsync(3, 13, $"{b.Id}/7001");
        await c.AskAsync(3, 13, $"{c.Id}/7001");
        await StepUntil(() => Rooms.objMap.Count == 2);

        // The connection breaks; the heartbeat notices and reconnects.
        NetMsgCenter.Instance.clientPeer!.Dispose();
        await StepUntil(() => !rig.Net.isHaveNet);
        // The move is made while offline, so B can see it only if the client sends it again after
        // rejoining.
        Rooms.SetMoveMsg(4, 5, 0);
        // C leaves while the client is away: a stale list would still hold two figures, a fresh
        // one holds only B.
        await c.SendAsync(3, 11, $"{c.Id}/{Rooms.idRoom}");
        b.Drain();

        await StepUntil(() => rig.Net.isHaveNet && Rooms.idRoom > 0 && Rooms.objMap.Count == 1, seconds: 30);
        Assert.True(Rooms.objMap.ContainsKey(b.Id));
        Assert.Equal($"{me}/4,5,0", await MoveOfMe(b));
    }

    private async Task<TestClient> PlayerAsync(string account)
    {
        var peer = await TestClient.ConnectAsync(server!.Port);
        peers.Add(peer);
        await peer.AskAsync(0, 2, $"{account};secret-1");
        string reply = await peer.AskAsync(0, 4, $"{account};secret-1");
        Assert.StartsWith("2;", reply);
        // For a reply such as "2;17/...", dropping two characters and cutting at the slash leaves
        // 17.
        peer.Id = int.Parse(reply[2..].Split('/')[0], System.Globalization.CultureInfo.InvariantCulture);
        peer.Secret = await peer.ExpectTextAsync(0, 13);
        return peer;
    }

    // The world runs on its own clock while the server answers in real time, so each frame
    // leaves the server a moment.
    private async Task StepUntil(Func<bool> condition, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not met in time");
            rig.Client.Step();
            await Task.Delay(1);
        }
    }

    // The next move of this client that a peer sees, past the moves of others.
    private async Task<string> MoveOfMe(TestClient peer)
    {
        while (true)
        {
            string text = await WhileStepping(peer.ExpectTextAsync(3, 10));
            // The slash is part of the prefix, so id 4 does not match a move of player 41.
            if (text.StartsWith(me + "/", StringComparison.Ordinal))
            {
                return text;
            }
        }
    }

    private async Task<T> WhileStepping<T>(Task<T> task)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            rig.Client.Step();
            await Task.Delay(1);
        }
        // Once Patience has run out the frames stop, but the task is still awaited; a failure
        // inside it surfaces here.
        return await task;
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y)) <= 0.1f;

    /// <summary>
    /// The invariant culture keeps a dot as decimal sign; a comma would be read as the next
    /// coordinate.
    /// </summary>
    private static string Fmt(float v) => v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
}
