using QZ.Engine.Rendering;

namespace QZ.Engine.Particles;

/// A colour at a normalised time of a <see cref="ColorGradient"/>.
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}
