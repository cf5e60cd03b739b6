using System.Collections;
using System.Globalization;
using System.Numerics;
using QZ.Client.account;
using QZ.Client.data.tables;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.net;

/// The shared room of the home map: joins and leaves it on the server, sends the player's own
/// position while it changes, shows the other players of the room as figures walking where the
/// server says, and adds a few local wandering figures (robots).
public partial class RoomManager : Singleton<RoomManager>
{
    public const string JoinFailedRemind = "加入房间失败了。";

    /// Where figures appear and where robots walk to.
    public static readonly Vector3[] ChuShengPoints =
    [
        new(38.8f, -11.5f, 0), new(37.6f, 3.9f, 0), new(-12.4f, -22.6f, 0), new(-46.8f, -16.6f, 0),
        new(-7.1f, 16.8f, 0), new(-10.7f, 13.4f, 0), new(-7.7f, 14.4f, 0), new(-3.9f, 12.4f, 0),
        new(-2.7f, 13.2f, 0), new(-4.7f, 14.4f, 0), new(-5.9f, 12.4f, 0), new(-3.7f, 13.2f, 0),
        new(-34f, 8.5f, 0), new(-34f, 8.4f, 0), new(-34f, 8.3f, 0), new(-32f, 8.2f, 0),
        new(-32f, 8f, 0), new(-32f, 7.8f, 0), new(-30f, 7.8f, 0), new(-30f, 7.6f, 0),
        new(-30f, 7.5f, 0), new(-36f, 1.2f, 0), new(-36f, 1f, 0), new(-36f, -1.3f, 0),
        new(-33f, -1.2f, 0), new(-32f, -1.4f, 0), new(-31f, -1.8f, 0), new(-34f, -0.8f, 0),
        new(-33f, -0.6f, 0), new(-35f, -0.5f, 0),
    ];

    /// The room the player is in; −1 = none.
    public int idRoom = -1;

    /// Runs the position and robot loops.
    public Component? mono;

    /// Players whose figures exist, with their hero ids.
    public Dictionary<int, int> idMap = [];

    /// The figures of the other players.
    public Dictionary<int, SceneObject> objMap = [];

    /// The player list of the last join reply.
    public Dictionary<int, int> idHeroMap = [];

    public List<Vector3> posChuShengMap = [];

    /// A join has been sent (and not left since).
    public bool isInRoom;

    /// The last position message sent.
    public string moveStr = "";

    public Vector3 oloPos;

    /// The player's own position, written by the run manager while in a room.
    public Vector3 newPos;

    /// Interval of the position loop in seconds.
    public float timeJianCe = 3f;

    private ResumableTask? posTask;
    private ResumableTask? robotTask;

    // Whether the network was up at the last check, so a reconnect is noticed once.
    private bool hadNet = true;

    // A position was given since Init, and one joined room has not heard it yet.
    private bool hasPos;
    private bool posUnsent;

    /// Called after login with the start-up component, which runs the loops.
    public void Init(Component component)
    {
        mono = component;
        timeJianCe = 3f;
        isInRoom = false;
        posChuShengMap.Clear();
        posChuShengMap.AddRange(ChuShengPoints);
        hadNet = IsHaveNet;
        // A new login may be another account: nothing of the last one's place is kept.
        newPos = oloPos = Vector3.Zero;
        hasPos = posUnsent = false;
        mono.StopTask(posTask);
        mono.StopTask(robotTask);
        posTask = mono.StartTask(PosLoop());
        robotTask = mono.StartTask(RobotLoop());
        InitRobotHeroes();
        var run = QZHeroRouGeManager.Instance;
        run.IsInRoom = () => isInRoom;
        run.SetRoomPos = p => SetMoveMsg(p.X, p.Y, p.Z);
    }

    /// Whether the device has a network (the network component says so every frame).
    public static bool IsHaveNet => NetManagerMono.Instance is { isHaveNet: true };

    /// Whether the manager runs in the current world: started after a login and not disposed.
    public bool IsRunning => mono is { IsDestroyed: false } m && m.World != null && ReferenceEquals(m.World, World.Current) && posTask != null;

    /// Joins a room with the current hero; the reply sets the room.
    public void AddNewRoom()
    {
        SendJoin();
        isInRoom = true;
        CreateRobot();
    }

    /// Leaves the room, if one was given, and removes every figure and robot.
    public void OutRoom()
    {
        if (idRoom != -1)
        {
            Send(NetMsgCode.Hero.C2SOutRoom, UserId + "/" + Num(idRoom));
        }

        idRoom = -1;
        isInRoom = false;
        ClearAllObj();
        DisposeRobot();
    }

    public void SetMoveMsg(float x, float y, float z)
    {
        newPos = new Vector3(x, y, z);
        hasPos = true;
    }

    /// Replaces the player list with the join reply's and adds a figure for every entry.
    public void ServerSetIdForHeroId(Dictionary<int, int> map)
    {
        idHeroMap = new Dictionary<int, int>(map);
        foreach (var (id, heroId) in map)
        {
            OnNewPlayerAddInRoom(id, heroId);
        }
    }

    /// The join reply's room. The others of a room just joined see the player at a random spawn
    /// point until they hear its position, so the position goes out at the next tick even when it
    /// has not changed since the last room.
    public void ServerSetRoomId(int roomId)
    {
        idRoom = roomId;
        posUnsent = hasPos;
    }

    /// Another player is in the room: a figure of its hero at a random spawn point.
    public void OnNewPlayerAddInRoom(int id, int heroId)
    {
        if (objMap.ContainsKey(id))
        {
            RemoveFigure(id);
        }

        var data = HeroRouGeSelfDataManager.Instance.GetData(heroId);
        if (data == null)
        {
            return;
        }

        idMap[id] = heroId;
        var obj = MakeFigure(data.PrefabRoomPath);
        if (obj == null)
        {
            return;
        }

        objMap[id] = obj;
    }

    /// Another player left the room.
    public void OnOnePlayerOutRoom(int id)
    {
        idMap.Remove(id);
        idHeroMap.Remove(id);
        if (objMap.ContainsKey(id))
        {
            RemoveFigure(id);
        }
    }

    /// Another player moved: its figure walks there.
    public void OnOnePlayerMove(int id, float x, float y, float z)
    {
        if (objMap.TryGetValue(id, out var obj) && !obj.IsDestroying)
        {
            obj.GetComponent<HeroRoomMono>()?.SetTargetPos(x, y, z);
            return;
        }
        Log?.Error("OnOnePlayerMove:" + Num(id) + "_" + new Vector3(x, y, z).ToString(null, CultureInfo.InvariantCulture));
    }

    /// Removes the figures of every other player.
    public void ClearAllObj()
    {
        foreach (var obj in objMap.Values)
        {
            DisposeFigure(obj);
        }

        objMap.Clear();
        idHeroMap.Clear();
        idMap.Clear();
    }

    /// A uniformly drawn spawn point.
    public Vector3 GetPos()
    {
        var points = posChuShengMap.Count > 0 ? posChuShengMap : [.. ChuShengPoints];
        var random = World.Current?.Random;
        int i = random == null ? 0 : random.Range(0, points.Count - 1);
        return points[i];
    }

    /// At shutdown: leaves the room and removes the robots.
    public void Dispose()
    {
        OutRoom();
        mono?.StopTask(posTask);
        mono?.StopTask(robotTask);
        posTask = robotTask = null;
        hasPos = posUnsent = false;
        var run = QZHeroRouGeManager.Instance;
        run.IsInRoom = null;
        run.SetRoomPos = null;
    }

    /// Sends the own position when it changed since the last send, and only while in a room
    /// with a network; a position that could not be sent is sent at the next tick.
    public void OnSendMeMove()
    {
        if (idRoom == -1 || (newPos == oloPos && !posUnsent) || !IsHaveNet)
        {
            return;
        }

        posUnsent = false;
        oloPos = newPos;
        moveStr = UserId + "/" + Num(idRoom) + "/" + Num(newPos.X) + "," + Num(newPos.Y) + ",0";
        Send(NetMsgCode.Hero.C2SMeMove, moveStr);
    }

    /// Called each frame by the network component. After a reconnect the room the client knew
    /// may be stale (players left while it was away, or the server restarted), so a player who
    /// was in a room joins again and takes the server's fresh list.
    public void OnNetChanged(bool haveNet)
    {
        bool back = haveNet && !hadNet;
        hadNet = haveNet;
        if (!back || !isInRoom)
        {
            return;
        }

        ClearAllObj();
        idRoom = -1;
        SendJoin();
    }

    private IEnumerator PosLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(timeJianCe);
            OnSendMeMove();
        }
    }

    private void SendJoin() =>
        Send(NetMsgCode.Hero.C2SAddNewRoom, UserId + "/" + Num(QZHeroRouGeManager.Instance.CurHeroId));

    private SceneObject? MakeFigure(string path)
    {
        var obj = StageObjects.Current.InstantiateBuiltin(path, GetPos(), GameStartManager.Instance?.mapPlayerTF);
        if (obj == null)
        {
            Log?.Error("room figure not found:" + path);
            return null;
        }
        var room = obj.GetComponent<HeroRoomMono>();
        if (room == null)
        {
            Log?.Error("HeroRoomMono IS NULL:" + path);
        }

        room?.Init();
        return obj;
    }

    private void RemoveFigure(int id)
    {
        if (objMap.Remove(id, out var obj))
        {
            DisposeFigure(obj);
        }
    }

    private static void DisposeFigure(SceneObject obj)
    {
        if (obj.IsDestroying)
        {
            return;
        }

        obj.GetComponent<HeroRoomMono>()?.Dispose();
        obj.Destroy();
    }

    private static void Send(int subcode, string text) => NetMsgCenter.Instance.SendMsg(NetMsgCode.OpHero, subcode, text);

    private static string UserId => Num(QZUserLoginManager.Instance.id);

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    private static QZ.Engine.Logging.Log? Log => World.Current?.Log;
}
