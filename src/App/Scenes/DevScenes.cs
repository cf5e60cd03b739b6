using QZ.Engine;
using QZ.Engine.Rendering;
using QZ.Release.dev;

namespace QZ.App.Scenes;

/// The scenes `--dev-scene NAME` can open; the title scene is the default.
public static class DevScenes
{
    public sealed record Entry(Action<World> Build, string Texts);

    public static readonly IReadOnlyDictionary<string, Entry> All = new Dictionary<string, Entry>(StringComparer.OrdinalIgnoreCase)
    {
        [TitleScene.Name] = new(TitleScene.Build, TitleScene.Texts),
        [GalleryScene.Name] = new(GalleryScene.Build, GalleryScene.Texts),
        [SwarmScene.Name] = new(SwarmScene.Build, SwarmScene.Texts),
        [StageScene.Name] = new(StageScene.Build, StageScene.Texts),
        [RoomScene.Name] = new(RoomScene.Build, RoomScene.Texts),
        // The developer upload tools; storage settings come from QZ_Oss__* variables.
        ["oss"] = new(BuildOss, "更新服务器ServerInfo上传的进度下载0123456789%./:_-"),
    };

    private static void BuildOss(World world)
    {
        // The tools' canvas draws like the game's: a world camera behind a UI camera.
        var main = world.Create("MainCamera").AddComponent<Camera>();
        main.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        main.BackgroundColor = OssDevScene.Background;
        world.Create("UICamera").AddComponent<Camera>().Role = CameraRole.Ui;
        OssDevScene.Build(world, OssDevSettings.FromEnvironment());
    }
}
