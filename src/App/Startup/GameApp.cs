using QZ.App.Settings;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Raylib;

namespace QZ.App.Startup;

/// The game as the README's command runs it: the embedded services unless remote ones are
/// configured, the first scene with the start-up component, the window (or headless) loop,
/// and on quit the start-up component's shutdown before the services stop.
public static class GameApp
{
    /// `extend` runs on the world before the first scene is built; `dataPath` is the folder
    /// with the built content, the app's own folder by default (test drivers set both).
    public static int Run(string[] args, Action<World>? extend = null, string? dataPath = null)
    {
        dataPath = Path.GetFullPath(dataPath ?? AppContext.BaseDirectory);
        AppSettings settings;
        try
        {
            settings = SettingsLoader.Load(args, dataPath, Environment.GetEnvironmentVariables());
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"QZ: {e.Message}");
            return AppMain.ExitBadSettings;
        }
        if (settings.DevScene != null)
            return AppMain.Run(args);

        AppFolders folders;
        try
        {
            folders = AppFolders.Create(settings.DataDir, dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string what = settings.DataDir is null ? "the user data folder" : "setting '--data-dir'";
            Console.Error.WriteLine($"QZ: {what} cannot be used: {e.Message}");
            return settings.DataDir is null ? AppMain.ExitFailure : AppMain.ExitBadSettings;
        }
        var log = Log.ForApp(folders);
        try
        {
            return RunWithServices(settings, folders, log, extend);
        }
        finally
        {
            foreach (var sink in log.Sinks.OfType<IDisposable>())
                sink.Dispose();
        }
    }

    private static int RunWithServices(AppSettings settings, AppFolders folders, Log log, Action<World>? extend)
    {
        EmbeddedServices services;
        try
        {
            services = EmbeddedServices.StartAsync(settings, folders, log).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.Error("the embedded services could not start: " + e.Message);
            return AppMain.ExitFailure;
        }
        try
        {
            var world = new World(new WorldOptions { Log = log, Folders = folders, ScreenWidth = AppMain.WindowWidth, ScreenHeight = AppMain.WindowHeight });
            world.MakeCurrent();
            QuitSignal.Install();
            world.Create("QuitSignal").AddComponent<QuitSignal>();
            ClientSetup.Configure(world, services);
            extend?.Invoke(world);
            GameStartScene.Build(world);
            try
            {
                return settings.Headless ? RunHeadless(world, settings) : RunWindow(world, settings);
            }
            finally
            {
                Shutdown(world);
            }
        }
        finally
        {
            // After the client's shutdown, so the server has its leave notice before it flushes.
            services.DisposeAsync().AsTask().GetAwaiter().GetResult();
            log.Info("QZ stopped");
        }
    }

    private static int RunHeadless(World world, AppSettings settings)
    {
        HeadlessRunner.Run(world, settings);
        return AppMain.ExitOk;
    }

    private static int RunWindow(World world, AppSettings settings)
    {
        RaylibHost host;
        try
        {
            host = RaylibHost.Open(world, new RaylibHostOptions
            {
                FontPath = Path.Combine(world.App.Folders.DataPath, AppMain.FontPath),
                Frames = settings.Frames,
                Seconds = settings.Seconds,
                ScreenshotPath = settings.ScreenshotPath,
                // F12 in the game writes here, as in the developer scenes.
                ScreenshotFolder = Path.Combine(world.App.Folders.PersistentDataPath, "Screenshots"),
                // Game time follows the clock even for a screenshot run: the server and the
                // patch host answer in real time, so a capped run must wait for them in real time.
                FixedStep = false,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            world.Log.Error($"the window could not start: {e.Message}");
            return AppMain.ExitFailure;
        }
        using (host)
        {
            host.Run();
            return settings.ScreenshotPath is null || host.ScreenshotWritten ? AppMain.ExitOk : AppMain.ExitFailure;
        }
    }

    /// Destroys every object so their destroy hooks run (the start-up component's shutdown
    /// order among them), as when the app's scene unloads.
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
