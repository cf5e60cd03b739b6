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
    private readonly Func<string, float, float> previousMeasure;
    private readonly bool ownsWindow;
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
        previousMeasure = UI.TextMeasure.Width;
        // Layout measures text exactly as it is drawn.
        UI.TextMeasure.Width = renderer.Font.LayoutWidth;
    }

    /// Opens the window and loads the font.
    /// <exception cref="InvalidOperationException">No window can be opened (no display).</exception>
    public static RaylibHost Open(World world, RaylibHostOptions options)
    {
        var window = new RaylibWindow(options.Title, options.Width, options.Height);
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

    /// Runs a world in a window that is already open, which stays open when the host is
    /// disposed (one window per process: tests run several hosts in it one after another).
    /// Options that open the window (title, size) are not used.
    public static RaylibHost Attach(World world, RaylibHostOptions options, RaylibWindow window)
        => Create(world, options, window, ownsWindow: false);

    private static RaylibHost Create(World world, RaylibHostOptions options, RaylibWindow window, bool ownsWindow)
    {
        var font = new FontAtlas(options.FontPath, options.FontBakeSize, options.PreloadText);
        return new RaylibHost(world, options, window, new RaylibRenderer(font, world.Log), ownsWindow);
    }

    /// The font every text is drawn with; <see cref="FontAtlas.Measure"/> gives text widths
    /// for layout.
    public FontAtlas Font => renderer.Font;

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
            window.HandleFullscreenKeys();
            window.Apply(World.Screen);
            World.Screen.SetSize(window.Width, window.Height);
            World.Screen.FullScreen = Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();
            World.Screen.Focused = Rl.IsWindowFocused();

            Rl.BeginDrawing();
            RunFrame(FrameSeconds());
            bool last = LimitReached();
            if (last && options.ScreenshotPath is { } path)
                ScreenshotWritten = TakeScreenshot(path);
            else if (Rl.IsKeyPressed(KeyboardKey.F12) && options.ScreenshotFolder is { } folder)
                TakeScreenshot(Path.Combine(folder, $"qz-{World.Time.Clock.UtcNow:yyyyMMdd-HHmmss}-{Frames}.png"));
            Rl.EndDrawing();

            renderer.EndFrame();
            audio.Tick();
            if (last)
                break;
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        if (ReferenceEquals(World.Audio, audio))
            World.Audio = new Audio.NullAudioDevice();
        if (World.App.Clipboard is RaylibClipboard)
            World.App.Clipboard = new MemoryClipboard();
        if (UI.TextMeasure.Width == (Func<string, float, float>)renderer.Font.LayoutWidth)
            UI.TextMeasure.Width = previousMeasure;
        audio.Dispose();
        renderer.Dispose();
        if (ownsWindow)
            window.Dispose();
    }

    private double FrameSeconds()
    {
        if (options.FixedStep)
            return 1.0 / FramesPerSecond;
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
            World.Log.Info($"screenshot written to {Path.GetFullPath(path)}");
        else
            World.Log.Error($"screenshot could not be written to {Path.GetFullPath(path)}");
        return written;
    }
}
