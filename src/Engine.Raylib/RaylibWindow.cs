using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace QZ.Engine.Raylib;

/// The native window and its GL context. One per process (Raylib keeps global state).
public sealed class RaylibWindow : IDisposable
{
    private bool open;

    /// <exception cref="InvalidOperationException">No display to open a window on.</exception>
    public RaylibWindow(string title, int width, int height)
    {
        if (X11Display.Problem() is { } problem)
            throw new InvalidOperationException($"no display to open a window on ({problem}); use --headless to run without one");
        // Raylib's own log goes to stdout; only its warnings matter to us.
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        Rl.SetConfigFlags(ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
            throw new InvalidOperationException("the window could not be opened (is a display available?)");
        open = true;
        // Escape belongs to the game (closing panels), not to Raylib's quit shortcut.
        Rl.SetExitKey(KeyboardKey.Null);
        Rl.SetWindowMinSize(320, 180);
    }

    public int Width => Rl.GetScreenWidth();

    public int Height => Rl.GetScreenHeight();

    /// True once the user asked to close the window.
    public bool CloseRequested => Rl.WindowShouldClose();

    /// F11 or Alt+Enter switch between the window and borderless full screen.
    public void HandleFullscreenKeys()
    {
        bool alt = Rl.IsKeyDown(KeyboardKey.LeftAlt) || Rl.IsKeyDown(KeyboardKey.RightAlt);
        if (Rl.IsKeyPressed(KeyboardKey.F11) || (alt && Rl.IsKeyPressed(KeyboardKey.Enter)))
            Rl.ToggleBorderlessWindowed();
    }

    /// The game's requests: full screen (once) and vertical sync.
    public void Apply(QZ.Engine.Rendering.Screen screen)
    {
        if (screen.RequestedFullScreen is bool full)
        {
            screen.RequestedFullScreen = null;
            if (full != Rl.IsWindowState(ConfigFlags.BorderlessWindowMode))
                Rl.ToggleBorderlessWindowed();
        }
        if (screen.VSync != vsync)
        {
            vsync = screen.VSync;
            if (vsync)
                Rl.SetWindowState(ConfigFlags.VSyncHint);
            else
                Rl.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private bool vsync;

    public void Dispose()
    {
        if (!open)
            return;
        open = false;
        Rl.CloseWindow();
    }
}
