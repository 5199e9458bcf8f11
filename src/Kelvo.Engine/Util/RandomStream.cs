namespace Kelvo.Engine;

/// <summary>
/// A small seedable random generator of our own, so a seed gives the same numbers on every .NET version and
/// machine: xoshiro128** (Blackman and Vigna, 2018; 128 bits of state, period 2^128 − 1), its state filled from
/// the 64-bit seed by SplitMix64. Integer ranges are half-open [min, max) and unbiased; float ranges are
/// closed [min, max]. Each stream is independent: the match draws from one, data generators from their own.
/// </summary>
public sealed class RandomStream
{
    uint s0, s1, s2, s3;

    public RandomStream(ulong seed) => Reseed(seed);

    /// <summary>A stream from a raw state (the generator's published test vectors start from one).</summary>
    internal RandomStream(uint a, uint b, uint c, uint d) { s0 = a; s1 = b; s2 = c; s3 = d; }

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reseed(ulong seed)
    {
        ulong x = seed;
        ulong a = SplitMix64(ref x), b = SplitMix64(ref x);
        s0 = (uint)a; s1 = (uint)(a >> 32); s2 = (uint)b; s3 = (uint)(b >> 32);
        // An all-zero state would stay zero; SplitMix64 never yields two zero words in a row, but be sure.
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    /// <summary>A seed for a stream of its own, derived from a base seed and a name-like salt (same inputs, same seed).</summary>
    public static ulong Derive(long baseSeed, ulong salt)
    {
        ulong x = unchecked((ulong)baseSeed ^ (salt * 0x9E3779B97F4A7C15UL));
        return SplitMix64(ref x);
    }

    static ulong SplitMix64(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitRotate(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    static uint BitRotate(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A uniform integer in [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        uint span = (uint)((long)max - min);
        // Lemire's multiply-and-reject: no modulo bias.
        ulong m = (ulong)NextUInt() * span;
        uint low = (uint)m;
        if (low < span)
        {
            uint threshold = (uint)(-(int)span) % span;
            while (low < threshold)
            {
                m = (ulong)NextUInt() * span;
                low = (uint)m;
            }
        }
        return (int)(min + (long)(m >> 32));
    }

    /// <summary>A uniform float in [min, max] (both ends reachable); the order of the bounds does not matter.</summary>
    public float Range(float min, float max)
    {
        // 24 random bits mapped onto 0..2^24 inclusive so that both ends can come out.
        float t = Range(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
