namespace Kelvo.Engine.Tests.Animation;

/// <summary>A body file's skin weights as the reader and the skin take them, broken ones included.</summary>
public class BodyWeightsTests
{
    public BodyWeightsTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    /// <summary>A one-triangle body on the forearm, its vertices weighted as given (four indices and four weights each).</summary>
    static BodyData Triangle(string[]? bones, int[]? indices, int[]? weights) => new()
    {
        name = "probe",
        materials = new() { new BodyMaterialData { name = "skin" } },
        parts = new()
        {
            new BodyPartData
            {
                name = "piece", bone = "ORG-forearm.R", material = "skin",
                vertices = new float[] { 0, 0, 0, 0.1f, 0, 0, 0, -0.1f, 0 },
                normals = new float[] { 0, 0, 1, 0, 0, 1, 0, 0, 1 },
                triangles = new[] { 0, 1, 2 },
                skinBones = bones, skinIndices = indices, skinWeights = weights,
            },
        },
    };

    static readonly string[] Two = { "ORG-forearm.R", "ORG-upper_arm.R" };

    [Theory]
    // well formed: kept as written
    [InlineData(new[] { 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0 }, new[] { 255, 0, 0, 0, 200, 55, 0, 0, 128, 127, 0, 0 }, false, "255+0 200+55 128+127")]
    // not adding up to 255: scaled, the heaviest taking the rounding
    [InlineData(new[] { 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0 }, new[] { 100, 0, 0, 0, 100, 100, 0, 0, 10, 20, 0, 0 }, true, "255+0 128+127 85+170")]
    // an index past the bone list, a weight out of range, a vertex with no weight, arrays of the wrong length: rigid
    [InlineData(new[] { 0, 0, 0, 0, 0, 2, 0, 0, 1, 0, 0, 0 }, new[] { 255, 0, 0, 0, 200, 55, 0, 0, 128, 127, 0, 0 }, true, null)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0 }, new[] { 255, 0, 0, 0, 300, -45, 0, 0, 128, 127, 0, 0 }, true, null)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0 }, new[] { 255, 0, 0, 0, 0, 0, 0, 0, 128, 127, 0, 0 }, true, null)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 1, 0, 0 }, new[] { 255, 0, 0, 0, 200, 55, 0, 0 }, true, null)]
    public void TheReaderKeepsGoodWeightsScalesOffSumsAndLeavesBrokenOnesRigid(int[] indices, int[] weights, bool warns, string? expected)
    {
        using var cap = Log.Capture();
        var asset = BodyAsset.FromData(Triangle(Two, indices, weights), "probe")!;
        Assert.Equal(warns, cap.Warnings.Any());
        var part = Assert.Single(asset.parts);
        if (expected == null)
        {
            Assert.Null(part.weights);
            Assert.Empty(part.skinBones);
            return;
        }
        Assert.Equal(Two, part.skinBones);
        Assert.Equal(expected, string.Join(" ", part.weights!.Select(w => $"{w.weight0}+{w.weight1}")));
        Assert.All(part.weights!, w => Assert.Equal(255, w.weight0 + w.weight1 + w.weight2 + w.weight3));
    }

    [Fact]
    public void TheSkinTakesTheFilesWeightsAndGivesABoneTheSkeletonLacksToThePartsOwn()
    {
        var avatar = AnimationAssets.LoadAvatar(CharacterRig.SKELETON)!;
        var data = Triangle(new[] { "ORG-forearm.R", "ORG-upper_arm.R", "ORG-tail" },
            new[] { 0, 0, 0, 0, 1, 0, 0, 0, 2, 0, 1, 0 }, new[] { 255, 0, 0, 0, 200, 55, 0, 0, 100, 55, 100, 0 });
        using var cap = Log.Capture();
        var skin = BodySkin.Build(BodyAsset.FromData(data, "probe")!, avatar)!;
        Assert.Contains(cap.Warnings, w => w.Contains("ORG-tail"));
        string Bone(int slot) => avatar.boneNames[skin.paletteBones[slot]];
        var w = skin.mesh.boneWeights!;
        Assert.Equal(("ORG-forearm.R", 255), (Bone(w[0].bone0), (int)w[0].weight0));
        // heaviest first: the upper arm's 200 ahead of the forearm's 55
        Assert.Equal(("ORG-upper_arm.R", 200, "ORG-forearm.R", 55), (Bone(w[1].bone0), (int)w[1].weight0, Bone(w[1].bone1), (int)w[1].weight1));
        Assert.Equal(0, w[1].weight2 + w[1].weight3);
        // the missing bone's 100 joins the forearm's 55, as one share
        Assert.Equal(("ORG-forearm.R", 155, "ORG-upper_arm.R", 100), (Bone(w[2].bone0), (int)w[2].weight0, Bone(w[2].bone1), (int)w[2].weight1));
        Assert.Equal(0, w[2].weight2 + w[2].weight3);
    }
}
