using QZ.Client.net;
using QZ.Client.resources;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Rendering;

namespace QZ.App.Scenes;

/// The shared room on its own: the first scene's references, the resource framework, the
/// connection to the configured game server, then <see cref="RoomSceneDriver"/> logs in with a
/// fresh developer account, joins a room and walks the hero, so other players of the room can
/// be watched. `--dev-scene room --server HOST:PORT`.
public static class RoomScene
{
    public const string Name = "room";

    public static string Texts => "0123456789-+/:.,%() room";

    public static void Build(World world)
    {
        world.MakeCurrent();
        PathManager.Configure(world.App.Folders);
        var start = GameStartScene.Build(world, startFramework: false);
        start.mainCamera!.BackgroundColor = Color.FromBytes(24, 34, 30);
        AssetBundleManager.Instance.Init();
        ResourceManager.Instance.Init(start);
        ObjectManager.Instance.Init(start.Transform, start.objRoot);
        var settings = StageScene.Settings;
        NetMsgCenter.Instance.Settings = new NetSettings
        {
            ServerAddress = settings?.ServerHost ?? "127.0.0.1",
            ServerPort = settings?.ServerPort ?? NetSettings.DefaultPort,
        };
        NetMsgCenter.Instance.Log = world.Log;
        NetMsgCenter.Instance.Init(start);
        var driver = world.Create("RoomDriver").AddComponent<RoomSceneDriver>();
        driver.start = start;
    }
}
