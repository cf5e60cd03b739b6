using QZ.App.Scenes;
using QZ.App.Settings;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Raylib;

namespace QZ.App;

/// The desktop app: reads the settings, builds the world with its first scene and runs it in
/// the window or headless.
public static class AppMain
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadSettings = 2;

    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// Where the font ships, relative to the app's folder.
    public static readonly string FontPath = Path.Combine("Fonts", "wqy-microhei.ttf");

    public static int Run(string[] args)
    {
        AppSettings settings;
        DevScenes.Entry scene;
        try
        {
            settings = SettingsLoader.Load(args, AppContext.BaseDirectory, Environment.GetEnvironmentVariables());
            scene = PickScene(settings.DevScene);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"QZ: {e.Message}");
            return ExitBadSettings;
        }

        AppFolders folders;
        try
        {
            folders = AppFolders.Create(settings.DataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string what = settings.DataDir is null ? "the user data folder" : "setting '--data-dir'";
            Console.Error.WriteLine($"QZ: {what} cannot be used: {e.Message}");
            return settings.DataDir is null ? ExitFailure : ExitBadSettings;
        }
        var log = Log.ForApp(folders);
        var world = new World(new WorldOptions
        {
            Log = log,
            Folders = folders,
            ScreenWidth = WindowWidth,
            ScreenHeight = WindowHeight,
        });
        QuitSignal.Install();
        world.Create("QuitSignal").AddComponent<QuitSignal>();
        StageScene.Settings = settings;
        scene.Build(world);

        try
        {
            return settings.Headless ? RunHeadless(world, settings) : RunWindow(world, settings, scene);
        }
        finally
        {
            Shutdown(world);
            foreach (var sink in log.Sinks.OfType<IDisposable>())
                sink.Dispose();
        }
    }

    private static DevScenes.Entry PickScene(string? name)
    {
        name ??= TitleScene.Name;
        if (DevScenes.All.TryGetValue(name, out var entry))
            return entry;
        throw new SettingsException($"setting '--dev-scene' names no scene: '{name}' (known: {string.Join(", ", DevScenes.All.Keys)})");
    }

    private static int RunHeadless(World world, AppSettings settings)
    {
        HeadlessRunner.Run(world, settings);
        return ExitOk;
    }

    private static int RunWindow(World world, AppSettings settings, DevScenes.Entry scene)
    {
        RaylibHost host;
        try
        {
            host = RaylibHost.Open(world, new RaylibHostOptions
            {
                Width = WindowWidth,
                Height = WindowHeight,
                FontPath = Path.Combine(AppContext.BaseDirectory, FontPath),
                PreloadText = scene.Texts,
                Frames = settings.Frames,
                Seconds = settings.Seconds,
                ScreenshotPath = settings.ScreenshotPath,
                ScreenshotFolder = Path.Combine(world.App.Folders.PersistentDataPath, "Screenshots"),
                FixedStep = settings.ScreenshotPath is not null,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            world.Log.Error($"the window could not start: {e.Message}");
            return ExitFailure;
        }
        using (host)
        {
            host.Run();
            return settings.ScreenshotPath is null || host.ScreenshotWritten ? ExitOk : ExitFailure;
        }
    }

    /// Destroys every object so their destroy hooks run, as when the app's scene unloads.
    private static void Shutdown(World world)
    {
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
        {
            foreach (var root in scene.Roots.ToList())
                root.Destroy();
        }
        world.Step(0);
    }
}
