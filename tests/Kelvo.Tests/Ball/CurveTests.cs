/*
 * Pins the ballistic curves of PhysicsCurve to values worked out by hand with a gravity of 9.8,
 * and the small curve helpers to their edge cases. The height and bounce tests read a finished
 * curve by its keys and by Evaluate. The last test covers key lookup, tangents and the fallback
 * values and warnings of empty curves.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Tests.BallTests;

public class CurveTests
{
    [Fact]
    public void HeightCurves()
    {
        var c = PhysicsCurve.CreateHeightCurve(1.0f);
        // A flight of 1 s from floor to floor peaks at g·t²/8 = 9.8 / 8 = 1.225 halfway; at 0.25 s
        // it is 4.9 · 0.25 · 0.75 = 0.91875.
        Assert.Equal(1.225f, c.Evaluate(0.5f), 4);
        Assert.Equal(0f, c.Evaluate(1f), 5);
        Assert.InRange(c.Evaluate(0.25f), 0.9187f, 0.9188f); // exact parabola between keys
        // Up and down again takes 2·sqrt(2h/g): 1.565 s for 3 m and 0.808 s for 0.8 m.
        Assert.Equal(1.565f, AnimationCurveEx.Duration(PhysicsCurve.CreateHeightCurveByMaxHeight(3, 0, 0)), 3);
        Assert.Equal(0.808f, AnimationCurveEx.Duration(PhysicsCurve.CreateHeightCurveByMaxHeight(0.8f, 0, 0)), 3);
        var fromHeight = PhysicsCurve.CreateHeightCurve(1.0f, 1.0f, 0f);
        // Leaving height 1 upwards at 1 m/s, the top comes after v/g = 1/9.8 s and lies v²/2g =
        // 1/19.6 higher.
        Assert.Equal(1f + 1f / 19.6f, fromHeight.Evaluate(1f / 9.8f), 4);
        Assert.Equal(0f, fromHeight.Evaluate(5f));
    }

    [Fact]
    public void BounceCurveContactsAndApexes()
    {
        var b = PhysicsCurve.CreateBounceCurve(new Vector3(0, 2, 0), Vector3.Zero, 0.12f, 3, 0.5f);
        // Keys at the floor height 0.12 are the contacts; a further key there for the ball at rest
        // would break the count of three.
        var times = Enumerable.Range(0, b.y.length).Select(i => b.y[i]).Where(k => Math.Abs(k.value - 0.12f) < 1e-4f).Select(k => k.time).ToArray();
        Assert.Equal(3, times.Length);
        Assert.Equal(0.62f, times[0], 2);
        Assert.Equal(1.24f, times[1], 2);
        Assert.Equal(1.55f, times[2], 2);
        // Half the speed gives a quarter of the height: the 1.88 m drop rebounds 0.47 m to 0.59,
        // then 0.1175 m to about 0.24.
        Assert.Equal(0.59f, b.Evaluate((times[0] + times[1]) / 2).Y, 2);
        Assert.Equal(0.24f, b.Evaluate((times[1] + times[2]) / 2).Y, 2);
        Assert.Equal(b.Evaluate(1.6f), b.Evaluate(9f));

        // Starting at rest on the floor leaves nothing to fall, so one key holds the position for
        // any time.
        var rest = PhysicsCurve.CreateBounceCurve(new Vector3(1, 0.12f, 2), Vector3.Zero, 0.12f, 3, 0.5f);
        Assert.Equal(1, rest.NumKeys());
        Assert.Equal(1, rest.y.length);
        Assert.Equal(new Vector3(1, 0.12f, 2), rest.Evaluate(3f));
    }

    [Theory]
    [InlineData(0.12f)] // knocked down while touching the floor height
    [InlineData(0.10f)] // already a little under it
    public void BounceCurveStartedFallingAtTheFloorReboundsAtOnce(float h)
    {
        var b = PhysicsCurve.CreateBounceCurve(new Vector3(0, h, 0), new Vector3(1, -2, 0), 0.12f, 3, 0.5f);
        // From 0.10 at -2 m/s the ball passed 0.12 about 0.01 s before the start, so the solved
        // contact time would be negative.
        for (int i = 0; i < b.y.length; i++) Assert.True(b.y[i].time >= 0f, "no key before the start");
        Assert.Equal(0f, b.y[0].time);
        Assert.Equal(1f, b.y[0].outTangent, 4); // half the impact speed, upwards
        // It rises and keeps rolling on instead of freezing where it was knocked.
        Assert.True(b.Evaluate(0.05f).Y > 0.12f);
        Assert.True(b.Evaluate(0.05f).X > 0f);
        Assert.True(b.duration > 0.1f);
        Assert.True(b.Evaluate(b.duration).X > b.Evaluate(0.05f).X);
    }

    [Fact]
    public void CurveToolsAndFailures()
    {
        var c = new AnimationCurve();
        c.AddKey(0, 0); c.AddKey(1, 2);
        // Only a time that has a key gives an index; 0.5 lies between two keys and gives -1.
        Assert.Equal(-1, AnimationCurveEx.GetKeyIndexByTime(c, 0.5f));
        Assert.Equal(1, AnimationCurveEx.GetKeyIndexByTime(c, 1f));
        AnimationCurveEx.LinearTangents(c);
        // The slope between the keys is (2 - 0) / (1 - 0) = 2; the outer sides, which have no
        // neighbour, get 0.
        Assert.Equal((0f, 2f), (c[0].inTangent, c[0].outTangent));
        Assert.Equal((2f, 0f), (c[1].inTangent, c[1].outTangent));
        Assert.Equal(0f, AnimationCurveEx.Duration(new AnimationCurve()));

        using var cap = Log.Capture();
        var v = new Vector3Curve();
        Assert.Equal(Vector3.Zero, v.Evaluate(1f));
        v.AddKey(0, Vector3.One);
        Assert.Equal(Vector3.Zero, v.GetKey(1));
        var q = new QuaternionCurve();
        Assert.Equal(Quaternion.Identity, q.GetKey(0));
        Assert.Equal(Quaternion.Identity, q.Evaluate(0));
        Assert.Equal(new[]
        {
            "Vector3Curve.Evaluate(1) failed. length=0", "Vector3Curve.GetKey(1) failed. length=1",
            "QuaternionCurve.GetKey(0) failed. length=0", "QuaternionCurve.Evaluate(0) failed. length=0",
        }, cap.Warnings);
        // One key at time 0 spans no time, so the duration is 0.
        Assert.Equal(1f, v.duration == 0 ? 1f : 0f);
    }
}
