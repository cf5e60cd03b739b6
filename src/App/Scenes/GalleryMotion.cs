using System.Numerics;
using QZ.Engine.Scene;

namespace QZ.App.Scenes;

/// Keeps a gallery sprite moving the way it moves in play: projectiles glide back and forth or
/// circle with their trail, sparks and stars spin, glows pulse.
public sealed class GalleryMotion : Component
{
    public enum Kind { Glide, Spin, Pulse, Orbit }

    public Kind Motion;
    public Vector3 Home;
    public float Reach = 0.4f;
    public float BaseScale = 1;

    protected override void FrameTick()
    {
        float t = (float)World!.Time.Now;
        switch (Motion)
        {
            case Kind.Glide:
                Transform.Position = Home + new Vector3(MathF.Sin(t * 2.5f) * Reach, 0, 0);
                break;
            case Kind.Orbit:
                // Round an ellipse, nose first, so a trail always streams behind.
                Transform.Position = Home + new Vector3(MathF.Cos(t * 2.5f) * Reach, MathF.Sin(t * 2.5f) * Reach * 0.5f, 0);
                Transform.LocalRotation = MathF.Atan2(MathF.Cos(t * 2.5f) * 0.5f, -MathF.Sin(t * 2.5f)) * 180 / MathF.PI;
                break;
            case Kind.Spin:
                Transform.LocalRotation = t * 90 % 360;
                break;
            default:
                float s = BaseScale * (0.85f + 0.15f * MathF.Sin(t * 4));
                Transform.LocalScale = new Vector3(s, s, 1);
                break;
        }
    }
}
