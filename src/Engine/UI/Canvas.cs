using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.UI;

/// Root of a UI tree drawn in screen space above the world. Its rectangle is the screen
/// measured in canvas units, so layouts authored for the reference resolution keep their size
/// relative to the screen on any window.
public sealed class Canvas : Component
{
    private Vector2? screenSize;

    /// Window size in pixels: the world's screen unless set.
    public Vector2 ScreenSize
    {
        get => screenSize ?? (World is { } w && w.Screen.Width > 0 ? new Vector2(w.Screen.Width, w.Screen.Height) : CanvasScale.Reference);
        set => screenSize = value;
    }

    public Vector2 ReferenceResolution { get; set; } = CanvasScale.Reference;

    /// Canvases with a higher order draw later (on top) and get clicks first.
    public int SortOrder { get; set; }

    /// Screen pixels per canvas unit.
    public float ScaleFactor => CanvasScale.Factor(ScreenSize, ReferenceResolution);

    public Vector2 Size => CanvasScale.CanvasSize(ScreenSize, ReferenceResolution);

    public UIRect RootRect => new(0, 0, Size.X, Size.Y);

    /// Screen pixels (origin lower-left, y up, as the input reports them) to canvas units.
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}
