using System.Numerics;

namespace Kelvo.Engine.Tests.Rendering;

/// <summary>The bodies drawn as one skinned mesh: the joined mesh must put every vertex where the pieces put it.</summary>
public class SkinnedBodyTests
{
    public SkinnedBodyTests()
    {
        World.Reset();
        AnimationAssets.ClearCache();
    }

    /// <summary>
    /// Every piece's vertices through its own renderer, against the same vertices through the skin: a vertex that
    /// follows its bone alone must land exactly there; one at a soft joint must land where its weights put it
    /// between its own bone's placement (the piece's) and the other bone's.
    /// </summary>
    static (float rigid, float soft, int softCount) Mismatch(CharacterRig rig)
    {
        var body = rig.skinned!;
        var mesh = body.mesh!;
        float rigid = 0f, soft = 0f;
        int softCount = 0, v0 = 0;
        for (int p = 0; p < body.pieces.Length; p++)
        {
            var r = body.pieces[p];
            var m = r.transform.localToWorldMatrix;
            var verts = r.mesh!.vertices;
            for (int i = 0; i < verts.Length; i++)
            {
                int v = v0 + i;
                Assert.Equal(p, mesh.pieces![v]);
                var w = mesh.boneWeights![v];
                Assert.Equal(255, w.weight0 + w.weight1 + w.weight2 + w.weight3);
                var own = Vector3.Transform(verts[i], m);
                var skinned = body.SkinnedPosition(v);
                if (w.weight0 == 255) { rigid = MathF.Max(rigid, Vector3.Distance(own, skinned)); continue; }
                softCount++;
                Assert.True(w.weight1 <= 128, "a soft vertex follows its own bone at least half");
                var other = Vector3.Transform(mesh.vertices[v], body.bindposes[w.bone1] * body.bones[w.bone1].localToWorldMatrix);
                var expected = (own * w.weight0 + other * w.weight1) / 255f;
                soft = MathF.Max(soft, Vector3.Distance(expected, skinned));
            }
            v0 += verts.Length;
        }
        Assert.Equal(mesh.vertices.Length, v0);
        return (rigid, soft, softCount);
    }

    static float WorstMismatch(CharacterRig rig)
    {
        var (rigid, soft, _) = Mismatch(rig);
        return MathF.Max(rigid, soft);
    }

    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY)]
    public void APosedBodysVerticesLandWhereItsPiecesPutThem(string bodyPath)
    {
        using var cap = Log.Capture();
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(3f, 0f, -2f);
        holder.transform.rotation = Quat.Euler(0f, 70f, 0f);
        var rig = CharacterRig.Load(holder.transform, bodyPath);
        Assert.Empty(cap.Errors);
        Assert.NotNull(rig.skinned);
        Assert.All(rig.renderers, r => Assert.Same(rig.skinned, r.drawnBy));
        Assert.True(rig.skinned!.bones.Length <= SkinnedBody.MAX_BONES && rig.skinned.pieces.Length <= SkinnedBody.MAX_PIECES);
        // At rest every bone agrees on where a vertex is, soft joints or not.
        Assert.True(WorstMismatch(rig) < 1e-4f, "the rest pose");
        Assert.True(Mismatch(rig).softCount > 50, "the elbows, wrists, knees and neck are soft");

        // A pose off every clip: each bone turned its own way, the body scaled as a tall player's is.
        rig.transform.localScale = new Vector3(1.07f, 1.07f, 1.07f);
        var random = new Random(5);
        foreach (var bone in rig.bones)
        {
            if (bone == null) continue;
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            bone.localRotation = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * 1.2f) * bone.localRotation;
        }
        Assert.True(WorstMismatch(rig) < 1e-4f, "a turned pose");

        // And one the animator plays.
        World.Step(0.5f);
        Assert.True(WorstMismatch(rig) < 1e-4f, "an animated pose");
    }

    /// <summary>
    /// The distant version: each vertex, rigid or softened, lands where the piece of its name would put the distant part's
    /// own vertex (posed), within the blend of a soft joint; it shares the pieces' looks by index, keeps each piece's
    /// texture coordinates inside that piece's texture rectangle, and costs at most 40 % of the triangles.
    /// </summary>
    [Theory]
    [InlineData(Animation.RigAssetTests.PLAYER_BODY)]
    [InlineData(Animation.RigAssetTests.REFEREE_BODY)]
    public void TheDistantBodyFollowsTheSamePiecesAtAThirdOfTheTriangles(string bodyPath)
    {
        var holder = new SceneObject("holder");
        holder.transform.position = new Vector3(-4f, 0f, 6f);
        var rig = CharacterRig.Load(holder.transform, bodyPath);
        var body = rig.skinned!;
        var lod = body.lodMesh;
        Assert.NotNull(lod);
        Assert.InRange(lod!.triangles.Length, 1, body.mesh!.triangles.Length * 2 / 5);
        Assert.InRange(body.lodShadowIndexCount, lod.triangles.Length / 2, lod.triangles.Length);

        var random = new Random(11);
        foreach (var bone in rig.bones)
        {
            if (bone == null) continue;
            var axis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            bone.localRotation = Quaternion.CreateFromAxisAngle(axis, random.NextSingle() * 1.0f) * bone.localRotation;
        }
        var asset = AnimationAssets.LoadBody(bodyPath)!;
        // A piece's vertices lie together in the mesh (in whatever order the pieces come).
        var start = new Dictionary<int, int>();
        for (int k = 0; k < lod.vertices.Length; k++) start.TryAdd(lod.pieces![k], k);
        Assert.Equal(asset.lodParts.Length, start.Count);
        int v, rigid = 0;
        for (v = 0; v < lod.vertices.Length; v++)
        {
            int piece = lod.pieces![v];
            var r = body.pieces[piece];
            var part = asset.lodParts.Single(p => p.name == r.sceneObject.name);
            int i = v - start[piece];
            Assert.InRange(i, 0, part.mesh.vertices.Length - 1);
            // The full piece's texture rectangle, which the uniforms paint: the distant part stays inside it.
            var fullUv = r.mesh!.uv;
            var lo = new Vector2(fullUv.Min(u => u.X), fullUv.Min(u => u.Y)) - new Vector2(1e-4f);
            var hi = new Vector2(fullUv.Max(u => u.X), fullUv.Max(u => u.Y)) + new Vector2(1e-4f);
            var uv = lod.uv[v];
            Assert.True(uv.X >= lo.X && uv.Y >= lo.Y && uv.X <= hi.X && uv.Y <= hi.Y, part.name + " keeps its texture rectangle");
            var w = lod.boneWeights![v];
            var own = Vector3.Transform(part.mesh.vertices[i], r.transform.localToWorldMatrix);
            var skinned = body.SkinnedPosition(lod, v);
            if (w.weight0 == 255) { Assert.True(Vector3.Distance(own, skinned) < 1e-4f, part.name); rigid++; continue; }
            var other = Vector3.Transform(lod.vertices[v], body.bindposes[w.bone1] * body.bones[w.bone1].localToWorldMatrix);
            Assert.True(Vector3.Distance((own * w.weight0 + other * w.weight1) / 255f, skinned) < 1e-4f, part.name + " (soft)");
        }
        Assert.Equal(lod.vertices.Length, v);
        Assert.True(rigid < v, "the distant body bends at the same soft joints");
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
}
