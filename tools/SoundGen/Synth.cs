/*
 * Builds sounds by adding voices, each described by a Layer, into a buffer the caller owns.
 * Layer.Parse makes and checks a voice from text settings; Synth.Render repeats it in time, and
 * RenderOne computes its samples: pitch, waveform, low-pass, high-pass, then envelope and volume.
 * The noise word is the only state kept between calls, and noise and pluck voices advance it, so
 * equal output needs the same Seed and the same order of Render calls.
 */
using System.Globalization;

namespace QZ.SoundGen;

/// One voice of an effect: a wave swept between two frequencies under an attack and decay,
/// optionally filtered, with vibrato and repeats.
public sealed record Layer(string Wave, float F0, float F1, float Start, float Dur, float Vol, float Attack, float Curve,
    float Lp0, float Lp1, float Hp, float VibDepth, float VibRate, int Repeat, float Gap)
{
    public static Layer Parse(IReadOnlyDictionary<string, string> p, string where)
    {
        // A missing key takes the fallback, while a key with a malformed or infinite value stops
        // the parse.
        float F(string key, float fallback)
        {
            if (!p.TryGetValue(key, out var v))
            {
                return fallback;
            }

            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) || !float.IsFinite(f))
            {
                throw new FormatException($"{where}: {key}={v} is not a number");
            }

            return f;
        }
        string wave = p.GetValueOrDefault("wave", "sine");
        if (wave is not ("sine" or "triangle" or "square" or "saw" or "noise" or "pluck"))
        {
            throw new FormatException($"{where}: unknown wave {wave}");
        }

        float[] vib = p.TryGetValue("vib", out var vs) ? vs.Split(',').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray() : [0, 0];
        float f0 = F("f0", 440);
        // f1 falls back to f0 and lp1 to lp0, so giving only the first of a pair holds it steady.
        // A filter setting of 0 leaves that filter off.
        var layer = new Layer(wave, f0, F("f1", f0), F("start", 0), F("dur", 0.2f), F("vol", 0.5f), F("attack", 0.005f), F("curve", 2),
            F("lp0", 0), F("lp1", F("lp0", 0)), F("hp", 0), vib[0], vib.Length > 1 ? vib[1] : 0, (int)F("repeat", 1), F("gap", 0));
        // A negative start would index before the buffer.
        if (layer.Dur <= 0 || layer.Dur > 10 || layer.Start < 0 || layer.Repeat is < 1 or > 32)
        {
            throw new FormatException($"{where}: dur, start or repeat out of range");
        }

        return layer;
    }
}

/// A tiny deterministic synthesiser: everything comes from the parameters and a seed.
public sealed class Synth(int rate)
{
    public int Rate { get; } = rate;

    private uint noise = 0x9E3779B9;

    public void Seed(string name)
    {
        // FNV-1a, so the same name always gives the same noise.
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }

        // The generator would stay at zero for good once its state was zero, so the lowest bit is
        // forced on.
        noise = h | 1;
    }

    /// <summary>
    /// One xorshift step, scaled from the whole uint range to -1..1.
    /// </summary>
    private float Noise()
    {
        noise ^= noise << 13;
        noise ^= noise >> 17;
        noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2 - 1;
    }

    public void Render(float[] into, Layer l)
    {
        for (int r = 0; r < l.Repeat; r++)
        {
            RenderOne(into, l, l.Start + r * (l.Dur + l.Gap));
        }
    }

    private void RenderOne(float[] into, Layer l, float start)
    {
        int n = (int)(l.Dur * Rate), s0 = (int)(start * Rate);
        double phase = 0;
        float lp = 0, hpIn = 0, hpOut = 0;
        float[]? string_ = null;
        int pos = 0;
        // The length of the line sets the pitch: at a rate of 22050, 440 Hz needs 50 samples. It
        // comes from F0 alone, so sweep and vibrato do not bend a pluck.
        if (l.Wave == "pluck")
        {
            // Karplus-Strong: a burst of noise in a delay line, averaged as it circulates.
            string_ = new float[Math.Max(2, (int)(Rate / l.F0))];
            for (int i = 0; i < string_.Length; i++)
            {
                string_[i] = Noise();
            }
        }
        // Samples past the end of the buffer are dropped, so its length decides where a voice is
        // cut.
        for (int i = 0; i < n && s0 + i < into.Length; i++)
        {
            float t = i / (float)Rate, u = i / (float)n;
            // Sweeps by equal ratios in equal times: from 200 to 800 Hz it passes 400 halfway.
            float f = l.F0 * MathF.Pow(l.F1 / l.F0, u);
            if (l.VibDepth != 0)
            {
                // The depth is in semitones, so 12 would swing an octave each way.
                f *= MathF.Pow(2, l.VibDepth / 12 * MathF.Sin(2 * MathF.PI * l.VibRate * t));
            }

            // Summed step by step, so that a changing frequency bends the wave without a jump.
            phase += f / Rate;
            float p = (float)(phase - Math.Floor(phase));
            float v = l.Wave switch
            {
                "sine" => MathF.Sin(2 * MathF.PI * p),
                "triangle" => 4 * MathF.Abs(p - 0.5f) - 1,
                "square" => p < 0.5f ? 0.8f : -0.8f,
                "saw" => 2 * p - 1,
                "noise" => Noise(),
                _ => 0,
            };
            if (string_ != null)
            {
                int next = (pos + 1) % string_.Length;
                v = string_[pos];
                // Averaging neighbours dulls the tone as it circulates, and 0.498 in place of 0.5
                // takes off 0.4% more, so the string fades.
                string_[pos] = (string_[pos] + string_[next]) * 0.498f;
                pos = next;
            }
            if (l.Lp0 > 0)
            {
                float cutoff = l.Lp0 * MathF.Pow(l.Lp1 / l.Lp0, u);
                // The share of the way to the input that the output moves in one sample: about
                // 0.29 for 1200 Hz at a rate of 22050.
                float a = 1 - MathF.Exp(-2 * MathF.PI * cutoff / Rate);
                lp += a * (v - lp);
                v = lp;
            }
            if (l.Hp > 0)
            {
                float a = 1 / (1 + 2 * MathF.PI * l.Hp / Rate);
                // Passes on changes between samples while a steady level dies away.
                hpOut = a * (hpOut + v - hpIn);
                hpIn = v;
                v = hpOut;
            }
            // Rises linearly during the attack, then falls from 1 to 0 along a power curve: with a
            // curve of 2, halfway down is 0.25. The inner limits prevent a division by zero when
            // the attack fills the duration, and a negative base for Pow.
            float env = t < l.Attack ? t / l.Attack : MathF.Pow(Math.Max(0, 1 - (t - l.Attack) / Math.Max(1e-4f, l.Dur - l.Attack)), l.Curve);
            into[s0 + i] += v * env * l.Vol;
        }
    }
}
