using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.Engine.Rendering;

/// An orthographic camera looking at its object's position. World cameras show about 100 pixels
/// per unit at 1080p (<see cref="OrthographicSize"/> 5.4); the UI camera draws the interface on top.
/// Screen points are pixels, origin bottom-left, y up; z of a screen point carries the world z.
public sealed class Camera : Component
{
    /// Half of the visible height in world units.
    public float OrthographicSize { get; set; } = CameraView.DefaultOrthographicSize;

    public CameraRole Role { get; set; } = CameraRole.World;

    /// Colour the screen is cleared to before a world camera draws.
    public Color BackgroundColor { get; set; } = Color.Black;

    /// The view of this frame for a screen.
    public CameraView View(Screen screen)
    {
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), OrthographicSize, screen.Width, screen.Height);
    }

    /// Screen pixels per world unit on the world's screen.
    public float PixelsPerUnit => View(ScreenOf()).PixelsPerUnit;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = View(ScreenOf()).WorldToScreen(new Vector2(world.X, world.Y));
        return new Vector3(s, world.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var w = View(ScreenOf()).ScreenToWorld(new Vector2(screen.X, screen.Y));
        return new Vector3(w, screen.Z);
    }

    /// World point to viewport coordinates (0..1 across the screen, origin bottom-left).
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var screen = ScreenOf();
        var s = View(screen).WorldToScreen(new Vector2(world.X, world.Y));
        return new Vector3(s.X / screen.Width, s.Y / screen.Height, world.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var screen = ScreenOf();
        return ScreenToWorldPoint(new Vector3(viewport.X * screen.Width, viewport.Y * screen.Height, viewport.Z));
    }

    private Screen ScreenOf() => World?.Screen ?? new Screen(1920, 1080);

    internal override void OnLive(World world) => world.AddCamera(this);

    internal override void OnUnlive(World world) => world.RemoveCamera(this);
}
