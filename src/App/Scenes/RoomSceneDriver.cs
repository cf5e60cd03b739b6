using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using QZ.Client.account;
using QZ.Client.hero;
using QZ.Client.net;
using QZ.Client.run;
using QZ.Client.stage;
using QZ.Client.startup;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// Logs in as a new developer account (a random name and password, never shown), starts what a
/// login starts, loads the hero at the home spot, joins a room and walks the hero to and fro, as
/// the home window and the joystick would. Logs what it sends and where the others' figures stop.
public sealed class RoomSceneDriver : Component
{
    /// Where the hero stands, among the room's spawn points.
    public static readonly Vector3 Home = new(-5f, 12.5f, 0);

    public const float WalkSpeed = 1.5f;
    public const float WalkReach = 2.5f;

    public GameStartManager? start;

    private readonly Dictionary<int, bool> idle = [];
    private string lastSent = "";
    private bool joined;
    private float walk;

    protected override void Start()
    {
        var login = QZUserLoginManager.Instance;
        login.AcLoginFinished += OnLogin;
        string account = "room" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)).ToLowerInvariant();
        string password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        var center = NetMsgCenter.Instance;
        center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SZhuCe, account + ";" + password);
        center.SendMsg(NetMsgCode.OpAccount, NetMsgCode.Account.C2SLogin, account + ";" + password);
    }

    protected override void OnDestroy() => QZUserLoginManager.Instance.AcLoginFinished -= OnLogin;

    private void OnLogin()
    {
        if (joined || start == null)
        {
            return;
        }

        joined = true;
        ApplicationLayerManager.Instance.Init(start);
        var run = QZHeroRouGeManager.Instance;
        run.SetHeroState(0);
        run.LoadHero(run.CurHeroId, Home);
        if (run.objHero != null)
        {
            QZMainCameraManager.Instance?.SetMoving(run.objHero.Transform, true, 18);
        }

        RoomManager.Instance.AddNewRoom();
        World!.Log.Info("room scene: user " + Num(QZUserLoginManager.Instance.id) + " joins a room");
    }

    protected override void FrameTick()
    {
        var rooms = RoomManager.Instance;
        var hero = QZHeroRouGeManager.Instance.objHero;
        if (!joined || hero == null || hero.IsDestroying)
        {
            return;
        }

        Walk(hero, World!.Time.FrameDelta);
        if (rooms.moveStr != lastSent)
        {
            lastSent = rooms.moveStr;
            World.Log.Info("room scene: sent position " + lastSent);
        }
        foreach (var (id, obj) in rooms.objMap)
        {
            var figure = obj.GetComponent<HeroRoomMono>();
            if (figure == null)
            {
                continue;
            }

            bool was = idle.GetValueOrDefault(id, true);
            if (figure.isIdel && !was)
            {
                var p = obj.Transform.Position;
                World.Log.Info("room scene: figure " + Num(id) + " stands at " + Num(p.X) + "," + Num(p.Y));
            }
            idle[id] = figure.isIdel;
        }
    }

    // To and fro around the home spot, facing the way it walks.
    private void Walk(SceneObject hero, float dt)
    {
        walk += dt * WalkSpeed;
        float x = Home.X + WalkReach * MathF.Sin(walk / WalkReach);
        var old = hero.Transform.Position;
        hero.Transform.Position = new Vector3(x, Home.Y, 0);
        var anim = hero.GetComponent<HeroAnimMono>();
        anim?.SetForChaoXiang(x < old.X);
        if (anim != null && anim.CurAnimName != "run")
        {
            anim.SetAnim(HeroAnimType.Run, true);
        }
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Num(float v) => v.ToString("F1", CultureInfo.InvariantCulture);
}
