/*
 * Pins the numbers that CharacterStats derives from its seven integer ratings, and the random
 * generation of those ratings. The first tests set ratings directly and compare the derived
 * speeds, scales and percentages with worked values. The later ones seed the engine's shared
 * random generator, draw ratings and check their range, spread and order. Ratings turns a stats
 * object into an array, and the expected arrays must follow its order.
 */
namespace Kelvo.Tests.Roster;

public class CharacterStatsTests : RosterFixture
{
    // speed, power, jump, twoPoint, threePoint, steal, handling →
    // run, dribble, dash, impact, jumpHeight, stealAnim, handlingAnim, twoPct, threePct, total
    [Theory]
    [InlineData(50, 50, 50, 50, 50, 50, 50, 5f, 4f, 5f, 4.99f, 0.9f, 1f, 1f, 40f, 25.5f, 0.5f)]
    [InlineData(0, 0, 0, 0, 0, 0, 0, 4f, 2.8f, 3.2f, 3.99f, 0.6f, 0.7f, 0.7f, 10f, 1f, 0f)]
    [InlineData(100, 100, 100, 100, 100, 100, 100, 6f, 5.4f, 7.2f, 5.99f, 1.2f, 1.3f, 1.3f, 70f, 50f, 1f)]
    // speed 100, handling 0: the dribble and dash ranges scale with the running speed; handling anim averages both
    [InlineData(100, 20, 75, 25, 90, 10, 0, 6f, 4.2f, 4.8f, 5.99f, 1.05f, 0.76f, 1.0f, 25f, 45.1f, 0.457142857f)]
    // out of range from an edited file: every derived value clamps, the normalised ones do not
    [InlineData(150, 50, -20, 200, -5, 130, 50, 6f, 4.8f, 6f, 5.99f, 0.6f, 1.3f, 1.3f, 70f, 1f, 0.792857f)]
    public void DerivedValues(int speed, int power, int jump, int twoPoint, int threePoint, int steal, int handling,
        float run, float dribble, float dash, float impact, float jumpHeight, float stealAnim, float handlingAnim,
        float twoPct, float threePct, float total)
    {
        var s = new CharacterStats { speed = speed, power = power, jump = jump, twoPoint = twoPoint, threePoint = threePoint, steal = steal, handling = handling };
        Assert.Equal(run, s.runVelocity, 4);
        // Handling sets the share of the running speed, 0.7 to 0.9 for the dribble and 0.8 to 1.2
        // for the dash: speed 100 with handling 0 gives 6 * 0.7 = 4.2 and 6 * 0.8 = 4.8.
        Assert.Equal(dribble, s.dribbleVelocity, 4);
        Assert.Equal(dash, s.dashVelocity, 4);
        Assert.Equal(impact, s.impactVelocity, 4);
        Assert.Equal(jumpHeight, s.jumpHeight, 4);
        Assert.Equal(stealAnim, s.stealAnimScale, 4);
        // The mean of speed and handling is clamped, not the two ratings: 150 and 50 average to
        // 1.0 and give 1.3, while cutting speed to 100 first would give 1.15.
        Assert.Equal(handlingAnim, s.handlingAnimScale, 4);
        Assert.Equal(twoPct, s.twoPointPercent, 4);
        Assert.Equal(threePct, s.threePointPercent, 4);
        Assert.Equal(total, s.normalizedTotal, 4);
        // Speed 150 must read 1.5 here.
        Assert.Equal(speed / 100f, s.normalizedSpeed, 5);
    }

    [Fact]
    public void FullRunningSpeedExceedsImpactVelocityAndSlightlySlowerDoesNot()
    {
        // Speed 73 runs at 4 + 2 * 0.73 = 5.46 against an impact velocity of 5.45, so taking off
        // 0.011 is just enough to fall below it.
        var s = new CharacterStats { speed = 73 };
        Assert.True(s.runVelocity > s.impactVelocity);
        Assert.False(s.runVelocity - 0.011f > s.impactVelocity);
    }

    [Theory]
    [InlineData(90, 60, 100, 20)]  // draws 60..119: 100 collects 100..119
    [InlineData(10, 0, 39, 21)]    // draws -20..39: 0 collects -20..0
    [InlineData(50, 20, 79, 1)]
    public void RandomStatIsUniformOverTheHalfOpenRangeThenClamped(int center, int min, int max, int edgeWeight)
    {
        Kelvo.Engine.Rand.Seed(7);
        const int N = 60000;
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < N; i++)
        {
            int v = CharacterStats.RandomStat(center, 30);
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
        Assert.Equal(min, counts.Keys.Min());
        Assert.Equal(max, counts.Keys.Max());
        // No value in the range may be missing; 60000 draws over 60 equally likely numbers give
        // about 1000 of each.
        Assert.Equal(max - min + 1, counts.Count);
        // For centre 50 nothing is cut off, so its top value, 79, keeps the plain weight of 1 in
        // 60.
        int clampedEnd = center >= 50 ? max : min;
        Assert.InRange(counts[clampedEnd] / (double)N, edgeWeight / 60.0 - 0.01, edgeWeight / 60.0 + 0.01);
        int middle = (min + max) / 2;
        Assert.InRange(counts[middle] / (double)N, 1 / 60.0 - 0.004, 1 / 60.0 + 0.004);
    }

    [Fact]
    public void GenerateRandomDrawsAroundThePositionCentresAndLeavesNoneAlone()
    {
        var none = new CharacterStats { speed = 1, power = 2, jump = 3, twoPoint = 4, threePoint = 5, steal = 6, handling = 7 };
        none.GenerateRandom(Position.NONE);
        none.GenerateRandom((Position)6);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7 }, Ratings(none));

        // Rows are positions 1 to 5, hence the p - 1 below; columns follow the order of Ratings.
        int[][] centres =
        {
            new[] { 90, 10, 10, 40, 60, 90, 90 }, new[] { 60, 20, 20, 60, 90, 50, 70 }, new[] { 50, 50, 50, 50, 50, 50, 50 },
            new[] { 50, 90, 90, 30, 20, 20, 30 }, new[] { 30, 90, 80, 60, 10, 30, 10 },
        };
        Kelvo.Engine.Rand.Seed(3);
        for (int p = 1; p <= 5; p++)
        {
            var sums = new double[7];
            const int N = 4000;
            for (int i = 0; i < N; i++)
            {
                var s = new CharacterStats();
                s.GenerateRandom((Position)p);
                var r = Ratings(s);
                for (int k = 0; k < 7; k++)
                {
                    // The top is centre + 29, not + 30, because the upper end of the draw is
                    // excluded.
                    Assert.InRange(r[k], Math.Max(0, centres[p - 1][k] - 30), Math.Min(100, centres[p - 1][k] + 29));
                    sums[k] += r[k];
                }
            }
            // the SF is centred everywhere: its mean sits near 49.5 (half-open range), others are skewed by clamping
            if (p == 3) for (int k = 0; k < 7; k++) Assert.InRange(sums[k] / N, 48.5, 50.5);
        }
    }

    [Fact]
    public void GenerateRandomDrawsInFieldOrder()
    {
        Kelvo.Engine.Rand.Seed(99);
        // ToArray forces the seven draws now; left lazy, they would run after the second seeding
        // and upset the comparison.
        var expected = new[] { 50, 50, 50, 50, 50, 50, 50 }.Select(c => CharacterStats.RandomStat(c, 30)).ToArray();
        Kelvo.Engine.Rand.Seed(99);
        var s = new CharacterStats();
        s.GenerateRandom(Position.SF);
        Assert.Equal(expected, Ratings(s));
    }

    static int[] Ratings(CharacterStats s) => new[] { s.speed, s.power, s.jump, s.twoPoint, s.threePoint, s.steal, s.handling };
}
