using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>
/// The bodies drawn as one skinned mesh: every vertex must land where its bones and weights put it, follow the body
/// file's weights, keep its piece's texture region, and the limbs must bend without gaps or pinching.
/// </summary>
public class SkinnedBodyTests
{
    public SkinnedBodyTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    static CharacterRig Load(string bodyPath, Vector3 at, float yaw)
    {
        var holder = new SceneObject("holder");
        holder.transform.position = at;
        holder.transform.rotation = Quat.Euler(0f, yaw, 0f);
        return CharacterRig.Load(holder.transform, bodyPath);
    }

    static Matrix4x4[] BoneWorlds(SkinnedBody body) => body.bones.Select(b => b.localToWorldMatrix).ToArray();

    /// <summary>
    /// Where a vertex at <paramref name="atRest"/> (world, rest pose) goes when each of its bones has moved from
    /// <paramref name="rest"/> to <paramref name="now"/>: the bones' moves blended by the weights. Worked out from the
    /// bones' world matrices alone, not from the skin's bind poses.
    /// </summary>
    static Vector3 Blend(Vector3 atRest, BoneWeight4 w, Matrix4x4[] rest, Matrix4x4[] now)
    {
        var p = Vector3.Zero;
        foreach (var (bone, weight) in new[] { (w.bone0, w.weight0), (w.bone1, w.weight1), (w.bone2, w.weight2), (w.bone3, w.weight3) })
        {
            if (weight == 0) continue;
            Matrix4x4.Invert(rest[bone], out var inv);
            p += Vector3.Transform(atRest, inv * now[bone]) * (weight / 255f);
        }
        return p;
    }

    /// <summary>The worst distance between where the skin puts each vertex of <paramref name="mesh"/> and where its weights say.</summary>
    static float WorstMiss(SkinnedBody body, Mesh mesh, Vector3[] atRest, Matrix4x4[] rest)
    {
        var now = BoneWorlds(body);
        float worst = 0f;
        for (int v = 0; v < mesh.vertices.Length; v++)
            worst = MathF.Max(worst, Vector3.Distance(Blend(atRest[v], mesh.boneWeights![v], rest, now), body.SkinnedPosition(mesh, v)));
        return worst;
    }

    static Vector3[] RestPositions(SkinnedBody body, Mesh mesh)
    {
        var toWorld = body.transform.localToWorldMatrix;
        return mesh.vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
    }

    static void TurnEveryBone(CharacterRig rig, int seed, float maxAngle)
    {
        var random = new Random(seed);
        foreach (var bone in rig.bones)
        {
            if (bone == null) continue;
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            bone.localRotation = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * maxAngle) * bone.localRotation;
        }
    }

    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY)]
    public void APosedBodysVerticesLandWhereItsBonesAndWeightsPutThem(string bodyPath)
    {
        using var cap = Log.Capture();
        var rig = Load(bodyPath, new Vector3(3f, 0f, -2f), 70f);
        Assert.Empty(cap.Errors);
        // The controller names the game's state behaviours, which these engine tests do not register: that warning
        // comes once per process, from whichever test loads a body first.
        Assert.DoesNotContain(cap.Warnings, w => !w.Contains("unknown state behaviour type"));
        var body = rig.skinned!;
        Assert.NotNull(body);
        Assert.All(rig.renderers, r => Assert.Same(body, r.drawnBy));
        Assert.True(body.bones.Length <= SkinnedBody.MAX_BONES && body.pieces.Length <= SkinnedBody.MAX_PIECES);
        var mesh = body.mesh!;
        var asset = AnimationAssets.LoadBody(bodyPath)!;

        // At rest the skin and the per-part renderers agree on every vertex; each vertex's weights are the file's
        // (by bone name), heaviest first, adding up to one.
        var rest = BoneWorlds(body);
        var atRest = RestPositions(body, mesh);
        int v0 = 0;
        for (int p = 0; p < body.pieces.Length; p++)
        {
            var r = body.pieces[p];
            var part = asset.parts.First(x => x.name == r.sceneObject.name);
            var toWorld = r.transform.localToWorldMatrix;
            for (int i = 0; i < r.mesh!.vertices.Length; i++)
            {
                int v = v0 + i;
                Assert.Equal(p, mesh.pieces![v]);
                Assert.True(Vector3.Distance(Vector3.Transform(r.mesh.vertices[i], toWorld), atRest[v]) < 1e-4f, part.name + " at rest");
                var w = mesh.boneWeights![v];
                Assert.Equal(255, w.weight0 + w.weight1 + w.weight2 + w.weight3);
                Assert.True(w.weight0 >= w.weight1 && w.weight1 >= w.weight2 && w.weight2 >= w.weight3, part.name + " heaviest first");
                Assert.Equal(Named(body, w), part.weights == null ? new[] { (part.bone, 255) } : Named(part, part.weights[i]));
            }
            v0 += r.mesh.vertices.Length;
        }
        Assert.Equal(mesh.vertices.Length, v0);
        Assert.True(WorstMiss(body, mesh, atRest, rest) < 1e-4f, "the rest pose");

        // Every joint of the trunk and limbs bends smoothly: some vertices follow both of its bones.
        var joints = new List<(string, string)> { ("ORG-spine", "ORG-hips"), ("ORG-chest", "ORG-spine"), ("ORG-neck", "ORG-chest"), ("ORG-head", "ORG-neck") };
        foreach (var side in new[] { ".R", ".L" })
            joints.AddRange(new[] { ("ORG-upper_arm" + side, "ORG-shoulder" + side), ("ORG-upper_arm" + side, "ORG-chest"), ("ORG-forearm" + side, "ORG-upper_arm" + side),
                ("ORG-hand" + side, "ORG-forearm" + side), ("ORG-thigh" + side, "ORG-hips"), ("ORG-shin" + side, "ORG-thigh" + side) });
        foreach (var (child, parent) in joints)
            Assert.True(Enumerable.Range(0, mesh.vertices.Length).Any(v => Follows(body, mesh.boneWeights![v], child, parent)), $"{child} bends with {parent}");

        // A pose off every clip: each bone turned its own way, the body scaled as a tall player's is. The skin follows
        // the weights; a vertex on its piece's bone alone stays where that piece's renderer puts it; and where two
        // pieces of a limb meet ring to ring they stay together (no gap at an elbow, wrist or knee).
        rig.transform.localScale = new Vector3(1.07f, 1.07f, 1.07f);
        var scaledRest = BoneWorlds(body);
        atRest = RestPositions(body, mesh);
        TurnEveryBone(rig, 5, 1.2f);
        Assert.True(WorstMiss(body, mesh, atRest, scaledRest) < 1e-4f, "a turned pose");
        v0 = 0;
        foreach (var r in body.pieces)
        {
            var toWorld = r.transform.localToWorldMatrix;
            for (int i = 0; i < r.mesh!.vertices.Length; i++)
                if (mesh.boneWeights![v0 + i].weight0 == 255 && body.bones[mesh.boneWeights[v0 + i].bone0] == r.transform.parent)
                    Assert.True(Vector3.Distance(Vector3.Transform(r.mesh.vertices[i], toWorld), body.SkinnedPosition(v0 + i)) < 1e-4f, r.sceneObject.name);
            v0 += r.mesh.vertices.Length;
        }
        foreach (var side in new[] { ".R", ".L" })
            foreach (var (a, b) in new[] { ("upper_arm", "forearm"), ("forearm", "hand"), ("thigh", "shin") })
            {
                var (shared, gap) = Seam(body, mesh, a + side, b + side);
                Assert.True(shared >= 7, $"{a} and {b} meet ring to ring ({shared} shared)");
                Assert.True(gap < 1e-3f, $"{a} and {b} open by {gap} m");
            }

        // And one the animator plays.
        World.Step(0.5f);
        Assert.True(WorstMiss(body, mesh, atRest, scaledRest) < 1e-4f, "an animated pose");
    }

    static (string, int)[] Named(SkinnedBody body, BoneWeight4 w) => Shares(w).Select(x => (body.bones[x.bone].sceneObject.name, x.weight)).ToArray();
    static (string, int)[] Named(BodyAsset.Part part, BoneWeight4 w) => Shares(w).Select(x => (part.skinBones[x.bone], x.weight)).ToArray();
    static IEnumerable<(int bone, int weight)> Shares(BoneWeight4 w) =>
        new[] { ((int)w.bone0, (int)w.weight0), (w.bone1, w.weight1), (w.bone2, w.weight2), (w.bone3, w.weight3) }
            .Where(x => x.Item2 > 0).OrderByDescending(x => x.Item2).ThenBy(x => x.Item1);

    static bool Follows(SkinnedBody body, BoneWeight4 w, string a, string b)
    {
        var names = Shares(w).Select(x => body.bones[x.bone].sceneObject.name).ToList();
        return names.Contains(a) && names.Contains(b);
    }

    /// <summary>How many vertices of pieces <paramref name="a"/> and <paramref name="b"/> lie together at rest, and how far apart the worst of them is now.</summary>
    static (int shared, float gap) Seam(SkinnedBody body, Mesh mesh, string a, string b)
    {
        int ia = Array.FindIndex(body.pieces, r => r.sceneObject.name == a), ib = Array.FindIndex(body.pieces, r => r.sceneObject.name == b);
        var key = new Dictionary<(int, int, int), int>();
        (int, int, int) K(Vector3 p) => ((int)MathF.Round(p.X * 5000f), (int)MathF.Round(p.Y * 5000f), (int)MathF.Round(p.Z * 5000f));
        for (int v = 0; v < mesh.vertices.Length; v++) if (mesh.pieces![v] == ia) key.TryAdd(K(mesh.vertices[v]), v);
        int shared = 0;
        float gap = 0f;
        for (int v = 0; v < mesh.vertices.Length; v++)
        {
            if (mesh.pieces![v] != ib || !key.TryGetValue(K(mesh.vertices[v]), out int other)) continue;
            shared++;
            gap = MathF.Max(gap, Vector3.Distance(body.SkinnedPosition(mesh, v), body.SkinnedPosition(mesh, other)));
        }
        return (shared, gap);
    }

    /// <summary>
    /// The distant version: each vertex lands where its weights put it, its piece is the full piece of its name
    /// (which lends it the look), its texture coordinates stay inside that piece's texture rectangle, and it costs at
    /// most 40 % of the triangles.
    /// </summary>
    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY)]
    public void TheDistantBodyFollowsTheSamePiecesAtAThirdOfTheTriangles(string bodyPath)
    {
        var rig = Load(bodyPath, new Vector3(-4f, 0f, 6f), 0f);
        var body = rig.skinned!;
        var lod = body.lodMesh;
        Assert.NotNull(lod);
        Assert.InRange(lod!.triangles.Length, 1, body.mesh!.triangles.Length * 2 / 5);
        Assert.InRange(body.lodShadowIndexCount, lod.triangles.Length / 2, lod.triangles.Length);
        var asset = AnimationAssets.LoadBody(bodyPath)!;
        var start = new Dictionary<int, int>();
        for (int k = 0; k < lod.vertices.Length; k++) start.TryAdd(lod.pieces![k], k);
        Assert.Equal(asset.lodParts.Length, start.Count);
        for (int v = 0; v < lod.vertices.Length; v++)
        {
            var r = body.pieces[lod.pieces![v]];
            var part = asset.lodParts.Single(p => p.name == r.sceneObject.name);
            int i = v - start[lod.pieces[v]];
            Assert.InRange(i, 0, part.mesh.vertices.Length - 1);
            Assert.True(Vector3.Distance(Vector3.Transform(part.mesh.vertices[i], r.transform.localToWorldMatrix), body.SkinnedPosition(lod, v)) < 1e-4f, part.name + " at rest");
            Assert.Equal(Named(body, lod.boneWeights![v]), part.weights == null ? new[] { (part.bone, 255) } : Named(part, part.weights[i]));
            var fullUv = r.mesh!.uv;
            var lo = new Vector2(fullUv.Min(u => u.X), fullUv.Min(u => u.Y)) - new Vector2(1e-4f);
            var hi = new Vector2(fullUv.Max(u => u.X), fullUv.Max(u => u.Y)) + new Vector2(1e-4f);
            var uv = lod.uv[v];
            Assert.True(uv.X >= lo.X && uv.Y >= lo.Y && uv.X <= hi.X && uv.Y <= hi.Y, part.name + " keeps its texture rectangle");
        }
        var rest = BoneWorlds(body);
        var atRest = RestPositions(body, lod);
        TurnEveryBone(rig, 11, 1.0f);
        Assert.True(WorstMiss(body, lod, atRest, rest) < 1e-4f, "a turned pose");
    }

    /// <summary>
    /// The uniforms paint by texture region: every vertex of a piece lies inside that piece's region, full and distant
    /// alike (a piece that spills into a neighbour would wear the wrong print). Pieces dressed by a pattern (the
    /// referee's stripes) address the pattern instead and are left out.
    /// </summary>
    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "body", "UPPER")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "body.low", "UPPER")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "pelvis", "LOWER")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "shorts.L", "LOWER")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "head", "HEAD")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "neck", "BODY")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "upper_arm.R", "RARM")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "hand.L", "LARM")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "thumb.R", "RARM")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "shin.R", "RLEG")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "sock.L", "LLEG")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "shoe_toe.R", "SHOES")]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY, "hairband", "HAIRBAND")]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY, "thigh.L", "LLEG")]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY, "forearm.R", "RARM")]
    public void EveryVertexStaysInsideItsPiecesTextureRegion(string bodyPath, string piece, string region)
    {
        var asset = AnimationAssets.LoadBody(bodyPath)!;
        var patterned = asset.materials.Where(m => m.pattern != null).Select(m => m.name).ToHashSet();
        // The region holding all of a piece's texture coordinates (texels from the top-left), or "none".
        string RegionOf(Mesh m)
        {
            float x0 = m.uv.Min(u => u.X) * asset.textureWidth, x1 = m.uv.Max(u => u.X) * asset.textureWidth;
            float y0 = (1f - m.uv.Max(u => u.Y)) * asset.textureHeight, y1 = (1f - m.uv.Min(u => u.Y)) * asset.textureHeight;
            return asset.regions.FirstOrDefault(r => x0 >= r.x - 0.5f && x1 <= r.x + r.width + 0.5f && y0 >= r.y - 0.5f && y1 <= r.y + r.height + 0.5f)?.id ?? "none";
        }
        foreach (var part in asset.parts.Concat(asset.lodParts).Where(p => !patterned.Contains(p.material)))
            Assert.NotEqual((part.name, "none"), (part.name, RegionOf(part.mesh)));
        var named = asset.parts.Concat(asset.lodParts).Where(p => p.name == piece).ToList();
        Assert.Equal(2, named.Count);
        Assert.All(named, p => Assert.Equal(region, RegionOf(p.mesh)));
    }

    /// <summary>
    /// A hinge bent to 90 degrees turns its outside (the back of the elbow, the front of the knee) over several rings, so
    /// it reads as a rounded joint instead of a fold: along the line of the outside, no two neighbouring stretches meet
    /// at more than 40 degrees, and the line does turn the whole bend. The body's hinges stay under 40 (33-39); a blend
    /// squeezed into a few millimetres folds the line by about 45 where the two stretches either side of the joint's
    /// ring meet.
    /// </summary>
    [Theory]
    [InlineData("ORG-forearm.R", -90f, "upper_arm.R forearm.R", -1f)] // the elbow's outside is its back
    [InlineData("ORG-forearm.L", -100f, "upper_arm.L forearm.L", -1f)]
    [InlineData("ORG-shin.R", 90f, "thigh.R shin.R", 1f)]             // the knee's is its front
    [InlineData("ORG-shin.L", 110f, "thigh.L shin.L", 1f)]
    public void AHingeBentTo90DegreesTurnsOverSeveralRings(string bone, float angle, string pieces, float outside)
    {
        var rig = Load(Animation.RigAssetTests.PLAYER_BODY, Vector3.Zero, 0f);
        var body = rig.skinned!;
        var mesh = body.mesh!;
        var chosen = pieces.Split(' ').Select(n => Array.FindIndex(body.pieces, r => r.sceneObject.name == n)).ToHashSet();
        var hinge = rig.GetBone(bone)!;
        float joint = hinge.position.Y;
        // the outside line at rest: in each ring within 15 cm of the joint, the vertex furthest to the outside
        var line = Enumerable.Range(0, mesh.vertices.Length)
            .Where(v => chosen.Contains(mesh.pieces![v]) && MathF.Abs(mesh.vertices[v].Y - joint) < 0.15f)
            .GroupBy(v => MathF.Round(mesh.vertices[v].Y * 1000f))
            .Where(g => g.Count() >= 8)
            .OrderByDescending(g => g.Key)
            .Select(g => g.OrderByDescending(v => outside * mesh.vertices[v].Z).First())
            .ToList();
        Assert.True(line.Count >= 6, $"{bone}: {line.Count} rings about the joint");
        hinge.localRotation = Quat.Euler(angle, 0f, 0f) * hinge.localRotation;
        var at = line.Select(v => body.SkinnedPosition(v)).ToList();
        float sharpest = 0f, total = 0f;
        for (int i = 1; i + 1 < at.Count; i++)
        {
            var a = at[i] - at[i - 1];
            var b = at[i + 1] - at[i];
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * Mathf.Rad2Deg;
            sharpest = MathF.Max(sharpest, turn);
            total += turn;
        }
        Assert.True(total > MathF.Abs(angle) * 0.8f, $"{bone}: the outside turns {total:0} degrees in all");
        Assert.True(sharpest <= 40f, $"{bone}: the outside folds by {sharpest:0} degrees at one ring");
    }

    /// <summary>
    /// Joints bent to 90 degrees keep their volume. Linear blending pulls a bent joint's surface in towards its centre
    /// (a tube blended half and half across a right angle keeps only cos 45 = 71 % of its thickness at that ring), so a
    /// thin or badly blended joint loses volume, and one side passing into the other shows as volume gained. A hinge (elbow, knee, wrist) blends over a few centimetres round its centre and must
    /// keep 95 % of the limb's volume; a ball joint (shoulder, hip) blends over the whole rounded end of the limb,
    /// where the surface lies furthest from the joint's centre, and must keep 88 % (what plain blending gives a
    /// rounded end without corrective shapes; the best spread of the blend found keeps 90-92 %). None may gain more
    /// than 4 %.
    /// </summary>
    [Theory]
    [InlineData("elbow", "ORG-forearm.R", -90f, 0f, 0f, "upper_arm.R forearm.R hand.R", 0.95)]
    [InlineData("elbow", "ORG-forearm.L", -100f, 0f, 0f, "upper_arm.L forearm.L hand.L", 0.95)]
    [InlineData("wrist", "ORG-hand.R", 70f, 0f, 0f, "upper_arm.R forearm.R hand.R", 0.95)]
    [InlineData("knee", "ORG-shin.R", 90f, 0f, 0f, "thigh.R shin.R", 0.95)]
    [InlineData("knee", "ORG-shin.L", 110f, 0f, 0f, "thigh.L shin.L", 0.95)]
    [InlineData("shoulder raised sideways", "ORG-upper_arm.R", 0f, 0f, 90f, "upper_arm.R forearm.R hand.R", 0.88)]
    [InlineData("shoulder forwards", "ORG-upper_arm.L", -90f, 0f, 0f, "upper_arm.L forearm.L hand.L", 0.88)]
    [InlineData("hip forwards", "ORG-thigh.R", -90f, 0f, 0f, "pelvis shorts.R shorts.L", 0.88)]
    public void JointsBentTo90DegreesKeepTheirVolume(string joint, string bone, float x, float y, float z, string pieces, double least)
    {
        var rig = Load(Animation.RigAssetTests.PLAYER_BODY, Vector3.Zero, 0f);
        var body = rig.skinned!;
        var names = pieces.Split(' ');
        var chosen = names.Select(n => Array.FindIndex(body.pieces, r => r.sceneObject.name == n)).ToHashSet();
        Assert.DoesNotContain(-1, chosen);
        double atRest = Volume(body, chosen);
        var b = rig.GetBone(bone)!;
        b.localRotation = Quat.Euler(x, y, z) * b.localRotation;
        double bent = Volume(body, chosen);
        Assert.True(bent / atRest >= least && bent / atRest <= 1.04, $"{joint}: {bent / atRest:P1} of the rest volume");
    }

    /// <summary>
    /// The arms clear the trunk in the game's poses: through each held moment of a clip (ten moments each), no vertex
    /// of an arm (upper arm, forearm, hand, thumb) lies more than 3 mm inside the jersey's chest or waist below the
    /// armpits (above them the arm is rooted in the shoulder). The trunk is read from the body itself: its rings at
    /// rest in their bone's frame, the arm's vertices brought into that frame as posed.
    /// </summary>
    [Theory]
    [InlineData("dribble", 0f)]
    [InlineData("dribble", 4f)]
    [InlineData("dribble_lhand", 0f)]
    [InlineData("move", 0f)]
    [InlineData("move", 5f)]
    [InlineData("move", 7f)]
    [InlineData("defstance", 0f)]
    [InlineData("jumpshot", 0f)]
    [InlineData("pass_chest", 0f)]
    [InlineData("carry_ball", 0f)]
    [InlineData("block_action", 0f)]
    [InlineData("rebound_action", 0f)]
    [InlineData("jumpball_throw", 0f)]
    public void ArmsClearTheTrunkInTheGamesPoses(string state, float speed)
    {
        var rig = Load(Animation.RigAssetTests.PLAYER_BODY, Vector3.Zero, 0f);
        var body = rig.skinned!;
        var mesh = body.mesh!;
        int Piece(string name) => Array.FindIndex(body.pieces, r => r.sceneObject.name == name);
        // 4 cm under the shoulder joint, in the chest's frame
        float armpit = rig.GetBone("ORG-upper_arm.R")!.position.Y - rig.GetBone("ORG-chest")!.position.Y - 0.04f;
        var trunk = new[] { (piece: Piece("body"), bone: rig.GetBone("ORG-chest")!, top: armpit), (piece: Piece("body.low"), bone: rig.GetBone("ORG-spine")!, top: float.MaxValue) }
            .Select(t => (t.bone, t.top, rings: Rings(body, mesh, t.piece, t.bone))).ToArray();
        var arms = new[] { "upper_arm", "forearm", "hand", "thumb" }.SelectMany(n => new[] { Piece(n + ".R"), Piece(n + ".L") }).ToHashSet();
        var a = rig.animator!;
        float worst = 0f;
        string where = "";
        for (int k = 0; k < 10; k++)
        {
            a.SetFloat("velocity.z", speed);
            a.Play(state, 0, (k + 0.5f) / 10f);
            World.Step(0.001f);
            foreach (var (bone, top, rings) in trunk)
            {
                Matrix4x4.Invert(bone.localToWorldMatrix, out var toBone);
                for (int v = 0; v < mesh.vertices.Length; v++)
                {
                    if (!arms.Contains(mesh.pieces![v])) continue;
                    var p = Vector3.Transform(body.SkinnedPosition(v), toBone);
                    if (p.Y > top) continue;
                    float depth = Depth(rings, p);
                    if (depth > worst) { worst = depth; where = $"{body.pieces[mesh.pieces[v]].sceneObject.name} in {bone.sceneObject.name} at {(k + 0.5f) / 10f:0.00}"; }
                }
            }
        }
        Assert.True(worst <= 0.003f, $"{state} at {speed} m/s: {worst * 1000f:0} mm deep ({where})");
    }

    /// <summary>A trunk piece's rings at rest in its bone's frame: height, centre (x, z) and the ring's points by angle round it.</summary>
    static List<(float y, Vector2 centre, (float angle, float radius)[] points)> Rings(SkinnedBody body, Mesh mesh, int piece, Transform bone)
    {
        Matrix4x4.Invert(bone.localToWorldMatrix, out var toBone);
        var toWorld = body.transform.localToWorldMatrix;
        var rings = new List<(float, Vector2, (float, float)[])>();
        foreach (var ring in Enumerable.Range(0, mesh.vertices.Length).Where(v => mesh.pieces![v] == piece)
            .Select(v => Vector3.Transform(Vector3.Transform(mesh.vertices[v], toWorld), toBone))
            .GroupBy(p => MathF.Round(p.Y * 1000f)).Where(g => g.Count() >= 8))
        {
            var c = new Vector2(ring.Average(p => p.X), ring.Average(p => p.Z));
            var pts = ring.Select(p => (MathF.Atan2(p.Z - c.Y, p.X - c.X), Vector2.Distance(new Vector2(p.X, p.Z), c))).OrderBy(x => x.Item1).ToArray();
            rings.Add((ring.Key / 1000f, c, pts));
        }
        return rings.OrderBy(r => r.Item1).ToList();
    }

    /// <summary>How far inside the trunk a point lies (0 outside): the lesser depth in the two rings either side of its height.</summary>
    static float Depth(List<(float y, Vector2 centre, (float angle, float radius)[] points)> rings, Vector3 p)
    {
        int above = rings.FindIndex(r => r.y >= p.Y);
        if (above <= 0) return 0f;
        float depth = float.MaxValue;
        foreach (var (_, centre, points) in new[] { rings[above - 1], rings[above] })
        {
            var d = new Vector2(p.X, p.Z) - centre;
            float angle = MathF.Atan2(d.Y, d.X);
            int i = Array.FindIndex(points, x => x.angle >= angle);
            var (a1, r1) = points[i < 0 ? 0 : i];
            var (a0, r0) = points[i <= 0 ? points.Length - 1 : i - 1];
            float span = a1 - a0;
            if (span <= 0f) span += 2f * MathF.PI;
            float along = angle - a0;
            if (along < 0f) along += 2f * MathF.PI;
            float radius = r0 + (r1 - r0) * Math.Clamp(along / span, 0f, 1f);
            depth = MathF.Min(depth, radius - d.Length());
        }
        return MathF.Max(0f, depth);
    }

    /// <summary>
    /// The volume the chosen pieces enclose as the skin places them: their triangles welded where they meet, each
    /// open end closed by a cone to one point (so open tubes count too, the same way bent and at rest).
    /// </summary>
    static double Volume(SkinnedBody body, HashSet<int> pieces)
    {
        var mesh = body.mesh!;
        var weld = new Dictionary<(int, int, int), int>();
        var rep = new int[mesh.vertices.Length];
        for (int v = 0; v < rep.Length; v++)
        {
            var p = mesh.vertices[v];
            var k = ((int)MathF.Round(p.X * 5000f), (int)MathF.Round(p.Y * 5000f), (int)MathF.Round(p.Z * 5000f));
            rep[v] = pieces.Contains(mesh.pieces![v]) ? (weld.TryGetValue(k, out int r) ? r : weld[k] = v) : -1;
        }
        var at = new Vector3[rep.Length];
        for (int v = 0; v < rep.Length; v++) if (rep[v] == v) at[v] = body.SkinnedPosition(v);
        var edges = new HashSet<(int, int)>();
        var tris = new List<(int, int, int)>();
        for (int t = 0; t + 2 < mesh.triangles.Length; t += 3)
        {
            int a = rep[mesh.triangles[t]], b = rep[mesh.triangles[t + 1]], c = rep[mesh.triangles[t + 2]];
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c) continue;
            tris.Add((a, b, c));
            edges.Add((a, b)); edges.Add((b, c)); edges.Add((c, a));
        }
        // each open end (a loop of edges used once) closed by a cone to its own centre
        var open = edges.Where(e => !edges.Contains((e.Item2, e.Item1))).ToList();
        var loop = new Dictionary<int, int>();
        int Find(int v) { while (loop[v] != v) v = loop[v] = loop[loop[v]]; return v; }
        foreach (var (a, b) in open) { loop.TryAdd(a, a); loop.TryAdd(b, b); loop[Find(a)] = Find(b); }
        var centre = open.GroupBy(e => Find(e.Item1)).ToDictionary(g => g.Key, g => g.Aggregate(Vector3.Zero, (s, e) => s + at[e.Item1]) / g.Count());
        double volume = 0;
        foreach (var (a, b, c) in tris) volume += Vector3.Dot(at[a], Vector3.Cross(at[b], at[c]));
        foreach (var (a, b) in open) volume += Vector3.Dot(centre[Find(a)], Vector3.Cross(at[b], at[a]));
        return Math.Abs(volume / 6.0);
    }

    [Fact]
    public void PiecesLendTheirLookVisibilityAndShadowToTheBody()
    {
        var root = new SceneObject("player");
        var cast = root.AddComponent<PlanarShadow>();
        var rig = CharacterRig.Load(root.transform, Animation.RigAssetTests.PLAYER_BODY);
        var hairband = rig.FindPiece("hairband")!;
        var torsoPiece = rig.FindPiece("body")!;
        var body = rig.skinned!;
        int band = Array.FindIndex(body.pieces, r => r.sceneObject == hairband);
        Assert.True(band >= 0);
        Assert.True(body.PieceShown(band) && body.PieceCasts(band));

        hairband.SetActive(false);
        Assert.False(body.PieceShown(band));
        Assert.False(body.PieceCasts(band));

        int torso = Array.FindIndex(body.pieces, r => r.sceneObject == torsoPiece);
        body.pieces[torso].castShadows = false;
        Assert.True(body.PieceShown(torso));
        Assert.False(body.PieceCasts(torso));

        // A flash swaps the renderers' materials: the body reads them from there.
        var flash = new Material(Color.white) { unlit = true };
        body.pieces[torso].material = flash;
        Assert.Same(flash, body.pieces[torso].material);

        // The shadow stops before the small details, which come last: the eyes are out of it, the torso and hands in.
        int Start(int piece) { int t = 0; for (int k = 0; k < piece; k++) t += body.pieces[k].mesh!.triangles.Length; return t; }
        int eye = Array.FindIndex(body.pieces, r => r.sceneObject.name == "eye.R");
        int hand = Array.FindIndex(body.pieces, r => r.sceneObject.name == "hand.R");
        Assert.True(Start(eye) >= body.shadowIndexCount);
        Assert.True(Start(torso) + body.pieces[torso].mesh!.triangles.Length <= body.shadowIndexCount);
        Assert.True(Start(hand) + body.pieces[hand].mesh!.triangles.Length <= body.shadowIndexCount);
        Assert.InRange(body.shadowIndexCount, body.mesh!.triangles.Length * 3 / 4, body.mesh.triangles.Length - 1);

        // The shadow takes the body once instead of its pieces; the plain collection still lists the pieces.
        var renderers = new List<MeshRenderer>();
        var bodies = new List<SkinnedBody>();
        cast.CollectCasters(renderers, bodies);
        Assert.Equal(new[] { body }, bodies);
        Assert.Empty(renderers);
        renderers.Clear();
        cast.CollectCasters(renderers);
        Assert.Equal(rig.renderers.Count - 2, renderers.Count); // no hairband (hidden), no torso (casts none)

        // Switched off, the body hands the drawing back to its pieces.
        body.enabled = false;
        Assert.False(rig.renderers[0].DrawnBySkin);
        bodies.Clear(); renderers.Clear();
        cast.CollectCasters(renderers, bodies);
        Assert.Empty(bodies);
        Assert.Equal(rig.renderers.Count - 2, renderers.Count);
    }
}

/// <summary>Textures let their CPU pixel copy go once uploaded, unless the game reads them or they cannot be read again.</summary>
public class TexturePixelReleaseTests
{
    [Fact]
    public void AFileTextureDecodesAgainAfterLettingGoAndAPaintedOneKeepsItsPixels()
    {
        var source = new Texture2D(4, 2, new Color32(10, 20, 30, 255));
        int decodes = 0;
        var file = new Texture2D(4, 2, new Color32(10, 20, 30, 255));
        file.SetReloader(() => { decodes++; return source.ReadPixels().ToArray(); });
        Assert.True(file.ReleasePixels());
        Assert.False(file.pixelsReady);
        Assert.Equal(new Color32(10, 20, 30, 255), file.GetPixel32(3, 1));
        Assert.Equal(1, decodes);

        // Marked as read by the game: kept.
        var kept = new Texture2D(2, 2);
        kept.SetReloader(() => new Color32[4]);
        kept.readable = true;
        Assert.False(kept.ReleasePixels());
        Assert.True(kept.pixelsReady);

        // Painted on after loading: the file no longer holds its pixels, so they stay.
        var painted = new Texture2D(2, 2);
        painted.SetReloader(() => new Color32[4]);
        painted.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        Assert.False(painted.ReleasePixels());
        Assert.Equal(new Color32(255, 0, 0, 255), painted.GetPixel32(0, 0));

        // Made in code with no file behind it: kept.
        Assert.False(new Texture2D(2, 2).ReleasePixels());
    }

    [Fact]
    public void AReadableFileTextureUnloadsOnRequestAndAWholeOverwriteNeverDecodes()
    {
        int decodes = 0;
        var item = new Texture2D(2, 2, new Color32(1, 2, 3, 255)) { readable = true };
        item.SetReloader(() => { decodes++; return Enumerable.Repeat(new Color32(1, 2, 3, 255), 4).ToArray(); });
        Assert.False(item.ReleasePixels()); // the renderer keeps a readable one
        Assert.True(item.UnloadPixels());
        Assert.False(item.UnloadPixels()); // nothing left to let go
        Assert.Equal(new Color32(1, 2, 3, 255), item.GetPixel32(1, 1));
        Assert.Equal(1, decodes);
        Assert.False(new Texture2D(2, 2).UnloadPixels()); // no way to read it again

        // let go, then written whole: the old pixels are not decoded first, and the new ones stay
        Assert.True(item.UnloadPixels());
        var px = item.OverwritePixels();
        Assert.Equal(4, px.Length);
        px.Fill(new Color32(9, 9, 9, 255));
        Assert.Equal(1, decodes);
        Assert.True(item.pixelsReady);
        Assert.False(item.UnloadPixels());
        Assert.Equal(new Color32(9, 9, 9, 255), item.GetPixel32(0, 0));
    }
}
