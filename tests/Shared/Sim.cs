using System.Numerics;
using Kelvo.Engine;
using Xunit;

namespace Kelvo.Testing;

/// <summary>The one simulation helper of the test projects: advance the world, and compare with a tolerance.</summary>
public static class Sim
{
    /// <summary>Runs <paramref name="n"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Frames(int n, float dt)
    {
        for (int i = 0; i < n; i++) World.Step(dt);
    }

    /// <summary>Runs frames of exactly one fixed step each, <paramref name="n"/> of them.</summary>
    public static void FixedSteps(int n) => Frames(n, Time.FIXED_STEP);

    /// <summary>Runs frames of <paramref name="dt"/> for about <paramref name="seconds"/> (rounded to whole frames).</summary>
    public static void For(float seconds, float dt) => Frames((int)MathF.Round(seconds / dt), dt);

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual} (tolerance {tolerance})");
}
