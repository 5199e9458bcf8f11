using System.Numerics;
using Kelvo.Engine;
using Kelvo.Tests.CourtAndBaskets;

namespace Kelvo.Tests.PresentationTests;

/// <summary>The court's floor that receives shadows: the court and its surround up to the stands, not the arena floor beyond.</summary>
public class CourtShadowTests : CourtFixture
{
    [Fact]
    public void TheCourtReceivesShadowsFromItsLinesToTheStandsAndNoFurther()
    {
        var g = CourtGeometry.Nominal();
        BuildStage(g);
        var (lo, hi) = ShadowSettings.ReceivingArea();
        float halfW = g.courtWidth * 0.5f;
        // Players stand out of bounds too: a couple of metres past the lines still receive.
        Assert.True(hi.X >= halfW + 2f && lo.X <= -halfW - 2f, $"{lo}..{hi} cuts the sidelines' surround");
        Assert.True(hi.Y >= g.halfLength + 2f && lo.Y <= -g.halfLength - 2f, $"{lo}..{hi} cuts the baselines' surround");
        // The arena floor under and behind the stands does not: well short of the old 120 m square.
        Assert.True((hi.X - lo.X) * (hi.Y - lo.Y) < 30f * 45f, $"{lo}..{hi} reaches past the stands");
    }
}
