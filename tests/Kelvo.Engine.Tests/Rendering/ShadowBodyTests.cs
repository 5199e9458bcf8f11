using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>
/// The shadow version of a body, drawn only into the shadow mask: far fewer triangles, the same skeleton, pieces and
/// weights, so in whatever pose the body takes its shadow version lies on the drawn body's surface.
/// </summary>
public class ShadowBodyTests
{
    public ShadowBodyTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    static CharacterRig Load(string bodyPath)
    {
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(2f, 0f, -3f);
        holder.transform.rotation = Quat.Euler(0f, 35f, 0f);
        return CharacterRig.Load(holder.transform, bodyPath);
    }

    /// <summary>
    /// Each vertex belongs to the full piece of its part's name (which says whether it casts), follows the bones the
    /// file's shadow part names by the file's weights, and the whole costs at most 40 % of the distant version's
    /// triangles, none of them a detail the shadow leaves out.
    /// </summary>
    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY)]
    public void TheShadowBodyFollowsTheSamePiecesAndWeightsAtAFractionOfTheTriangles(string bodyPath)
    {
        using var cap = Log.Capture();
        var rig = Load(bodyPath);
        // The body file and its skin load cleanly (the animator's own warnings are not this test's business).
        Assert.DoesNotContain(cap.Warnings, w => w.Contains("body") || w.Contains("skin"));
        Assert.Empty(cap.Errors);
        var body = rig.skinned!;
        var shadow = body.shadowMesh;
        Assert.NotNull(shadow);
        Assert.InRange(shadow!.triangles.Length, 1, body.lodMesh!.triangles.Length * 2 / 5);
        Assert.Equal(shadow.triangles.Length, body.shadowMeshIndexCount);
        var asset = AnimationAssets.LoadBody(bodyPath)!;
        var start = new Dictionary<int, int>();
        for (int v = 0; v < shadow.vertices.Length; v++) start.TryAdd(shadow.pieces![v], v);
        Assert.Equal(asset.shadowParts.Length, start.Count);
        for (int v = 0; v < shadow.vertices.Length; v++)
        {
            var r = body.pieces[shadow.pieces![v]];
            var part = asset.shadowParts.Single(p => p.name == r.sceneObject.name);
            int i = v - start[shadow.pieces[v]];
            Assert.True(Vector3.Distance(Vector3.Transform(part.mesh.vertices[i], r.transform.localToWorldMatrix), body.SkinnedPosition(shadow, v)) < 1e-4f, part.name + " at rest");
            var expected = part.weights == null ? new[] { (part.bone, 255) } : Shares(part.weights[i]).Select(x => (part.skinBones[x.bone], x.weight)).ToArray();
            Assert.Equal(expected, Shares(shadow.boneWeights![v]).Select(x => (body.bones[x.bone].sceneObject.name, x.weight)).ToArray());
        }
        foreach (var detail in new[] { "eye.R", "nose", "thumb.L", "sock.R" })
            Assert.DoesNotContain(asset.shadowParts, p => p.name == detail);
    }

    static IEnumerable<(int bone, int weight)> Shares(BoneWeight4 w) =>
        new[] { ((int)w.bone0, (int)w.weight0), (w.bone1, w.weight1), (w.bone2, w.weight2), (w.bone3, w.weight3) }
            .Where(x => x.Item2 > 0).OrderByDescending(x => x.Item2).ThenBy(x => x.Item1);

    /// <summary>
    /// In held moments of the game's poses, every vertex of the shadow version lies within 15 mm of its own piece's
    /// surface on the drawn body. The shadow version's rings are rings of the full body, pushed out by at most 11 % of
    /// their radius (about 9 mm on the pelvis, 7 mm on an arm) so its polygons are as wide as the round rings on
    /// average; 15 mm is half a texel of the half-size shadow mask where the match camera sees the nearest players
    /// (about 33 texels a metre), so anything inside it cannot show. A vertex on the wrong bones, the wrong piece or
    /// with the wrong weights ends up centimetres to decimetres away once the joints bend.
    /// </summary>
    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "dribble", 0f)]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "move", 6f)]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "defstance", 0f)]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "jumpshot", 0f)]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "block_action", 0f)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY, "move", 3f)]
    public void TheShadowBodyLiesOnTheDrawnBodyInTheGamesPoses(string bodyPath, string state, float speed)
    {
        var rig = Load(bodyPath);
        var body = rig.skinned!;
        var full = body.mesh!;
        var shadow = body.shadowMesh!;
        var a = rig.animator!;
        var rest = rig.bones.Select(b => b?.localRotation ?? Quaternion.Identity).ToArray();
        float bent = 0f;
        float worst = 0f;
        string where = "";
        foreach (float at in new[] { 0.2f, 0.5f, 0.8f })
        {
            a.SetFloat("velocity.z", speed);
            a.Play(state, 0, at);
            World.Step(0.001f);
            for (int k = 0; k < rest.Length; k++)
                if (rig.bones[k] != null) bent = MathF.Max(bent, 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rest[k], rig.bones[k]!.localRotation)), 0f, 1f)));
            var surface = new Vector3[full.vertices.Length];
            for (int v = 0; v < surface.Length; v++) surface[v] = body.SkinnedPosition(full, v);
            // The drawn body's triangles by piece.
            var trianglesOf = new Dictionary<int, List<int>>();
            for (int t = 0; t + 2 < full.triangles.Length; t += 3)
            {
                int piece = full.pieces![full.triangles[t]];
                if (!trianglesOf.TryGetValue(piece, out var list)) trianglesOf[piece] = list = new List<int>();
                list.Add(t);
            }
            for (int v = 0; v < shadow.vertices.Length; v++)
            {
                var p = body.SkinnedPosition(shadow, v);
                float nearest = float.MaxValue;
                foreach (int t in trianglesOf[shadow.pieces![v]])
                    nearest = MathF.Min(nearest, Vector3.Distance(p, Closest(p, surface[full.triangles[t]], surface[full.triangles[t + 1]], surface[full.triangles[t + 2]])));
                if (nearest > worst) { worst = nearest; where = $"{body.pieces[shadow.pieces[v]].sceneObject.name} at {at:0.0}"; }
            }
        }
        Assert.True(worst < 0.015f, $"{state}: {worst * 1000f:0.0} mm off the body ({where})");
        // The poses did bend the body (the rest pose would pass trivially).
        Assert.True(bent > 20f * Mathf.Deg2Rad, $"{state}: a joint bent by {bent * Mathf.Rad2Deg:0} degrees");
    }

    /// <summary>The point of triangle (a, b, c) nearest to <paramref name="p"/>.</summary>
    static Vector3 Closest(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
