/*
 * Checks that BallSamples, which keeps times, positions and rotations in flat arrays, reads to the
 * same bits as the curves its ToCurves makes. Probes picks the times and SameAt compares both
 * readings there, first for the hand-written Motions and then for the trajectories
 * AnimationManager loads. For the loaded ones the packed object has to be taken before posCurve is
 * read, because that read clears a.samples.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallStates;

public class BallSamplesTests
{
    /// <summary>
    /// Comparing bits instead of floats tells 0 from -0 and lets a NaN match the same NaN, so no
    /// tolerance can hide a change in the arithmetic.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>Packed and curve readings agree to the bit at <paramref name="time"/>.</summary>
    static void SameAt(BallSamples s, Vector3Curve pos, QuaternionCurve rot, float time, string what)
    {
        var p = s.EvaluatePosition(time);
        var c = pos.Evaluate(time);
        var q = s.EvaluateRotation(time);
        var d = rot.Evaluate(time);
        Assert.True(Bits(p.X) == Bits(c.X) && Bits(p.Y) == Bits(c.Y) && Bits(p.Z) == Bits(c.Z), $"{what} at {time}: {p} vs {c}");
        Assert.True(Bits(q.X) == Bits(d.X) && Bits(q.Y) == Bits(d.Y) && Bits(q.Z) == Bits(d.Z) && Bits(q.W) == Bits(d.W), $"{what} at {time}: {q} vs {d}");
    }

    /// <summary>Before, at and after every sample, and at fractions of each gap.</summary>
    static IEnumerable<float> Probes(float[] t)
    {
        // One second outside the range on both sides tests reading beyond the ends. A single
        // sample at 0.4 yields -0.6, 1.4 and 0.4 and nothing more, as it has no gap.
        yield return t[0] - 1f;
        yield return t[^1] + 1f;
        for (int i = 0; i < t.Length; i++)
        {
            yield return t[i];
            if (i + 1 < t.Length)
                foreach (float f in new[] { 0.001f, 0.25f, 0.5f, 0.9f })
                    yield return t[i] + (t[i + 1] - t[i]) * f;
        }
    }

    /// <summary>
    /// A row with n times needs 3n position numbers and 4n rotation numbers, so two samples take 6
    /// and 8.
    /// </summary>
    public static TheoryData<string, float[], float[], float[]> Motions => new()
    {
        { "one sample", new[] { 0.4f }, new[] { 1f, 2f, 3f }, new[] { 0f, 0f, 0f, 1f } },
        { "two samples", new[] { 0f, 0.5f }, new[] { 0f, 3f, 1f, 2f, 2.5f, -1f }, new[] { 0f, 0f, 0f, 1f, 0.1f, 0.2f, 0.3f, 0.9f } },
        {
            "uneven gaps and a bounce", new[] { 0f, 0.033f, 0.1f, 0.101f, 0.4f },
            new[] { 0f, 3f, 5f, 0.1f, 3.2f, 5.1f, 0.3f, 0.12f, 5.2f, 0.31f, 0.12f, 5.2f, 1f, 2f, 4f },
            new[] { 0f, 0f, 0f, 1f, 0.1f, 0f, 0f, 0.99f, 0.2f, 0.1f, 0f, 0.97f, -0.2f, 0.1f, 0f, 0.97f, 0.5f, 0.5f, 0.5f, 0.5f }
        },
    };

    [Theory]
    [MemberData(nameof(Motions))]
    public void Samples_read_exactly_as_the_smoothed_curves_made_from_them(string what, float[] t, float[] p, float[] q)
    {
        var s = new BallSamples(t, p, q);
        s.ToCurves(out var pos, out var rot);
        foreach (float time in Probes(t)) SameAt(s, pos, rot, time, what);
    }

    [Fact]
    public void Arrays_that_do_not_agree_are_refused()
    {
        // Empty arrays do agree in length, but at least one sample is required.
        Assert.Throws<ArgumentException>(() => new BallSamples(Array.Empty<float>(), Array.Empty<float>(), Array.Empty<float>()));
        // Two times need 6 position numbers, not 5; in the next case one time needs 4 rotation
        // numbers, not 3.
        Assert.Throws<ArgumentException>(() => new BallSamples(new[] { 0f, 1f }, new float[5], new float[8]));
        Assert.Throws<ArgumentException>(() => new BallSamples(new[] { 0f }, new float[3], new float[3]));
    }

    [Fact]
    public void Every_shipped_trajectory_is_held_packed_and_flies_as_its_curves_would_even_once_they_are_made()
    {
        var store = new AnimationManager();
        store.Load();
        Assert.NotEmpty(store.All);
        foreach (var a in store.All)
        {
            var packed = a.samples;
            Assert.True(packed != null, a.name);
            // reading the curves turns the trajectory into the keyframe curves the loader used to build
            var pos = a.posCurve;
            Assert.Null(a.samples);
            foreach (float time in Probes(packed!.t))
            {
                SameAt(packed, pos, a.rotCurve, time, a.name);
                // The packed samples are gone from the trajectory by now, so GetPosition has to
                // answer without them and still match.
                Assert.Equal(packed.EvaluatePosition(time), a.GetPosition(time));
            }
            Assert.Equal(a.posCurve.NumKeys(), a.sampleCount);
        }
    }
}
