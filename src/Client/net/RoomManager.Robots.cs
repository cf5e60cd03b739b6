using System.Collections;
using QZ.Client.data.tables;
using QZ.Engine;
using QZ.Engine.Scene;
using QZ.Engine.Tasks;

namespace QZ.Client.net;

// The local wandering figures that make the shared map look busy; the server never hears of them.
public partial class RoomManager
{
    /// Heroes robots are drawn from: 7001 ten times, then 7002.
    public List<int> mapId = [];

    public List<SceneObject> objRobotMap = [];

    /// Set to 5 when robots are made; nothing reads it.
    public int maxChanChu = 5;

    /// Seconds since the robots last picked targets.
    public float jianGeRobot = 3f;

    /// Current interval between robot target picks, in seconds.
    public float jianGeRobotB = 3f;

    /// The robots have been removed.
    public bool isRobotClera;

    /// Makes one to four robots at random spawn points; none without a network.
    public void CreateRobot()
    {
        if (!IsHaveNet)
        {
            return;
        }

        isRobotClera = false;
        maxChanChu = 5;
        var random = World.Current?.Random;
        if (random == null)
        {
            return;
        }

        int count = random.Range(1, 4);
        for (int i = 0; i < count; i++)
        {
            int heroId = mapId.Count == 0 ? 7001 : mapId[random.Range(0, mapId.Count - 1)];
            var data = HeroRouGeSelfDataManager.Instance.GetData(heroId);
            if (data == null)
            {
                continue;
            }

            var obj = MakeFigure(data.PrefabRoomPath);
            if (obj == null)
            {
                continue;
            }

            objRobotMap.Add(obj);
        }
    }

    public void DisposeRobot()
    {
        isRobotClera = true;
        foreach (var obj in objRobotMap)
        {
            DisposeFigure(obj);
        }

        objRobotMap.Clear();
    }

    /// One step of the robot loop, run once a second: every few seconds each robot, with a
    /// chance of 2 in 5, walks to a new spawn point.
    public void RobotTick()
    {
        jianGeRobot += 1f;
        if (jianGeRobot < jianGeRobotB)
        {
            return;
        }

        jianGeRobot = 0f;
        var random = World.Current?.Random;
        // Without robots nothing is drawn: the loop goes on through a stage, whose draws must
        // come from the seeded source alone for the stage to replay alike.
        if (random == null || objRobotMap.Count == 0 || isRobotClera)
        {
            return;
        }

        jianGeRobotB = random.Range(3f, 9f);

        foreach (var obj in objRobotMap)
        {
            if (random.Range(0, 4) > 1 || obj.IsDestroying)
            {
                continue;
            }

            var p = GetPos();
            obj.GetComponent<HeroRoomMono>()?.SetTargetPos(p.X, p.Y, p.Z);
        }
    }

    private void InitRobotHeroes()
    {
        mapId.Clear();
        for (int i = 0; i < 10; i++)
        {
            mapId.Add(7001);
        }

        mapId.Add(7002);
    }

    private IEnumerator RobotLoop()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            RobotTick();
        }
    }
}
