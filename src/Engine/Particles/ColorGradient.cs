/*
 * Blends between the two keys around a time: the scan stops at the first key at or after it, and
 * times outside the keys take the nearest end's colour.
 */
using QZ.Engine.Rendering;

namespace QZ.Engine.Particles;

/// A colour over normalised time 0..1, linear between keys given in time order. No keys: white.
public sealed class ColorGradient
{
    public GradientKey[] keys = [];

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys) => this.keys = keys;

    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0)
        {
            return Color.White;
        }

        if (t <= k[0].time)
        {
            return k[0].color;
        }

        for (int i = 1; i < k.Length; i++)
        {
            if (t <= k[i].time)
            {
                // Keys at 0.2 and 0.6 with t 0.3 give 0.1 / 0.4 = 0.25, a quarter of the way to
                // the later key.
                float span = k[i].time - k[i - 1].time;
                return Color.Lerp(k[i - 1].color, k[i].color, span <= 0 ? 1f : (t - k[i - 1].time) / span);
            }
        }
        return k[^1].color;
    }
}
