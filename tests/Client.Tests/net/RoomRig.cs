using System.Reflection;
using System.Text;
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Client.Tests.data.tables;
using QZ.Client.Tests.stage;
using QZ.Engine.Animation;
using QZ.Engine.Navigation;
using QZ.Engine.Rendering;
using QZ.Engine.Scene;

namespace QZ.Client.Tests.net;

/// The client world of the room tests: the shipped tables, room templates built in code, the
/// network component with a probe the test can switch off, and the room manager started on the
/// world's start-up component.
public sealed class RoomRig : IDisposable
{
    public RoomRig(GameTableFixture tables)
    {
        tables.Install();
        ResetInstance(typeof(MonoSingleton<NetManagerMono>));
        // The player parent of an earlier test's world must not receive this world's figures.
        ResetInstance(typeof(MonoSingleton<GameStartManager>));
        Client.World.MakeCurrent();
        Objects = new FakeObjects(Client.World);
        StageObjects.Current = Objects;
        foreach (var id in new[] { 7001, 7002, 7003 })
        {
            Objects.Templates["Res/SpineObj/heroRoom" + id] = RoomTemplate("heroRoom" + id);
        }

        Net = Client.World.Create("NetManager").AddComponent<NetManagerMono>();
        Net.Probe = () => Online;
        Client.Step();
        Rooms.Dispose();
        Rooms.idRoom = -1;
        Rooms.oloPos = Rooms.newPos = default;
        Rooms.jianGeRobot = Rooms.jianGeRobotB = 3f;
    }

    public ClientWorld Client { get; } = new();

    public FakeObjects Objects { get; }

    public NetManagerMono Net { get; }

    /// What the probe reports; true unless a test takes the network away.
    public bool Online { get; set; } = true;

    public static RoomManager Rooms => RoomManager.Instance;

    /// Starts the room manager on the start-up component, as the login does.
    public void InitRooms(int userId)
    {
        QZUserLoginManager.Instance.SetId(userId);
        QZHeroRouGeManager.Instance.ServerSetPool("7001,7002");
        QZHeroRouGeManager.Instance.SetHeroId(7001);
        Rooms.Init(Client.Start);
    }

    public HeroRoomMono Figure(int playerId) => Rooms.objMap[playerId].GetComponent<HeroRoomMono>()!;

    public void Dispose()
    {
        Rooms.Dispose();
        StageObjects.Current = new StageObjects();
        QZHeroRouGeManager.Instance.IsInRoom = null;
        Client.Dispose();
    }

    private const string SkeletonJson = """
        { "skeleton": { "version": 1, "atlas": "room" }, "bones": [ { "name": "root" } ],
          "animations": { "idle": { "duration": 1 }, "run": { "duration": 1 } } }
        """;

    private const string AtlasJson = """{ "image": "room.atlas.png", "regions": [] }""";

    private static readonly SkeletonData skeleton = SkeletonData.Load(
        Encoding.UTF8.GetBytes(SkeletonJson), "room.skel.json", Encoding.UTF8.GetBytes(AtlasJson), "room.atlas.json",
        Texture.Solid(4, 4, Color.White, "room.atlas.png"));

    internal static SceneObject RoomTemplate(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<NavMeshAgent>().radius = 0.3f;
        root.AddComponent<HeroAnimMono>();
        root.AddComponent<HeroRoomMono>();
        var visual = new SceneObject("Visual");
        visual.Transform.SetParent(root.Transform, false);
        visual.AddComponent<SkeletonAnimation>().skeletonData = skeleton;
        return root;
    }

    internal static void ResetInstance(Type type) =>
        type.GetField("instance", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);
}
