using QZ.App.Scenes;
using QZ.App.Settings;
using QZ.App.Startup;
using QZ.Client.startup;
using QZ.Engine;
using QZ.Engine.Logging;
using QZ.Engine.Platform;
using QZ.Engine.Raylib;

namespace QZ.App;

/// The one launcher: reads the settings once, makes the folders and the log, then runs either
/// the game (the embedded services unless remote ones are configured, the first scene with the
/// start-up component) or a developer scene, in the window or headless. On quit every object is
/// destroyed (the start-up component's shutdown among them) before the services stop.
public static class AppMain
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitBadSettings = 2;

    public const int WindowWidth = 1280;
    public const int WindowHeight = 720;

    /// Where the font ships, relative to the app's folder.
    public static readonly string FontPath = Path.Combine("Fonts", "wqy-microhei.ttf");

    /// The folder F12 writes screenshots to, under the persistent folder.
    public const string ScreenshotFolderName = "Screenshots";

    /// `extend` runs on the world before the first scene is built; `dataPath` is the folder
    /// with the built content, the app's own folder by default (test drivers set both).
    public static int Run(string[] args, Action<World>? extend = null, string? dataPath = null)
    {
        dataPath = Path.GetFullPath(dataPath ?? AppContext.BaseDirectory);
        AppSettings settings;
        DevScenes.Entry? scene;
        try
        {
            settings = SettingsLoader.Load(args, dataPath, Environment.GetEnvironmentVariables());
            scene = settings.DevScene is null ? null : DevScenes.Find(settings.DevScene);
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine($"QZ: {e.Message}");
            return ExitBadSettings;
        }

        AppFolders folders;
        try
        {
            folders = AppFolders.Create(settings.DataDir, dataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string what = settings.DataDir is null ? "the user data folder" : "setting '--data-dir'";
            Console.Error.WriteLine($"QZ: {what} cannot be used: {e.Message}");
            return settings.DataDir is null ? ExitFailure : ExitBadSettings;
        }
        var log = Log.ForApp(folders);
        try
        {
            var run = new Launch(settings, folders, log, extend);
            if (AutoplayRun.Wanted(settings))
            {
                return settings.Player ? run.PlayerAutoplay() : run.Autoplay();
            }

            return scene is null ? run.Game() : run.DevScene(scene);
        }
        finally
        {
            foreach (var sink in log.Sinks.OfType<IDisposable>())
            {
                sink.Dispose();
            }
        }
    }

    private sealed class Launch(AppSettings settings, AppFolders folders, Log log, Action<World>? extend)
    {
        public int Game() => Game(world => GameStartScene.Build(world), settings, fixedStep: false);

        /// `--autoplay --player`: the game as a player starts it, with the bot at the controls.
        /// Stepped in whole frames like the other autoplay runs; `--seconds` limits the stage,
        /// not the run, which ends when the server has answered the settlement.
        public int PlayerAutoplay()
        {
            string? summary = null;
            int code = Game(world =>
            {
                var bot = world.Create("AutoplayPlayer").AddComponent<AutoplayPlayer>();
                bot.settings = settings;
                bot.onSummary = line =>
                {
                    Console.Out.WriteLine(line);
                    Console.Out.Flush();
                    summary = line;
                    world.App.Quit();
                };
                GameStartScene.Build(world);
            }, settings with { Seconds = null }, fixedStep: true);
            return code == ExitOk && summary != null ? ExitOk : ExitFailure;
        }

        private int Game(Action<World> build, AppSettings runSettings, bool fixedStep)
        {
            EmbeddedServices services;
            try
            {
                services = EmbeddedServices.StartAsync(settings, folders, log).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException or InvalidOperationException)
            {
                log.Error("the embedded services could not start: " + e.Message);
                return ExitFailure;
            }
            try
            {
                // A player's stages draw their seeds from this world: a new session, new stages.
                // Capped runs (tests, screenshots) keep the fixed seed and play alike every time.
                bool capped = fixedStep || runSettings.ScreenshotPath != null || runSettings.Frames != null || runSettings.Seconds != null;
                var world = NewWorld(capped ? 1 : System.Security.Cryptography.RandomNumberGenerator.GetInt32(int.MaxValue));
                ClientSetup.Configure(world, services, settings);
                extend?.Invoke(world);
                build(world);
                // Game time follows the clock even for a screenshot run: the server and the
                // patch host answer in real time, so a capped run must wait for them in real time.
                return RunToEnd(world, runSettings, preloadText: "", fixedStep);
            }
            finally
            {
                // After the client's shutdown, so the server has its leave notice before it flushes.
                services.DisposeAsync().AsTask().GetAwaiter().GetResult();
                log.Info("QZ stopped");
            }
        }

        public int DevScene(DevScenes.Entry scene)
        {
            var world = NewWorld();
            extend?.Invoke(world);
            StageScene.Settings = settings;
            scene.Build(world);
            // A dev scene answers to nothing outside, so a capped run draws the same picture anywhere.
            return RunToEnd(world, settings, scene.Texts, fixedStep: settings.ScreenshotPath is not null);
        }

        /// Autoplay, record and replay runs: the stage on its own, without the update and login,
        /// stepped in whole frames so they play alike headless and in any window.
        public int Autoplay()
        {
            var world = NewWorld();
            extend?.Invoke(world);
            StageScene.Settings = settings;
            AutoplayState state;
            var runSettings = settings;
            try
            {
                var replay = AutoplayRun.ReadReplay(settings);
                state = AutoplayRun.Build(world, settings, replay, Console.Out);
                // `--seconds` counts from the stage's start, which a player run's recording puts late.
                if (replay?.Clock is { } clock && settings.Seconds is double seconds)
                {
                    runSettings = settings with { Seconds = seconds + clock.UnscaledNow };
                }
            }
            catch (SettingsException e)
            {
                Console.Error.WriteLine($"QZ: {e.Message}");
                Shutdown(world);
                return ExitBadSettings;
            }
            if (state.Refusal != null)
            {
                Console.Error.WriteLine($"QZ: replay {settings.ReplayPath}: {state.Refusal}");
                Shutdown(world);
                return ExitFailure;
            }
            int code = RunToEnd(world, runSettings, AutoplayScene.Texts, fixedStep: true);
            return code == ExitOk && state.Summary != null ? ExitOk : ExitFailure;
        }

        private World NewWorld(int seed = 1)
        {
            var world = new World(new WorldOptions
            {
                Seed = seed,
                Log = log,
                Folders = folders,
                ScreenWidth = WindowWidth,
                ScreenHeight = WindowHeight,
            });
            // The plain managers' fallback for their world, before any object wakes.
            world.MakeCurrent();
            QuitSignal.Install();
            world.Create("QuitSignal").AddComponent<QuitSignal>();
            return world;
        }

        private int RunToEnd(World world, AppSettings settings, string preloadText, bool fixedStep)
        {
            PerfLog? perfLog = null;
            try
            {
                if (settings.PerfLogPath is { } perfPath)
                {
                    try
                    {
                        perfLog = PerfLog.Create(perfPath);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        log.Error($"the per-frame log cannot be written to {perfPath}: {e.Message}");
                        return ExitFailure;
                    }
                    log.Info($"per-frame figures go to {Path.GetFullPath(perfPath)}");
                }
                if (settings.Headless)
                {
                    HeadlessRunner.Run(world, settings, perfLog);
                    return ExitOk;
                }
                bool ok = RaylibHost.RunInWindow(world, new RaylibHostOptions
                {
                    Width = WindowWidth,
                    Height = WindowHeight,
                    FontPath = Path.Combine(folders.DataPath, FontPath),
                    PreloadText = preloadText,
                    Frames = settings.Frames,
                    Seconds = settings.Seconds,
                    ScreenshotPath = settings.ScreenshotPath,
                    ScreenshotFolder = Path.Combine(folders.PersistentDataPath, ScreenshotFolderName),
                    FixedStep = fixedStep,
                    FrameFigures = perfLog is null ? null : perfLog.Write,
                });
                return ok ? ExitOk : ExitFailure;
            }
            finally
            {
                perfLog?.Dispose();
                Shutdown(world);
            }
        }
    }

    /// Destroys every object so their destroy hooks run, as when the app's scene unloads.
    private static void Shutdown(World world)
    {
        foreach (var scene in new[] { world.ActiveScene, world.PersistentScene })
        {
            foreach (var root in scene.Roots.ToList())
            {
                root.Destroy();
            }
        }
        world.Step(0);
    }
}
