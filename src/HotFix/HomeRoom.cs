using System.Numerics;
using QZ.Client.data.tables;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Navigation;
using QZ.Engine.Physics;
using QZ.Engine.Scene;

namespace HotILRuntime;

/// The shared home map behind the home panel: the map, the chosen hero standing on it and
/// walking under the joystick (keys and gamepad stick feed the same stick), the camera on the
/// hero, and the room with the other players' figures. Entered when the home window shows,
/// left when it closes, whether for a stage or for the login window.
public sealed class HomeRoom
{
    public const int MapId = QZMapManager.HomeMapId;
    public const float CameraSpeed = 18f;

    private SceneObject? hero;
    private int heroId;
    private Vector3 lastOnMap;
    private bool stickOn;

    public bool Entered { get; private set; }

    /// The player's own figure on the map, while home is entered.
    public SceneObject? Hero => hero is { IsDestroying: false } ? hero : null;

    /// Opens the map, puts the chosen hero where it stood last (the map's own spot the first
    /// time) and joins a room. Nothing before the gameplay managers run, that is before a login.
    public void Enter()
    {
        RoomManager rooms = RoomManager.Instance;
        if (Entered || !rooms.IsRunning)
        {
            return;
        }

        Entered = true;
        QZMapManager.Instance.OpenMap(MapId);
        Vector3 spot = rooms.newPos != Vector3.Zero ? rooms.newPos
            : QZMapManager.Instance.GetMap(MapId) is { } map ? new Vector3(map.heroSpawn, 0) : rooms.GetPos();
        LoadHero(StageGrid.OnGrid(spot));
        rooms.AddNewRoom();
    }

    /// Leaves the room, takes the hero away and hides the map (kept loaded for the next visit).
    public void Leave()
    {
        if (!Entered)
        {
            return;
        }

        Entered = false;
        RoomManager.Instance.OutRoom();
        DropHero();
        QZMapManager.Instance.CloseMap(MapId, false);
    }

    /// Another hero was chosen: its figure takes the old one's place, and the room is joined
    /// again so the others see the new hero.
    public void ChangeHero()
    {
        if (!Entered || heroId == QZHeroRouGeManager.Instance.CurHeroId)
        {
            return;
        }

        Vector3 at = Hero?.Transform.Position ?? RoomManager.Instance.GetPos();
        DropHero();
        LoadHero(at);
        RoomManager rooms = RoomManager.Instance;
        rooms.OutRoom();
        rooms.AddNewRoom();
    }

    /// Once a frame: the stick drives the hero only while nothing covers the map, and the hero
    /// stays on the map's walkable ground.
    public void Update(bool canWalk)
    {
        if (!Entered)
        {
            return;
        }

        SetStick(canWalk && Hero != null);
        KeepOnMap();
    }

    private void LoadHero(Vector3 at)
    {
        QZHeroRouGeManager run = QZHeroRouGeManager.Instance;
        run.SetHeroState(0);
        heroId = run.CurHeroId;
        run.LoadHero(heroId, at);
        hero = run.objHero;
        if (hero == null)
        {
            return;
        }

        lastOnMap = hero.Transform.Position;
        float speed = HeroRouGeDataManager.Instance.GetData(run.CurHeroId)?.MoveSpeed ?? 0;
        GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>()?.Init(hero.Transform, speed);
        stickOn = false;
        SetStick(true);
        if (QZMainCameraManager.Instance is { } camera)
        {
            // The camera starts on the hero instead of racing over the map to it.
            Vector3 c = camera.Transform.Position;
            camera.Transform.Position = new Vector3(lastOnMap.X, lastOnMap.Y, c.Z);
            camera.SetMoving(hero.Transform, true, CameraSpeed);
        }
        // The room hears where the hero stands, even before it first moves.
        RoomManager.Instance.SetMoveMsg(lastOnMap.X, lastOnMap.Y, 0);
    }

    private void DropHero()
    {
        if (Hero is { } h)
        {
            Vector3 p = h.Transform.Position;
            RoomManager.Instance.SetMoveMsg(p.X, p.Y, 0);
        }

        GameStartManager.Instance?.objMyJoystick?.GetComponent<QZMyJoystickMono>()?.Dispose();
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(false);
        stickOn = false;
        QZMainCameraManager.Instance?.SetMoving(null, false, 0);
        QZHeroRouGeManager.Instance.Dispose();
        hero = null;
        heroId = 0;
    }

    private void SetStick(bool on)
    {
        if (on == stickOn)
        {
            return;
        }

        stickOn = on;
        // Hiding the stick also stops a walking hero.
        QZMyJoystickManager.Instance.SetMyJoystickObjActive(on);
    }

    private void KeepOnMap()
    {
        if (Hero is { } h)
        {
            lastOnMap = StageGrid.KeepOnOpenGround(h.Transform, lastOnMap);
        }
    }
}
