using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// The native window and its GL context. One per process (Raylib keeps global state).
public sealed class RaylibWindow : IDisposable
{
    private readonly List<KeyboardKey> pressed = [];
    private bool open;

    /// <exception cref="InvalidOperationException">No display to open a window on.</exception>
    public RaylibWindow(string title, int width, int height)
    {
        if (X11Display.Problem(out nint held) is { } problem)
        {
            throw new InvalidOperationException($"no display to open a window on ({problem}); use --headless to run without one");
        }

        try
        {
            // Raylib's own log goes to stdout; only its warnings matter to us.
            Rl.SetTraceLogLevel(TraceLogLevel.Warning);
            Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
            Rl.InitWindow(width, height, title);
        }
        finally
        {
            X11Display.Release(held);
        }
        if (!Rl.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is a display available?)");
        }

        open = true;
        // Escape belongs to the game (closing panels), not to Raylib's quit shortcut.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(320, 180);
    }

    public int Width => Rl.GetScreenWidth();

    public int Height => Rl.GetScreenHeight();

    /// True once the user asked to close the window.
    public bool CloseRequested => Rl.WindowShouldClose();

    /// The keys pressed since the last call, in order. Read from Raylib's queue of key
    /// presses rather than its per-frame key state, so that a press and release that fall
    /// between two frames still count.
    public IReadOnlyList<KeyboardKey> DrainPressedKeys()
    {
        pressed.Clear();
        for (int key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
        }

        return pressed;
    }

    /// F11 or Alt+Enter among the pressed keys switch between the window and borderless full
    /// screen; true when they did.
    public bool HandleFullscreenKeys(IReadOnlyList<KeyboardKey> pressedKeys)
    {
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (!pressedKeys.Contains(KeyboardKey.F11) && !(alt && pressedKeys.Contains(KeyboardKey.Enter)))
        {
            return false;
        }

        Rl.ToggleBorderlessWindowed();
        return true;
    }

    /// Whether the window covers its monitor (borderless or exclusive full screen).
    public bool FullScreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();

    /// The game's requests: full screen (once) and vertical sync.
    public void Apply(QZ.Engine.Rendering.Screen screen)
    {
        if (screen.RequestedFullScreen is bool full)
        {
            screen.RequestedFullScreen = null;
            if (full != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                Rl.ToggleBorderlessWindowed();
            }
        }
        if (screen.VSync != vsync)
        {
            vsync = screen.VSync;
            if (vsync)
            {
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    private bool vsync;

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        Rl.CloseWindow();
    }
}
