/*
 * Pins the seeded generator to exact outputs, checks the limits and evenness of its integer and
 * float Range, and shows that draws from one stream leave another alone. The shared Rand keeps its
 * position between calls, so a test that reads it calls Rand.Seed first and can then expect the
 * same values as a fresh stream with that seed.
 */
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class RandomStreamTests
{
    [Fact]
    public void The_generator_matches_its_reference_and_a_seed_gives_the_pinned_sequence()
    {
        // The reference output of xoshiro128** from the state {1, 2, 3, 4}.
        var reference = new RandomStream(1, 2, 3, 4);
        Assert.Equal(new uint[] { 11520, 0, 5927040, 70819200, 2031721883, 1637235492 },
            Enumerable.Range(0, 6).Select(_ => reference.NextUInt()));
        // Seed 7 through SplitMix64, pinned: a change here changes every seeded match, replay and bug report.
        var r = new RandomStream(7);
        Assert.Equal(new uint[] { 1801096769, 1554325924, 2992800842, 3588980540 },
            Enumerable.Range(0, 4).Select(_ => r.NextUInt()));
        Rand.Seed(7);
        Assert.Equal(new RandomStream(7).Range(0, 1000), Rand.Range(0, 1000));
    }

    [Fact]
    public void Ranges_keep_their_bounds_and_are_even()
    {
        var r = new RandomStream(99);
        var seen = new HashSet<int>();
        double sum = 0;
        for (int i = 0; i < 200_000; i++)
        {
            // The integer upper bound is exclusive: Range(-3, 4) yields -3 to 3, the seven values
            // counted after the loop.
            int k = r.Range(-3, 4);
            Assert.InRange(k, -3, 3);
            seen.Add(k);
            float f = r.Range(2f, 5f);
            Assert.InRange(f, 2f, 5f);
            sum += f;
        }
        Assert.Equal(7, seen.Count);
        // The mean of an even spread over 2 to 5 is 3.5.
        Assert.InRange(sum / 200_000, 3.49, 3.51);
        // An empty or reversed range returns its lower bound instead of throwing.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
        // The width of this range is 4294967295, which overflows an int, so the result must still
        // land inside the bounds.
        Assert.InRange(r.Range(int.MinValue, int.MaxValue), int.MinValue, int.MaxValue - 1);
    }

    [Fact]
    public void Streams_are_independent_and_derived_seeds_repeat()
    {
        Rand.Seed(42);
        var expected = Enumerable.Range(0, 5).Select(_ => Rand.Range(0, 1_000_000)).ToArray();
        Rand.Seed(42);
        var other = new RandomStream(RandomStream.Derive(42, 1));
        var got = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            other.Range(0, 10);   // a data generator drawing in between
            got.Add(Rand.Range(0, 1_000_000));
        }
        Assert.Equal(expected, got);
        Assert.Equal(RandomStream.Derive(42, 1), RandomStream.Derive(42, 1));
        Assert.NotEqual(RandomStream.Derive(42, 1), RandomStream.Derive(42, 2));
    }
}
