using QZ.Engine.Rendering;

namespace QZ.Engine.Animation;

/// A named frame animation: sprites shown one after the other at a frame rate.
public sealed class SpriteAnimation
{
    public string name = "";
    public Sprite[] frames = [];

    /// Frames per second.
    public float frameRate = 12f;
    public bool loop = true;

    /// Seconds one pass lasts.
    public float Duration => frames.Length == 0 || frameRate <= 0 ? 0 : frames.Length / frameRate;
}
