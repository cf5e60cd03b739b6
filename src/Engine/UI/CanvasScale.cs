using System.Numerics;

namespace QZ.Engine.UI;

/// Scales a canvas authored for a reference resolution to the screen. The scale is the
/// smaller of the two ratios, so the whole reference area stays visible; on a screen of another
/// aspect the canvas grows in the other direction and anchors spread the layout over it.
public static class CanvasScale
{
    public static readonly Vector2 Reference = new(1920, 1080);

    public static float Factor(Vector2 screen, Vector2 reference)
    {
        if (screen.X <= 0 || screen.Y <= 0)
        {
            return 1;
        }

        return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
    }

    /// Canvas size in canvas units for a screen in pixels.
    public static Vector2 CanvasSize(Vector2 screen, Vector2 reference) => screen / Factor(screen, reference);
}
