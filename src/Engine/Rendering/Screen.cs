namespace QZ.Engine.Rendering;

/// Size of the output in pixels; the host updates it when the window changes.
public sealed class Screen
{
    public Screen(int width, int height) => SetSize(width, height);

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// True while the host shows the world fullscreen.
    public bool FullScreen { get; set; }

    /// Whether the window has the keyboard focus; always true without a window.
    public bool Focused { get; set; } = true;

    /// Full screen asked for by the game; the host applies it once and clears it.
    public bool? RequestedFullScreen { get; set; }

    /// Whether the host waits for the display's refresh; the host applies changes.
    public bool VSync { get; set; }

    public void SetSize(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
