using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Raylib;
using QZ.Engine.Rendering;

namespace QZ.Release.dev;

/// The developer scene "oss" in a window of its own: the upload tools' buttons over the
/// storage named by the settings. Runs on the calling thread, which owns the window.
public static class OssWindow
{
    /// Where the font ships, relative to the tool's folder.
    public static readonly string FontPath = Path.Combine("Fonts", "wqy-microhei.ttf");

    /// Every text the scene shows, baked before the first frame.
    public const string Texts = "更新服务器ServerInfo上传的进度下载0123456789%./:_-";

    /// Runs until the window closes or the frame limit; false when the window could not start
    /// or the screenshot asked for was not written.
    public static bool Run(OssDevSettings settings, string? screenshotPath, int? frames, TextWriter error)
    {
        var log = new Log(null, new ConsoleLogSink());
        var world = new World(new WorldOptions { Log = log, Folders = AppFolders.Create(), ScreenWidth = 1280, ScreenHeight = 720 });
        world.MakeCurrent();
        Build(world, settings);
        bool ok = RaylibHost.RunInWindow(world, new RaylibHostOptions
        {
            Title = "QZ release tools",
            FontPath = Path.Combine(AppContext.BaseDirectory, FontPath),
            PreloadText = Texts,
            Frames = frames,
            ScreenshotPath = screenshotPath,
            FixedStep = screenshotPath is not null,
        });
        if (!ok)
        {
            error.WriteLine(screenshotPath is null ? "the window could not start" : "the window could not start or the screenshot was not written");
        }

        return ok;
    }

    /// The scene with the two cameras it is drawn through, as the game's canvases are.
    public static void Build(World world, OssDevSettings settings)
    {
        var main = world.Create("MainCamera").AddComponent<Camera>();
        main.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
        main.BackgroundColor = OssDevScene.Background;
        world.Create("UICamera").AddComponent<Camera>().Role = CameraRole.Ui;
        OssDevScene.Build(world, settings);
    }
}
