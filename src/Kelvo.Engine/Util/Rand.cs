namespace Kelvo.Engine;

/// <summary>
/// The game's one seedable random source. Integer ranges are half-open [min, max);
/// float ranges are closed [min, max]. The same seed gives the same sequence.
/// </summary>
public static class Rand
{
    static Random rng = new(12345);
    public static int CurrentSeed { get; private set; } = 12345;

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        rng = new Random(seed);
    }

    /// <summary>A uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A uniform float in [min, max] (both ends reachable); order of the bounds does not matter.</summary>
    public static float Range(float min, float max)
    {
        // 24 random bits mapped onto 0..2^24 inclusive so that both ends can come out.
        float t = rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => Range(0f, 1f);
}
