using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// Keeps a screen-space object at a fixed place relative to the screen's edges as the window
/// is resized: <see cref="Anchor"/> is a point of the screen in 0..1 (bottom-left origin) and
/// <see cref="Offset"/> a pixel offset from it.
public sealed class ScreenAnchor : Component
{
    public Vector2 Anchor { get; set; }

    public Vector2 Offset { get; set; }

    protected override void Start() => Place();

    // After every other tick of the frame, so the draw list sees this frame's screen size.
    protected override void LateTick() => Place();

    private void Place()
    {
        var screen = World!.Screen;
        var p = new Vector2(Anchor.X * screen.Width, Anchor.Y * screen.Height) + Offset;
        Transform.Position = new Vector3(p, Transform.Position.Z);
    }
}
