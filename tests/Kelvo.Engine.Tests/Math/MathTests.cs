/*
 * Pins down the conventions of the math helpers: handedness and angle signs, wrapping, curve
 * interpolation and random ranges. The tests are independent and compare results with values
 * worked out by hand, within a tolerance where rounding is expected. Only the transform test
 * touches the world, and the random test seeds the generator itself.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests;

public class MathTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) => Sim.Near(expected, actual, tol);

    [Fact]
    public void YawTurnsForwardToTheRightInTheLeftHandedFrame()
    {
        Near(new Vector3(1, 0, 0), Quat.Euler(0, 90, 0).Mul(Vector3.UnitZ));
        Near(new Vector3(0, -1, 0), Quat.Euler(90, 0, 0).Mul(Vector3.UnitZ)); // positive pitch looks down
        Near(new Vector3(1, 0, 0), Vector3.Cross(Vector3.UnitY, Vector3.UnitZ)); // cross(up, forward) = right
        var look = Quat.LookRotation(new Vector3(1, 0, 1));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), look.Mul(Vector3.UnitZ));
        Near(Vector3.UnitY, look.Mul(Vector3.UnitY));
        Assert.Equal(45f, look.EulerAngles().Y, 3);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 45, 10)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = Quat.Euler(x, y, z).EulerAngles();
        // Compares the rotations, not the angles, since one rotation has several spellings: 350
        // and -10 are the same turn.
        Assert.True(Quat.Angle(Quat.Euler(x, y, z), Quat.Euler(e)) < 0.01f, $"{e}");
    }

    [Fact]
    public void ChildTransformsFollowTheirParent()
    {
        World.Reset();
        var p = new SceneObject("p");
        p.transform.position = new Vector3(1, 0, 0);
        p.transform.rotation = Quat.Euler(0, 90, 0);
        p.transform.localScale = new Vector3(2, 2, 2);
        var c = new SceneObject("c", p.transform);
        c.transform.localPosition = new Vector3(0, 0, 1);
        // The local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and shifted by 1 to (3,
        // 0, 0).
        Near(new Vector3(3, 0, 0), c.transform.position);
        Near(new Vector3(1, 0, 0), c.transform.forward);
        Near(new Vector3(0, 0, 1), p.transform.InverseTransformPoint(c.transform.position) / 1f * 1f);
        c.transform.SetParent(null, true);
        Near(new Vector3(3, 0, 0), c.transform.position);
        // With the parent gone, its scale of 2 has to move into the child's own.
        Assert.Equal(2f, c.transform.localScale.X, 4);
    }

    [Fact]
    public void DeltaAngleAndMoveTowardsAngleWrap()
    {
        // 350 - 10 = 340 wraps to the short way round, -20; an exact half turn comes out positive.
        Assert.Equal(-20f, Mathf.DeltaAngle(10, 350), 4);
        Assert.Equal(180f, Mathf.DeltaAngle(0, 180), 4);
        // The short way from 5 to 340 is -25, cut to a step of 10; the result is -5, not 355.
        Assert.Equal(-5f, Mathf.MoveTowardsAngle(5, 340, 10), 4);
    }

    [Fact]
    public void CurveHoldsEndsIgnoresDuplicateTimesAndReproducesParabolas()
    {
        var c = new AnimationCurve();
        // y = t^2 on [0, 2] with exact slopes.
        c.AddKey(new Keyframe(0, 0, 0, 0));
        c.AddKey(new Keyframe(2, 4, 4, 4));
        Assert.Equal(1f, c.Evaluate(1f), 5);
        Assert.Equal(2.25f, c.Evaluate(1.5f), 5);
        Assert.Equal(0f, c.Evaluate(-1f));
        Assert.Equal(4f, c.Evaluate(9f));
        // A key at a time already taken is refused with -1, and the old value of 4 stays.
        Assert.Equal(-1, c.AddKey(2f, 100f));
        Assert.Equal(2, c.length);
        Assert.Equal(4f, c.Evaluate(2f));
        var line = new AnimationCurve();
        line.AddKey(0, 1); line.AddKey(1, 3); line.AddKey(2, 5);
        // Keys added without slopes get them from their neighbours: (5 - 1) / (2 - 0) = 2.
        Assert.Equal(2f, line[1].inTangent, 5);
        Assert.Equal(4f, line.Evaluate(1.5f), 5);
    }

    [Fact]
    public void RandomRangesAreHalfOpenForIntsAndClosedForFloats()
    {
        Rand.Seed(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 1000; i++) seen.Add(Rand.Range(0, 3));
        Assert.Equal(new[] { 0, 1, 2 }, seen.OrderBy(x => x));
        for (int i = 0; i < 1000; i++) { float f = Rand.Range(2f, 3f); Assert.InRange(f, 2f, 3f); }
        // The same seed must give the same first draw.
        Rand.Seed(7); int a = Rand.Range(0, 1000); Rand.Seed(7); Assert.Equal(a, Rand.Range(0, 1000));
    }
}
