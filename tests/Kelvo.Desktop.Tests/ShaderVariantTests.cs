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
