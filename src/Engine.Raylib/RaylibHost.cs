using QZ.Engine.Platform;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// Runs a world in a native window at 60 frames per second: polls input, steps the world,
/// draws its draw list, and handles the full-screen keys (F11, Alt+Enter), the window size and
/// screenshots (the last frame of a capped run, or F12).
/// The world gets the window's clipboard and audio device for as long as the host lives.
public sealed class RaylibHost : GameHost, IDisposable
{
    public const int FramesPerSecond = 60;

    // A stall (a breakpoint, a dragged window) must not become one huge step.
    private const double MaxFrameSeconds = 0.1;

    private readonly RaylibWindow window;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudioDevice audio;
    private readonly RaylibHostOptions options;
    private readonly bool ownsWindow;
    private readonly FrameOverlay overlay = new();
    private readonly Time.LockstepPacer pacer = new(1.0 / FramesPerSecond);
    private bool disposed;

    private RaylibHost(World world, RaylibHostOptions options, RaylibWindow window, RaylibRenderer renderer, bool ownsWindow)
        : base(world, renderer, new RaylibInput())
    {
        this.ownsWindow = ownsWindow;
        this.options = options;
        this.window = window;
        this.renderer = renderer;
        audio = new RaylibAudioDevice(world.Log);
        world.Audio = audio;
        world.App.Clipboard = new RaylibClipboard();
        renderer.UiWorld = world;
        // The world's layout measures text exactly as it is drawn.
        UI.TextMeasure.Use(world, renderer.Font.LayoutWidth);
        FrameMeasured += overlay.Add;
        if (options.FrameFigures is { } sink)
        {
            FrameMeasured += sink;
        }
    }

    /// Opens the window and loads the font.
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    public static RaylibHost Open(World world, RaylibHostOptions options)
    {
        var window = new RaylibWindow(options.Title, options.Width, options.Height);
        world.Log.Info($"window open: {window.Width}x{window.Height}");
        try
        {
            return Create(world, options, window, ownsWindow: true);
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// Opens the window, runs the world in it until it stops, and closes it. False when the
    /// window could not start ("the window could not start: …" in the world's log) or a
    /// screenshot that was asked for was not written.
    public static bool RunInWindow(World world, RaylibHostOptions options)
    {
        RaylibHost host;
        try
        {
            host = Open(world, options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            world.Log.Error($"the window could not start: {e.Message}");
            return false;
        }
        using (host)
        {
            host.Run();
            return options.ScreenshotPath is null || host.ScreenshotWritten;
        }
    }

    /// Runs a world in a window that is already open, which stays open when the host is
    /// disposed (one window per process: tests run several hosts in it one after another).
    /// Options that open the window (title, size) are not used.
    public static RaylibHost Attach(World world, RaylibHostOptions options, RaylibWindow window)
        => Create(world, options, window, ownsWindow: false);

    private static RaylibHost Create(World world, RaylibHostOptions options, RaylibWindow window, bool ownsWindow)
    {
        var font = new FontAtlas(options.FontPath, options.FontBakeSize, options.PreloadText);
        var renderer = new RaylibRenderer(font, world.Log) { PackWorldSprites = options.PackWorldSprites };
        return new RaylibHost(world, options, window, renderer, ownsWindow);
    }

    /// The font every text is drawn with; <see cref="FontAtlas.Measure"/> gives text widths
    /// for layout.
    public FontAtlas Font => renderer.Font;

    /// Draw calls of the last frame's world and UI items, as the renderer counted them.
    public int DrawCalls => renderer.DrawCalls;

    /// Whether world sprites are drawn from shared atlas pages (see <see cref="SpriteAtlas"/>).
    public bool PackWorldSprites
    {
        get => renderer.PackWorldSprites;
        set => renderer.PackWorldSprites = value;
    }

    /// Whether the last run wrote its screenshot.
    public bool ScreenshotWritten { get; private set; }

    /// Runs until the window closes, the world asks to quit, or a frame or time limit is reached.
    public void Run()
    {
        Rl.SetTargetFPS(FramesPerSecond);
        while (!World.App.QuitRequested)
        {
            if (window.CloseRequested)
            {
                World.App.Quit();
                break;
            }
            var pressed = window.DrainPressedKeys();
            if (window.HandleFullscreenKeys(pressed))
            {
                World.Log.Info(window.FullScreen ? "full screen on" : "full screen off");
            }

            window.Apply(World.Screen);
            World.Screen.SetSize(window.Width, window.Height);
            World.Screen.FullScreen = window.FullScreen;
            World.Screen.Focused = Rl.IsWindowFocused();

            if (pressed.Contains(KeyboardKey.F3))
            {
                overlay.Visible = !overlay.Visible;
            }

            MeasureFrames = overlay.Visible || options.FrameFigures != null;

            Rl.BeginDrawing();
            RunPacedFrame();
            overlay.Draw(window.Width);
            // A quit asked for during the frame (the game, or a test's pilot) makes it the last one.
            bool last = LimitReached() || World.App.QuitRequested;
            if (last && options.ScreenshotPath is { } path)
            {
                ScreenshotWritten = TakeScreenshot(path);
            }
            else if (pressed.Contains(KeyboardKey.F12) && options.ScreenshotFolder is { } folder)
            {
                TakeScreenshot(Path.Combine(folder, $"qz-{World.Time.Clock.UtcNow:yyyyMMdd-HHmmss}-{Frames}.png"));
            }

            Rl.EndDrawing();

            renderer.EndFrame();
            audio.Tick();
            if (last)
            {
                break;
            }
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        if (ReferenceEquals(World.Audio, audio))
        {
            World.Audio = new Audio.NullAudioDevice();
        }

        if (World.App.Clipboard is RaylibClipboard)
        {
            World.App.Clipboard = new MemoryClipboard();
        }

        UI.TextMeasure.Use(World, null);
        audio.Dispose();
        renderer.Dispose();
        if (ownsWindow)
        {
            window.Dispose();
        }
    }

    // A stage being recorded asks for whole frames: as many as the clock has run, a few at
    // most per picture, so the game keeps time on a machine that draws slower than it plays.
    private void RunPacedFrame()
    {
        if (options.FixedStep || !World.Time.WholeFrames)
        {
            pacer.Reset();
            RunFrame(FrameSeconds());
            return;
        }

        double measured = Rl.GetFrameTime();
        int steps = pacer.Steps(measured <= 0 ? pacer.FrameSeconds : Math.Min(measured, MaxFrameSeconds));
        for (int i = 1; i < steps; i++)
        {
            StepWithoutDrawing(pacer.FrameSeconds);
        }

        // A picture comes every time; with no whole frame due it shows the world as it stands.
        if (steps == 0)
        {
            DrawWithoutStepping();
        }
        else
        {
            RunFrame(pacer.FrameSeconds);
        }
    }

    private double FrameSeconds()
    {
        if (options.FixedStep)
        {
            return 1.0 / FramesPerSecond;
        }

        double measured = Rl.GetFrameTime();
        // The first frame has no measurement yet.
        return measured <= 0 ? 1.0 / FramesPerSecond : Math.Min(measured, MaxFrameSeconds);
    }

    private bool LimitReached() =>
        (options.Frames is int frames && Frames >= frames)
        || (options.Seconds is double seconds && World.Time.UnscaledNow + Time.WorldTime.Epsilon >= seconds);

    private bool TakeScreenshot(string path)
    {
        // Read the back buffer before it is presented; after the swap its content is undefined.
        Rlgl.DrawRenderBatchActive();
        bool written = Screenshot.Save(path);
        if (written)
        {
            World.Log.Info($"screenshot written to {Path.GetFullPath(path)}");
        }
        else
        {
            World.Log.Error($"screenshot could not be written to {Path.GetFullPath(path)}");
        }

        return written;
    }
}
