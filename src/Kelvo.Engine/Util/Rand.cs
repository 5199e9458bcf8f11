namespace Kelvo.Engine;

/// <summary>
/// The match's seedable random source (see <see cref="RandomStream"/>). Integer ranges are half-open
/// [min, max); float ranges are closed [min, max]. The same seed gives the same sequence. Data generators
/// draw from streams of their own (<see cref="RandomStream.Derive"/>), so making data never moves this one.
/// </summary>
public static class Rand
{
    public static int CurrentSeed { get; private set; } = 12345;

    /// <summary>The stream itself, for code that takes a stream.</summary>
    public static RandomStream Stream { get; } = new(12345);

    public static void Seed(int seed)
    {
        CurrentSeed = seed;
        Stream.Reseed(unchecked((ulong)seed));
    }

    /// <summary>A uniform integer in [min, max); returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => Stream.Range(min, max);

    /// <summary>A uniform float in [min, max] (both ends reachable); order of the bounds does not matter.</summary>
    public static float Range(float min, float max) => Stream.Range(min, max);

    /// <summary>A uniform float in [0, 1].</summary>
    public static float Value => Stream.Value;
}
