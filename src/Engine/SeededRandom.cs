namespace QZ.Engine;

/// The world's random source (xoshiro128**, seeded through SplitMix64), the same sequence for
/// the same seed on every machine. Integer draws are uniform over closed ranges.
public sealed class SeededRandom
{
    private uint s0, s1, s2, s3;

    public SeededRandom(int seed) => Reseed(seed);

    /// Restarts the sequence from a seed.
    public void Reseed(int seed)
    {
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x);
        s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x);
        s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0)
        {
            s0 = 1;
        }
    }

    /// A uniform integer in [min, max], both ends included; the ends may come in either order.
    public int Range(int min, int max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        ulong span = (ulong)((long)max - min) + 1;
        // Rejection keeps every value equally likely.
        ulong limit = ulong.MaxValue - ulong.MaxValue % span;
        ulong r;
        do
        {
            r = NextULong();
        }
        while (r >= limit);
        return (int)(min + (long)(r % span));
    }

    /// A uniform float in [min, max]; the ends may come in either order.
    public float Range(float min, float max)
    {
        if (min > max)
        {
            (min, max) = (max, min);
        }

        return min + (max - min) * Value;
    }

    /// A uniform float in [0, 1].
    public float Value => (NextUInt() >> 8) * (1f / 16777215f);

    /// A uniform double in [0, 1).
    public double NextDouble() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    /// True with the given whole-number percentage (a draw of 1..100 at or below it).
    public bool Chance(int percent) => Range(1, 100) <= percent;

    public uint NextUInt()
    {
        uint result = RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = RotateLeft(s3, 11);
        return result;
    }

    private ulong NextULong() => ((ulong)NextUInt() << 32) | NextUInt();

    private static uint RotateLeft(uint x, int k) => (x << k) | (x >> (32 - k));

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
