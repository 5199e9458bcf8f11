using System.Numerics;
using Kelvo.Desktop.Rendering;

namespace Kelvo.Desktop.Tests;

/// <summary>Each draw gets the leanest scene shader that still draws everything it shows.</summary>
public class ShaderVariantTests
{
    [Theory]
    [InlineData(true, false, 0.8f, "Full")]   // the mirroring floor keeps its reflection
    [InlineData(true, true, 0f, "Full")]      // whatever else it is
    [InlineData(false, true, 0.5f, "Unlit")]  // the crowd: unlit, gloss does not matter
    [InlineData(false, false, 0f, "Matte")]   // the stand steps: no highlights to draw
    [InlineData(false, false, -0.2f, "Matte")] // gloss below 0 draws as 0
    [InlineData(false, false, 0.01f, "Plain")] // any gloss at all keeps its highlights
    [InlineData(false, false, 0.55f, "Plain")]
    public void APickedVariantLeavesOutOnlyWhatTheDrawDoesNotUse(bool mirrors, bool unlit, float gloss, string expected)
    {
        Assert.Equal(expected, LitShader.VariantFor(mirrors, unlit, gloss).ToString());
    }
}

/// <summary>A shadowed floor rectangle takes a program with one mask read or four only where all of it takes that side.</summary>
public class ShadowApplyProgramTests
{
    // The match camera above the near baseline looking down the court; a 5 cm soft edge at 720 lines and a 42° view
    // (47 pixels at unit depth), a mask at half size (a texel is two pixels): one read is enough beyond about 28 m.
    static readonly Vector3 Eye = new(0f, 9f, -19f);
    static readonly Vector3 Forward = Vector3.Normalize(new Vector3(0f, -0.4f, 0.92f));
    static readonly Vector3 Blur = new(46.9f, 0f, 2f);

    [Theory]
    [InlineData(-2f, -10f, 2f, -5f, ShadowPass.FOUR)]      // the near half of the court
    [InlineData(-2f, 18f, 2f, 24f, ShadowPass.ONE)]        // past the far basket
    [InlineData(-2f, 0f, 2f, 20f, ShadowPass.CHOOSING)]    // across the depth where one read becomes enough
    public void ARectangleTakesTheLeanestProgramThatHoldsOverAllOfIt(float x0, float z0, float x1, float z1, int expected)
    {
        Assert.Equal(expected, ShadowPass.ProgramFor(new Vector4(x0, z0, x1, z1), 0f, Eye, Forward, Blur));
    }

    [Fact]
    public void EveryPointOfARectangleAgreesWithItsProgram()
    {
        for (float z = -16f; z < 40f; z += 3.5f)
            for (float x = -12f; x < 12f; x += 5f)
            {
                var r = new Vector4(x, z, x + 2.5f, z + 4f);
                int program = ShadowPass.ProgramFor(r, 0f, Eye, Forward, Blur);
                for (int i = 0; i <= 4; i++)
                    for (int j = 0; j <= 4; j++)
                    {
                        var p = new Vector3(r.X + (r.Z - r.X) * i / 4f, 0f, r.Y + (r.W - r.Y) * j / 4f);
                        bool one = ShadowPass.OneReadEnough(Blur.X, Blur.Z, Vector3.Dot(p - Eye, Forward));
                        if (program == ShadowPass.ONE) Assert.True(one);
                        if (program == ShadowPass.FOUR) Assert.False(one);
                    }
            }
        // A parallel view has one depth everywhere: the whole floor takes one side.
        Assert.Equal(ShadowPass.ONE, ShadowPass.ProgramFor(new Vector4(-5f, -5f, 5f, 5f), 0f, Eye, Forward, new Vector3(0.5f, 1f, 2f)));
        Assert.Equal(ShadowPass.FOUR, ShadowPass.ProgramFor(new Vector4(-5f, -5f, 5f, 5f), 0f, Eye, Forward, new Vector3(20f, 1f, 2f)));
    }
}
