using System.Numerics;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>
/// Up to four bones a skinned vertex follows, with weights in 255ths (they add up to 255). Stored as the GPU
/// reads them, so the CPU and the GPU blend with the same numbers.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct BoneWeight4
{
    public byte bone0, bone1, bone2, bone3;
    public byte weight0, weight1, weight2, weight3;

    public static BoneWeight4 Rigid(int bone) => new() { bone0 = (byte)bone, weight0 = 255 };

    /// <summary>Two bones, <paramref name="t"/> of the way from the first to the second.</summary>
    public static BoneWeight4 Blend(int a, int b, float t)
    {
        int wb = (int)MathF.Round(Math.Clamp(t, 0f, 1f) * 255f);
        return new BoneWeight4 { bone0 = (byte)a, bone1 = (byte)b, weight0 = (byte)(255 - wb), weight1 = (byte)wb };
    }
}

/// <summary>
/// A whole body drawn in one go: one mesh in the body's rest frame whose vertices follow the bones through a
/// matrix palette, instead of one rigid mesh per bone. The body's pieces stay as renderers on their bones, but
/// only as the source of each piece's look: material (a flash swaps it as before), whether it shows (its object
/// active and renderer enabled) and whether it casts a shadow. The drawing layer skips those renderers while
/// the body is active and enabled and draws this instead, once for the picture and once for the shadow.
/// </summary>
public sealed class SkinnedBody : Component
{
    /// <summary>Most bones and pieces one body can have (what the drawing layer's shaders hold).</summary>
    public const int MAX_BONES = 48, MAX_PIECES = 48;

    /// <summary>The shared mesh, vertices in the body's rest frame, with <see cref="Mesh.boneWeights"/> and <see cref="Mesh.pieces"/>.</summary>
    public Mesh? mesh;
    /// <summary>The palette's bones.</summary>
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>Per palette bone: from the body's rest frame into the bone's own frame at rest.</summary>
    public Matrix4x4[] bindposes = Array.Empty<Matrix4x4>();
    /// <summary>Per piece, the renderer whose material and visibility the piece shows.</summary>
    public MeshRenderer[] pieces = Array.Empty<MeshRenderer>();
    public bool castShadows = true;
    /// <summary>How many of the mesh's indices, from the start, the shadow draws (0: all of them).</summary>
    public int shadowIndexCount;
    /// <summary>
    /// The distant version of <see cref="mesh"/> (same palette, pieces and texture coordinates, fewer triangles), drawn
    /// where the body is small on screen and into the shadows; null: the full mesh everywhere.
    /// </summary>
    public Mesh? lodMesh;
    /// <summary>As <see cref="shadowIndexCount"/>, for <see cref="lodMesh"/>.</summary>
    public int lodShadowIndexCount;
    /// <summary>The shadow version (same palette and pieces, coarser still), drawn only into the shadow mask; null: <see cref="lodMesh"/> there.</summary>
    public Mesh? shadowMesh;
    /// <summary>As <see cref="shadowIndexCount"/>, for <see cref="shadowMesh"/>.</summary>
    public int shadowMeshIndexCount;
    /// <summary>Bodies shorter than this on screen (pixels, about head to foot) are drawn with <see cref="lodMesh"/>.</summary>
    public const float LOD_SCREEN_HEIGHT = 220f;

    protected internal override void OnEnable() => RenderRegistry.skinned.Add(this);
    protected internal override void OnDisable() => RenderRegistry.skinned.Remove(this);

    /// <summary>Whether piece <paramref name="i"/> shows this frame.</summary>
    public bool PieceShown(int i)
    {
        var r = pieces[i];
        return r.enabled && !r.IsDestroyed && r.sceneObject.activeInHierarchy && r.material != null;
    }

    /// <summary>Whether piece <paramref name="i"/> casts a shadow this frame (shown, casting, opaque).</summary>
    public bool PieceCasts(int i) => PieceShown(i) && pieces[i].castShadows && !pieces[i].material.transparent;

    /// <summary>The palette this frame: each bone's rest-to-world matrix (bind pose, then the bone's pose).</summary>
    public void GetSkinMatrices(Span<Matrix4x4> into)
    {
        int n = Math.Min(into.Length, bones.Length);
        for (int i = 0; i < n; i++) into[i] = bindposes[i] * bones[i].localToWorldMatrix;
    }

    /// <summary>Where vertex <paramref name="vertex"/> is in the world now, blended as the vertex shader does.</summary>
    public Vector3 SkinnedPosition(int vertex) => SkinnedPosition(mesh!, vertex);

    /// <summary>As <see cref="SkinnedPosition(int)"/>, for a vertex of <paramref name="m"/> (the body's mesh or its distant version).</summary>
    public Vector3 SkinnedPosition(Mesh m, int vertex)
    {
        var w = m.boneWeights![vertex];
        var v = m.vertices[vertex];
        var p = Vector3.Zero;
        p += Part(v, w.bone0, w.weight0);
        p += Part(v, w.bone1, w.weight1);
        p += Part(v, w.bone2, w.weight2);
        p += Part(v, w.bone3, w.weight3);
        return p;
    }

    Vector3 Part(Vector3 v, int bone, byte weight)
    {
        if (weight == 0 || bone >= bones.Length) return Vector3.Zero;
        return Vector3.Transform(v, bindposes[bone] * bones[bone].localToWorldMatrix) * (weight / 255f);
    }
}
