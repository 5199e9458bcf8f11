using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A player's seven ability ratings (0 to 100 each, 50 by default) and every number the simulation derives
/// from them. Stored as the "stats" object of each roster record; derived values are never written.
/// Values outside 0..100 (from a hand-edited roster) are kept as they are; the derived values clamp.
/// </summary>
public sealed class CharacterStats
{
    public int speed = 50;
    public int power = 50;
    public int jump = 50;
    public int twoPoint = 50;
    public int threePoint = 50;
    public int steal = 50;
    public int handling = 50;

    public float normalizedSpeed => speed / 100f;
    public float normalizedPower => power / 100f;
    public float normalizedJump => jump / 100f;
    public float normalizedTwoPoint => twoPoint / 100f;
    public float normalizedThreePoint => threePoint / 100f;
    public float normalizedSteal => steal / 100f;
    public float normalizedHandling => handling / 100f;

    /// <summary>Mean of the seven normalised ratings (team strength, team screens).</summary>
    public float normalizedTotal =>
        (normalizedSpeed + normalizedPower + normalizedJump + normalizedTwoPoint + normalizedThreePoint + normalizedSteal + normalizedHandling) / 7f;

    /// <summary>Running speed, 4 to 6 m/s.</summary>
    public float runVelocity => Mathf.Lerp(4f, 6f, normalizedSpeed);

    /// <summary>Dribbling speed, 70 % to 90 % of the running speed by handling (2.8 to 5.4 m/s).</summary>
    public float dribbleVelocity
    {
        get { float run = runVelocity; return Mathf.Lerp(0.7f * run, 0.9f * run, normalizedHandling); }
    }

    /// <summary>Dash speed, 80 % to 120 % of the running speed by handling (3.2 to 7.2 m/s).</summary>
    public float dashVelocity
    {
        get { float run = runVelocity; return Mathf.Lerp(0.8f * run, 1.2f * run, normalizedHandling); }
    }

    /// <summary>A bump faster than this knocks the other player down: full running speed just exceeds it.</summary>
    public float impactVelocity => runVelocity - 0.01f;

    /// <summary>Jump height, 0.6 to 1.2 m.</summary>
    public float jumpHeight => Mathf.Lerp(0.6f, 1.2f, normalizedJump);

    /// <summary>Playback speed of the steal animation, 0.7 to 1.3.</summary>
    public float stealAnimScale => Mathf.Lerp(0.7f, 1.3f, normalizedSteal);

    /// <summary>Playback speed of crossover, drive and spin moves, 0.7 to 1.3, from handling and speed together.</summary>
    public float handlingAnimScale => Mathf.Lerp(0.7f, 1.3f, (normalizedHandling + normalizedSpeed) * 0.5f);

    /// <summary>Base mid-range percentage, 10 to 70.</summary>
    public float twoPointPercent => Mathf.Lerp(10f, 70f, normalizedTwoPoint);

    /// <summary>Base long-range percentage, 1 to 50.</summary>
    public float threePointPercent => Mathf.Lerp(1f, 50f, normalizedThreePoint);

    /// <summary>A uniform integer in [center − distance, center + distance), clamped to 0..100.</summary>
    public static int RandomStat(int center, int distance, RandomStream? rng = null) =>
        Math.Clamp((rng ?? Rand.Stream).Range(center - distance, center + distance), 0, 100);

    // Rating centres by position PG..C, in field order speed, power, jump, twoPoint, threePoint, steal, handling.
    static readonly int[][] CENTERS =
    {
        new[] { 90, 10, 10, 40, 60, 90, 90 },
        new[] { 60, 20, 20, 60, 90, 50, 70 },
        new[] { 50, 50, 50, 50, 50, 50, 50 },
        new[] { 50, 90, 90, 30, 20, 20, 30 },
        new[] { 30, 90, 80, 60, 10, 30, 10 },
    };

    /// <summary>Overwrites all seven ratings with random values around the position's centres (±30); NONE leaves them.</summary>
    public void GenerateRandom(Position position, RandomStream? rng = null)
    {
        int p = (int)position;
        if (p < 1 || p > 5) return;
        var c = CENTERS[p - 1];
        const int DISTANCE = 30;
        speed = RandomStat(c[0], DISTANCE, rng);
        power = RandomStat(c[1], DISTANCE, rng);
        jump = RandomStat(c[2], DISTANCE, rng);
        twoPoint = RandomStat(c[3], DISTANCE, rng);
        threePoint = RandomStat(c[4], DISTANCE, rng);
        steal = RandomStat(c[5], DISTANCE, rng);
        handling = RandomStat(c[6], DISTANCE, rng);
    }

    /// <summary>A copy of the seven ratings.</summary>
    public CharacterStats Clone() => (CharacterStats)MemberwiseClone();
}
