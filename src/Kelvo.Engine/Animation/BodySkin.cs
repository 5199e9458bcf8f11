using System.Numerics;

namespace Kelvo.Engine;

/// <summary>
/// A body file's pieces joined into one skinned mesh for a skeleton: every piece's vertices moved from its
/// bone's frame into the body's rest frame, each following the bones the file weights it to (its own bone alone
/// when the file gives no weights, softened at the file's soft joints). Built once per body and skeleton and
/// shared by every rig that wears that body.
/// </summary>
public sealed class BodySkin
{
    public readonly Mesh mesh;
    /// <summary>Per palette entry, the avatar's index of the bone.</summary>
    public readonly int[] paletteBones;
    /// <summary>Per palette entry, from the rest frame into the bone's frame at rest.</summary>
    public readonly Matrix4x4[] bindposes;
    /// <summary>Per piece of the mesh, the index of the body's part it came from.</summary>
    public readonly int[] partIndices;
    /// <summary>
    /// The first triangles (indices) that make the body's shadow: the small details (eyes, brows, nose, ears) come
    /// last in the mesh and are left out of it, their shadow lying inside the head's anyway.
    /// </summary>
    public readonly int shadowIndexCount;
    /// <summary>The distant version (fewer triangles, the same pieces, palette and texture coordinates); null when the body file has none.</summary>
    public Mesh? lodMesh { get; private init; }
    /// <summary>As <see cref="shadowIndexCount"/>, for <see cref="lodMesh"/>.</summary>
    public int lodShadowIndexCount { get; private init; }
    /// <summary>
    /// The shadow version (coarser still, the pieces that throw a shadow of their own, the same palette and pieces),
    /// drawn only into the shadow mask; null when the body file has none.
    /// </summary>
    public Mesh? shadowMesh { get; private init; }
    /// <summary>As <see cref="shadowIndexCount"/>, for <see cref="shadowMesh"/>.</summary>
    public int shadowMeshIndexCount { get; private init; }

    /// <summary>Pieces whose bounds are smaller than this across (metres) throw no shadow of their own.</summary>
    public const float SHADOW_DETAIL_SIZE = 0.065f;

    BodySkin(Mesh mesh, int[] paletteBones, Matrix4x4[] bindposes, int[] partIndices, int shadowIndexCount)
    {
        this.shadowIndexCount = shadowIndexCount;
        this.mesh = mesh;
        this.paletteBones = paletteBones;
        this.bindposes = bindposes;
        this.partIndices = partIndices;
    }

    /// <summary>
    /// The body file's soft joints: a vertex of the joint's bone or of the nearest bone above it with pieces, within
    /// the radius of the joint, follows the other bone too, by up to half (at the joint) and smoothly less further out.
    /// </summary>
    static void Soften(BodyAsset body, Avatar avatar, Matrix4x4[] rest, Dictionary<int, int> paletteOf, List<int> parts, Mesh mesh)
    {
        foreach (var (boneName, radius) in body.joints)
        {
            int child = avatar.IndexOf(boneName);
            if (child < 0 || !paletteOf.TryGetValue(child, out int childSlot)) continue;
            int parent = avatar.parents[child];
            while (parent >= 0 && !paletteOf.ContainsKey(parent)) parent = avatar.parents[parent];
            if (parent < 0) continue;
            int parentSlot = paletteOf[parent];
            var joint = rest[child].Translation;
            for (int v = 0; v < mesh.vertices.Length; v++)
            {
                if (body.parts[parts[mesh.pieces![v]]].weights != null) continue; // the file says how it bends
                var w = mesh.boneWeights![v];
                if (w.weight0 != 255) continue; // already blended by another joint
                int own = w.bone0;
                if (own != childSlot && own != parentSlot) continue;
                float d = Vector3.Distance(mesh.vertices[v], joint);
                if (d >= radius) continue;
                float t = d / radius;
                float share = 0.5f * (1f - t * t * (3f - 2f * t));
                if (share * 255f < 1f) continue;
                mesh.boneWeights[v] = BoneWeight4.Blend(own, own == childSlot ? parentSlot : childSlot, share);
            }
        }
    }

    /// <summary>
    /// Each bone's rest pose relative to the body's object (the skeleton's first bone hangs under it), in the
    /// avatar's bone order.
    /// </summary>
    public static Matrix4x4[] RestToBody(Avatar avatar)
    {
        var m = new Matrix4x4[avatar.boneCount];
        for (int i = 0; i < m.Length; i++)
        {
            var local = Matrix4x4.CreateFromQuaternion(avatar.restRotations[i]) * Matrix4x4.CreateTranslation(avatar.restPositions[i]);
            int p = avatar.parents[i];
            m[i] = p >= 0 ? local * m[p] : local;
        }
        return m;
    }

    /// <summary>
    /// The joined mesh of <paramref name="body"/> on <paramref name="avatar"/>; parts on bones the skeleton lacks are
    /// left out (as the rig leaves them out). Null when the body does not fit one draw (too many bones, pieces or
    /// vertices), so the rig keeps drawing its pieces one by one.
    /// </summary>
    public static BodySkin? Build(BodyAsset body, Avatar avatar)
    {
        var rest = RestToBody(avatar);
        var palette = new List<int>();
        var paletteOf = new Dictionary<int, int>();
        var parts = new List<int>();
        int vertexCount = 0, indexCount = 0;
        for (int p = 0; p < body.parts.Length; p++)
        {
            int bone = avatar.IndexOf(body.parts[p].bone);
            if (bone < 0) continue;
            if (!paletteOf.ContainsKey(bone)) { paletteOf[bone] = palette.Count; palette.Add(bone); }
            foreach (var name in body.parts[p].skinBones)
            {
                int b = avatar.IndexOf(name);
                if (b >= 0 && !paletteOf.ContainsKey(b)) { paletteOf[b] = palette.Count; palette.Add(b); }
            }
            parts.Add(p);
            vertexCount += body.parts[p].mesh.vertices.Length;
            indexCount += body.parts[p].mesh.triangles.Length;
        }
        // Details last, so the shadow can stop before them.
        bool Detail(int p) => IsDetail(body.parts[p].mesh);
        var ordered = parts.Where(p => !Detail(p)).Concat(parts.Where(Detail)).ToList();
        parts = ordered;
        int shadowIndices = 0;
        foreach (int p in parts) if (!Detail(p)) shadowIndices += body.parts[p].mesh.triangles.Length - body.parts[p].mesh.triangles.Length % 3;
        if (parts.Count == 0 || palette.Count > SkinnedBody.MAX_BONES || parts.Count > SkinnedBody.MAX_PIECES || vertexCount > ushort.MaxValue + 1)
            return null;

        var items = new List<(BodyAsset.Part part, int piece)>(parts.Count);
        for (int k = 0; k < parts.Count; k++) items.Add((body.parts[parts[k]], k));
        var mesh = Join(body.name + " (skinned)", items, avatar, rest, paletteOf);
        Soften(body, avatar, rest, paletteOf, parts, mesh);
        CloseSeams(mesh, body, parts);
        var (lod, lodShadow) = BuildVersion(body, body.lodParts, "distant", avatar, rest, paletteOf, parts);
        var (shadow, shadowCount) = BuildVersion(body, body.shadowParts, "shadow", avatar, rest, paletteOf, parts);
        var bindposes = new Matrix4x4[palette.Count];
        for (int i = 0; i < palette.Count; i++)
            bindposes[i] = Matrix4x4.Invert(rest[palette[i]], out var inv) ? inv : Matrix4x4.Identity;
        return new BodySkin(mesh, palette.ToArray(), bindposes, parts.ToArray(), shadowIndices)
        {
            lodMesh = lod, lodShadowIndexCount = lodShadow, shadowMesh = shadow, shadowMeshIndexCount = shadowCount,
        };
    }

    /// <summary>
    /// A coarser version (<paramref name="versionParts"/>: the distant or the shadow one) joined the same way: each of its
    /// parts takes the piece of the full part of that name (on the same bone), so the meshes share one set of looks and
    /// of pieces shown; details last, as in the full mesh. Null when the file has none.
    /// </summary>
    static (Mesh? mesh, int shadowIndexCount) BuildVersion(BodyAsset body, BodyAsset.Part[] versionParts, string version, Avatar avatar,
        Matrix4x4[] rest, Dictionary<int, int> paletteOf, List<int> parts)
    {
        if (versionParts.Length == 0) return (null, 0);
        var pieceOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int k = 0; k < parts.Count; k++) pieceOf.TryAdd(body.parts[parts[k]].name, k);
        var main = new List<(BodyAsset.Part, int)>();
        var details = new List<(BodyAsset.Part, int)>();
        int vertexCount = 0;
        foreach (var lp in versionParts)
        {
            if (!pieceOf.TryGetValue(lp.name, out int k) || body.parts[parts[k]].bone != lp.bone) continue;
            (IsDetail(lp.mesh) ? details : main).Add((lp, k));
            vertexCount += lp.mesh.vertices.Length;
        }
        if (main.Count == 0 || vertexCount > ushort.MaxValue + 1) return (null, 0);
        int shadow = 0;
        foreach (var (lp, _) in main) shadow += lp.mesh.triangles.Length - lp.mesh.triangles.Length % 3;
        main.AddRange(details);
        var mesh = Join(body.name + " (skinned, " + version + ")", main, avatar, rest, paletteOf);
        Soften(body, avatar, rest, paletteOf, parts, mesh);
        CloseSeams(mesh, body, parts);
        return (mesh, shadow);
    }

    static bool IsDetail(Mesh m) => m.vertices.Length > 0 && m.bounds.size.Length() < SHADOW_DETAIL_SIZE;

    /// <summary>Vertices of two weighted pieces closer than this (metres) at rest are one place on the surface.</summary>
    const float SEAM_TOLERANCE = 1e-4f;

    /// <summary>
    /// Where weighted pieces meet ring to ring (an upper arm and its forearm) the file gives each side its own copy of
    /// the seam's vertices, in its own bone's frame and rounded there, so the copies differ by a few hundredths of a
    /// millimetre. Later copies take the first copy's place, weights and normal exactly: the two sides then skin to the
    /// same point and the rasteriser leaves no hairline crack between them.
    /// </summary>
    static void CloseSeams(Mesh mesh, BodyAsset body, List<int> parts)
    {
        const float cell = SEAM_TOLERANCE * 4f;
        var grid = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
        for (int v = 0; v < mesh.vertices.Length; v++)
        {
            int piece = mesh.pieces![v];
            if (body.parts[parts[piece]].weights == null) continue;
            var p = mesh.vertices[v];
            var (cx, cy, cz) = Cell(p);
            int match = -1;
            for (int dx = -1; dx <= 1 && match < 0; dx++)
                for (int dy = -1; dy <= 1 && match < 0; dy++)
                    for (int dz = -1; dz <= 1 && match < 0; dz++)
                        if (grid.TryGetValue((cx + dx, cy + dy, cz + dz), out var list))
                            foreach (int o in list)
                                if (mesh.pieces[o] != piece && Vector3.DistanceSquared(mesh.vertices[o], p) < SEAM_TOLERANCE * SEAM_TOLERANCE) { match = o; break; }
            if (match >= 0)
            {
                mesh.vertices[v] = mesh.vertices[match];
                mesh.normals[v] = mesh.normals[match];
                mesh.boneWeights![v] = mesh.boneWeights[match];
                continue;
            }
            if (!grid.TryGetValue((cx, cy, cz), out var here)) grid[(cx, cy, cz)] = here = new List<int>();
            here.Add(v);
        }
    }

    /// <summary>
    /// Per entry of a part's <see cref="BodyAsset.Part.skinBones"/>, its palette slot; a bone the skeleton lacks hands
    /// its share to the part's own bone.
    /// </summary>
    static int[] SkinSlots(BodyAsset.Part part, Avatar avatar, Dictionary<int, int> paletteOf, int ownSlot)
    {
        var slots = new int[part.skinBones.Length];
        for (int k = 0; k < slots.Length; k++)
        {
            int b = avatar.IndexOf(part.skinBones[k]);
            if (b >= 0 && paletteOf.TryGetValue(b, out int slot)) { slots[k] = slot; continue; }
            Log.Warning("body part '{0}': skin bone '{1}' is not in the skeleton; its share follows '{2}'", part.name, part.skinBones[k], part.bone);
            slots[k] = ownSlot;
        }
        return slots;
    }

    /// <summary>A part's weights with its bone indices turned into palette slots (shares of one slot added together), the heaviest first.</summary>
    static BoneWeight4 Remap(BoneWeight4 w, int[] slots)
    {
        Span<int> bone = stackalloc int[4];
        Span<int> weight = stackalloc int[4];
        int n = 0;
        void Put(byte index, byte share, Span<int> bone, Span<int> weight, ref int n)
        {
            if (share == 0) return;
            int slot = slots[index];
            for (int k = 0; k < n; k++) if (bone[k] == slot) { weight[k] += share; return; }
            bone[n] = slot; weight[n] = share; n++;
        }
        Put(w.bone0, w.weight0, bone, weight, ref n);
        Put(w.bone1, w.weight1, bone, weight, ref n);
        Put(w.bone2, w.weight2, bone, weight, ref n);
        Put(w.bone3, w.weight3, bone, weight, ref n);
        // heaviest first: the shader's rigid shortcut reads the first bone alone at full weight
        for (int i = 1; i < n; i++)
            for (int k = i; k > 0 && weight[k] > weight[k - 1]; k--)
            {
                (weight[k], weight[k - 1]) = (weight[k - 1], weight[k]);
                (bone[k], bone[k - 1]) = (bone[k - 1], bone[k]);
            }
        var r = new BoneWeight4();
        if (n > 0) { r.bone0 = (byte)bone[0]; r.weight0 = (byte)weight[0]; }
        if (n > 1) { r.bone1 = (byte)bone[1]; r.weight1 = (byte)weight[1]; }
        if (n > 2) { r.bone2 = (byte)bone[2]; r.weight2 = (byte)weight[2]; }
        if (n > 3) { r.bone3 = (byte)bone[3]; r.weight3 = (byte)weight[3]; }
        return r;
    }

    /// <summary>
    /// The parts moved into the rest frame, one after another, each vertex following its part's bone rigidly or, for a
    /// part that carries weights, the bones its weights name.
    /// </summary>
    static Mesh Join(string name, List<(BodyAsset.Part part, int piece)> items, Avatar avatar, Matrix4x4[] rest, Dictionary<int, int> paletteOf)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var (part, _) in items) { vertexCount += part.mesh.vertices.Length; indexCount += part.mesh.triangles.Length; }
        var mesh = new Mesh
        {
            name = name,
            vertices = new Vector3[vertexCount],
            normals = new Vector3[vertexCount],
            uv = new Vector2[vertexCount],
            triangles = new int[indexCount],
            boneWeights = new BoneWeight4[vertexCount],
            pieces = new byte[vertexCount],
        };
        int v0 = 0, t0 = 0;
        foreach (var (part, piece) in items)
        {
            int bone = avatar.IndexOf(part.bone);
            var toBody = rest[bone];
            var weight = BoneWeight4.Rigid(paletteOf[bone]);
            var src = part.mesh;
            var slots = part.weights != null ? SkinSlots(part, avatar, paletteOf, paletteOf[bone]) : null;
            for (int i = 0; i < src.vertices.Length; i++)
            {
                if (slots != null) weight = Remap(part.weights![i], slots);
                mesh.vertices[v0 + i] = Vector3.Transform(src.vertices[i], toBody);
                var n = Vector3.TransformNormal(i < src.normals.Length ? src.normals[i] : Vector3.UnitY, toBody);
                mesh.normals[v0 + i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                mesh.uv[v0 + i] = i < src.uv.Length ? src.uv[i] : Vector2.Zero;
                mesh.boneWeights[v0 + i] = weight;
                mesh.pieces[v0 + i] = (byte)piece;
            }
            for (int i = 0; i < src.triangles.Length; i++) mesh.triangles[t0 + i] = src.triangles[i] + v0;
            v0 += src.vertices.Length;
            t0 += src.triangles.Length;
        }
        return mesh;
    }
}
