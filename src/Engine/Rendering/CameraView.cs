using System.Numerics;

namespace QZ.Engine.Rendering;

/// An orthographic view frozen for one frame: the centre it looks at, the half height it shows
/// and the screen it maps to. Screen points are pixels, origin bottom-left, y up.
/// <param name="Center">World point at the centre of the screen.</param>
/// <param name="OrthographicSize">Half of the visible height in world units.</param>
/// <param name="ScreenWidth">Screen width in pixels.</param>
/// <param name="ScreenHeight">Screen height in pixels.</param>
public readonly record struct CameraView(Vector2 Center, float OrthographicSize, int ScreenWidth, int ScreenHeight)
{
    /// Half height that gives 100 pixels per unit at 1080 pixels of height.
    public const float DefaultOrthographicSize = 5.4f;

    /// Screen pixels per world unit.
    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    /// Visible width in world units.
    public float WorldWidth => ScreenWidth / PixelsPerUnit;

    /// Visible height in world units.
    public float WorldHeight => 2f * OrthographicSize;

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - Center.X) * PixelsPerUnit + ScreenWidth * 0.5f, (world.Y - Center.Y) * PixelsPerUnit + ScreenHeight * 0.5f);

    public Vector2 ScreenToWorld(Vector2 screen) =>
        new((screen.X - ScreenWidth * 0.5f) / PixelsPerUnit + Center.X, (screen.Y - ScreenHeight * 0.5f) / PixelsPerUnit + Center.Y);

    /// A world view centred on the origin with the default size.
    public static CameraView Default(Screen screen) => new(Vector2.Zero, DefaultOrthographicSize, screen.Width, screen.Height);

    /// A view where one unit is one pixel and the origin is the bottom-left corner.
    public static CameraView Pixels(Screen screen) =>
        new(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f), screen.Height * 0.5f, screen.Width, screen.Height);
}
