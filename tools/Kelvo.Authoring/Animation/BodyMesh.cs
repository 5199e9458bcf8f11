using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The body pieces, each a smooth low-poly loft (rings of superellipses along an axis, rounded at the ends)
/// given in its bone's frame; the trunk's and limbs' pieces meet ring to ring and their vertices follow up to
/// four bones by where they lie (see <see cref="Build(Outfit)"/>). Texture coordinates address the body texture
/// layout (regions of 512 x 512 texels in a 2048 x 1536 texture, top-left origin as the uniform code counts):
///
///   row 0: UPPER (jersey)  LOWER (shorts)  HEAD          BODY (neck)
///   row 1: RARM            LARM            RLEG          LLEG
///   row 2: SHOES           HAIRBAND
///
/// The jersey unwraps over the shoulders: in UPPER the front panel fills x 0..256, y 256..512 (neck at the top,
/// hem at the bottom) and the back panel x 0..256, y 0..256 turned half round (hem at the top, neck at y 256),
/// so prints centred on x 128 read correctly from the front and, drawn rotated, from behind.
/// </summary>
public static class BodyMesh
{
    public const int TEX_W = 2048, TEX_H = 1536;

    public static readonly Dictionary<string, (int x, int y)> Regions = new()
    {
        ["UPPER"] = (0, 0), ["LOWER"] = (512, 0), ["HEAD"] = (1024, 0), ["BODY"] = (1536, 0),
        ["RARM"] = (0, 512), ["LARM"] = (512, 512), ["RLEG"] = (1024, 512), ["LLEG"] = (1536, 512),
        ["SHOES"] = (0, 1024), ["HAIRBAND"] = (512, 1024),
    };

    /// <summary>One ring of a loft: centre (along and across the axis frame), radii, squareness, and a tilt of the ring along the axis (by cos of the angle round).</summary>
    public readonly record struct Ring(float Along, float Ru, float Rw, float Cu = 0f, float Cw = 0f, float Exp = 2f, float Tilt = 0f);

    /// <summary>A piece under construction: positions in the bone's frame, texture coordinates and triangles.</summary>
    public sealed class Piece
    {
        public readonly string name, bone, material;
        public readonly List<Vector3> v = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> tris = new();
        /// <summary>The bones a vertex follows, from its place in the body's rest frame; null: this piece's bone alone.</summary>
        public Func<Vector3, Weights>? skin;
        /// <summary>Pieces of one surface (an arm, a leg) meet ring to ring and share their normals along the seam; empty: none.</summary>
        public string surface = "";
        public Piece(string name, string bone, string material) { this.name = name; this.bone = bone; this.material = material; }

        public int Add(Vector3 p, Vector2 t) { v.Add(p); uv.Add(t); return v.Count - 1; }

        /// <summary>Adds a triangle facing <paramref name="outward"/> (front faces wind clockwise seen from the front, like the engine's).</summary>
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-16f) return;
            if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
            tris.Add(a); tris.Add(b); tris.Add(c);
        }

        /// <summary>Smooth normals: face normals summed over every vertex at the same place (so seams do not show).</summary>
        public Vector3[] Normals()
        {
            var keyOf = new int[v.Count];
            var keys = new Dictionary<(int, int, int), int>();
            for (int i = 0; i < v.Count; i++)
            {
                var k = ((int)MathF.Round(v[i].X * 20000f), (int)MathF.Round(v[i].Y * 20000f), (int)MathF.Round(v[i].Z * 20000f));
                if (!keys.TryGetValue(k, out int id)) keys[k] = id = keys.Count;
                keyOf[i] = id;
            }
            var acc = new Vector3[keys.Count];
            for (int i = 0; i + 2 < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
                acc[keyOf[a]] += fn; acc[keyOf[b]] += fn; acc[keyOf[c]] += fn;
            }
            var n = new Vector3[v.Count];
            for (int i = 0; i < v.Count; i++) n[i] = acc[keyOf[i]].LengthSquared() > 0 ? Vector3.Normalize(acc[keyOf[i]]) : Vector3.UnitY;
            return n;
        }

        public BodyPartData ToData() => ToData(Normals(), null);

        /// <param name="n">The vertices' normals.</param>
        /// <param name="seamWeights">Per vertex, the weights to write in place of <see cref="skin"/>'s (a seam shared with an earlier piece), or null.</param>
        public BodyPartData ToData(Vector3[] n, (string bone, int w)[]?[]? seamWeights)
        {
            var data = new BodyPartData
            {
                name = name, bone = bone, material = material,
                vertices = v.SelectMany(p => new[] { R4(p.X), R4(p.Y), R4(p.Z) }).ToArray(),
                normals = n.SelectMany(p => new[] { R4(p.X), R4(p.Y), R4(p.Z) }).ToArray(),
                uv = uv.SelectMany(p => new[] { R4(p.X), R4(p.Y) }).ToArray(),
                triangles = tris.ToArray(),
            };
            if (skin == null) return data;
            var toBody = BoneToBody(bone);
            var bones = new List<string> { bone };
            var indices = new int[v.Count * 4];
            var weights = new int[v.Count * 4];
            bool blended = false;
            for (int i = 0; i < v.Count; i++)
            {
                var q = seamWeights?[i] ?? Quantise(skin(Vector3.Transform(v[i], toBody)), bone);
                for (int k = 0; k < q.Length; k++)
                {
                    int b = bones.IndexOf(q[k].bone);
                    if (b < 0) { b = bones.Count; bones.Add(q[k].bone); }
                    indices[4 * i + k] = b;
                    weights[4 * i + k] = q[k].w;
                }
                blended |= q.Length > 1 || q[0].bone != bone;
            }
            if (!blended) return data;
            data.skinBones = bones.ToArray();
            data.skinIndices = indices;
            data.skinWeights = weights;
            return data;
        }
    }

    static float R4(float x) { float r = MathF.Round(x, 4); return r == 0f ? 0f : r; }

    /// <summary>Texture rectangle (texels, top-left origin) a loft's (round, along) coordinates map into.</summary>
    public readonly record struct UvRect(string Region, float X, float Y, float W, float H)
    {
        public Vector2 Map(float u, float a)
        {
            var (rx, ry) = Regions[Region];
            float px = rx + X + u * W, py = ry + Y + a * H;
            return new Vector2(px / TEX_W, 1f - py / TEX_H);
        }
    }

    /// <summary>
    /// Lofts rings along <paramref name="axis"/> from <paramref name="origin"/>; <paramref name="u"/> and <paramref name="w"/> span each
    /// ring (angle 0 points along w, 90 along u). Ends are closed by a rounded cap of <paramref name="capStart"/> / <paramref name="capEnd"/> depth (0: open).
    /// Angles run from <paramref name="from"/> to <paramref name="to"/> degrees (a partial loft leaves its sides open).
    /// </summary>
    public static void Loft(Piece pc, Vector3 origin, Vector3 axis, Vector3 u, Vector3 w, IReadOnlyList<Ring> rings, int segments,
        float capStart, float capEnd, Func<float, float, Vector2> uvOf, float from = -180f, float to = 180f)
    {
        var all = new List<Ring>();
        int capRings = shadow ? 0 : coarse ? 1 : 3;
        if (coarse) segments = Math.Max(4, (segments + 1) / 2);
        if (shadow)
        {
            segments = ShadowSegments(segments);
            rings = ShadowRings(rings);
            // A polygon's mean width falls short of its circle's by sin(h)/h (h half a step round): grown by the inverse,
            // the coarse rings throw a shadow as wide as the round ones on average.
            float h = MathF.Abs(to - from) * Mathf.Deg2Rad / segments * 0.5f;
            float grow = h / MathF.Sin(h);
            rings = rings.Select(r => r with { Ru = r.Ru * grow, Rw = r.Rw * grow }).ToList();
        }
        float dirSign = rings.Count > 1 && rings[^1].Along < rings[0].Along ? -1f : 1f;
        if (capStart > 0f)
        {
            var r0 = rings[0];
            for (int k = capRings; k >= 1; k--)
            {
                float a = (float)k / (capRings + 1) * MathF.PI * 0.5f;
                all.Add(r0 with { Along = r0.Along - dirSign * capStart * MathF.Sin(a), Ru = r0.Ru * MathF.Cos(a), Rw = r0.Rw * MathF.Cos(a) });
            }
        }
        all.AddRange(rings);
        if (capEnd > 0f)
        {
            var r1 = rings[^1];
            for (int k = 1; k <= capRings; k++)
            {
                float a = (float)k / (capRings + 1) * MathF.PI * 0.5f;
                all.Add(r1 with { Along = r1.Along + dirSign * capEnd * MathF.Sin(a), Ru = r1.Ru * MathF.Cos(a), Rw = r1.Rw * MathF.Cos(a) });
            }
        }
        float total = 0f;
        var cum = new float[all.Count];
        for (int i = 1; i < all.Count; i++) { total += MathF.Abs(all[i].Along - all[i - 1].Along) + 1e-5f; cum[i] = total; }
        int cols = segments + 1;
        int first = pc.v.Count;
        var centres = new Vector3[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            var r = all[i];
            var c = origin + axis * r.Along + u * r.Cu + w * r.Cw;
            centres[i] = c;
            for (int s = 0; s < cols; s++)
            {
                float ang = (from + (to - from) * s / segments) * Mathf.Deg2Rad;
                float sn = MathF.Sin(ang), cs = MathF.Cos(ang);
                float e = 2f / r.Exp;
                float su = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e), cw = MathF.Sign(cs) * MathF.Pow(MathF.Abs(cs), e);
                var p = c + u * (r.Ru * su) + w * (r.Rw * cw) + axis * (r.Tilt * cs);
                pc.Add(p, uvOf((float)s / segments, total > 0 ? cum[i] / total : 0f));
            }
        }
        for (int i = 0; i + 1 < all.Count; i++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + i * cols + s, b = a + 1, c = a + cols, d = c + 1;
                var mid = (pc.v[a] + pc.v[b] + pc.v[c] + pc.v[d]) * 0.25f;
                var ctr = (centres[i] + centres[i + 1]) * 0.5f;
                var outward = mid - ctr;
                outward -= axis * Vector3.Dot(outward, axis) * 0.5f;
                pc.Tri(a, b, d, outward);
                pc.Tri(a, d, c, outward);
            }
        }
        // close the tips of rounded ends with a fan
        if (capStart > 0f)
        {
            var r0 = rings[0];
            var tip = origin + axis * (r0.Along - dirSign * capStart) + u * r0.Cu + w * r0.Cw;
            Fan(pc, first, cols, segments, tip, -axis * dirSign, uvOf(0.5f, 0f));
        }
        if (capEnd > 0f)
        {
            var r1 = rings[^1];
            var tip = origin + axis * (r1.Along + dirSign * capEnd) + u * r1.Cu + w * r1.Cw;
            Fan(pc, first + (all.Count - 1) * cols, cols, segments, tip, axis * dirSign, uvOf(0.5f, 1f));
        }
    }

    static void Fan(Piece pc, int ringStart, int cols, int segments, Vector3 tip, Vector3 outward, Vector2 uv)
    {
        int t = pc.Add(tip, uv);
        for (int s = 0; s < segments; s++) pc.Tri(ringStart + s, ringStart + s + 1, t, outward);
    }

    // ------------------------------------------------------------------ skinning

    /// <summary>The bones a vertex follows and how much (any positive amounts; they are normalised when written).</summary>
    public sealed class Weights
    {
        public readonly List<(string bone, float w)> items = new();

        public Weights Add(string bone, float w)
        {
            if (!(w > 0f)) return this;
            for (int i = 0; i < items.Count; i++)
                if (items[i].bone == bone) { items[i] = (bone, items[i].w + w); return this; }
            items.Add((bone, w));
            return this;
        }
    }

    /// <summary>
    /// Up to four bones in 255ths that add up to 255 (what the runtime and the GPU read), the heaviest first; ties
    /// go by bone name so a rerun writes the same file. Amounts under half a 255th are dropped.
    /// </summary>
    public static (string bone, int w)[] Quantise(Weights weights, string fallback)
    {
        var kept = weights.items.Where(x => x.w > 0f).OrderByDescending(x => x.w).ThenBy(x => x.bone, StringComparer.Ordinal).Take(4).ToList();
        float sum = kept.Sum(x => x.w);
        if (kept.Count == 0 || !(sum > 0f)) return new[] { (fallback, 255) };
        var exact = kept.Select(x => x.w / sum * 255f).ToArray();
        var q = exact.Select(x => (int)MathF.Floor(x)).ToArray();
        int missing = 255 - q.Sum();
        foreach (int i in Enumerable.Range(0, q.Length).OrderByDescending(i => exact[i] - q[i]).ThenBy(i => i).Take(missing)) q[i]++;
        return Enumerable.Range(0, q.Length).Where(i => q[i] > 0).Select(i => (kept[i].bone, q[i])).ToArray();
    }

    /// <summary>From a bone's own frame into the body's rest frame (the skeleton's rest pose).</summary>
    public static Matrix4x4 BoneToBody(string bone)
    {
        var m = Matrix4x4.Identity;
        for (var b = HumanRig.Bones.First(x => x.Name == bone); b != null; b = b.Parent == null ? null : HumanRig.Bones.First(x => x.Name == b.Parent))
            m *= Matrix4x4.CreateFromQuaternion(b.Rotation) * Matrix4x4.CreateTranslation(b.Position);
        return m;
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Blend zones, metres either side of a joint. Wide enough that a 90 degree bend spreads over several rings
    // (no crease, little volume lost), narrow enough that two joints of one chain never overlap.
    const float SHOULDER_IN = 0.10f, SHOULDER_OUT = 0.03f, ELBOW = 0.075f, WRIST = 0.03f;
    const float HIP_IN = 0.12f, HIP_OUT = 0.06f, KNEE = 0.07f;

    /// <summary>
    /// The trunk by height: hips, spine, chest, neck and head take over from each other at their joints; near a
    /// shoulder the chest hands part of its surface to the collarbone and the upper arm, and the pelvis near a hip
    /// to the thigh, so the surface between trunk and limb stretches instead of tearing or creasing.
    /// </summary>
    static Weights Trunk(Vector3 p)
    {
        float ys = RestWorld("ORG-spine").Y, yc = RestWorld("ORG-chest").Y, yn = RestWorld("ORG-neck").Y, yh = RestWorld("ORG-head").Y;
        float sp = Smooth(ys - 0.06f, ys + 0.06f, p.Y), ch = Smooth(yc - 0.08f, yc + 0.08f, p.Y);
        float nk = Smooth(yn - 0.03f, yn + 0.04f, p.Y), hd = Smooth(yh - 0.03f, yh + 0.02f, p.Y);
        float hips = 1f - sp, spine = sp * (1f - ch), chest = ch * (1f - nk), neck = nk * (1f - hd), head = hd;
        var w = new Weights();
        float chestLeft = chest;
        foreach (var side in new[] { "R", "L" })
        {
            var s = RestWorld($"ORG-upper_arm.{side}");
            float near = 1f - Smooth(0.03f, 0.12f, Vector3.Distance(p, s));
            float lateral = Smooth(0.09f, 0.14f, MathF.Abs(p.X)) * (MathF.Sign(p.X) == MathF.Sign(s.X) ? 1f : 0f);
            float share = chest * near * lateral;
            w.Add($"ORG-shoulder.{side}", share * 0.45f).Add($"ORG-upper_arm.{side}", share * 0.25f);
            chestLeft -= share * 0.7f;
            var h = RestWorld($"ORG-thigh.{side}");
            float low = Smooth(h.Y + 0.07f, h.Y - 0.05f, p.Y) * Smooth(0.01f, 0.08f, MathF.Sign(h.X) * p.X);
            float thigh = hips * 0.45f * low;
            w.Add($"ORG-thigh.{side}", thigh);
            hips -= thigh;
        }
        return w.Add("ORG-hips", hips).Add("ORG-spine", spine).Add("ORG-chest", chestLeft).Add("ORG-neck", neck).Add("ORG-head", head);
    }

    /// <summary>An arm hanging at rest: collarbone, upper arm, forearm and hand take over down its length.</summary>
    static Func<Vector3, Weights> Arm(string side) => p =>
    {
        var s = RestWorld($"ORG-upper_arm.{side}");
        float e = s.Y - RestWorld($"ORG-forearm.{side}").Y, wr = s.Y - RestWorld($"ORG-hand.{side}").Y;
        float t = s.Y - p.Y;
        float ua = Smooth(-SHOULDER_IN, SHOULDER_OUT, t), fa = Smooth(e - ELBOW, e + ELBOW, t), hd = Smooth(wr - WRIST, wr + WRIST, t);
        return new Weights().Add($"ORG-shoulder.{side}", 1f - ua).Add($"ORG-upper_arm.{side}", ua * (1f - fa))
            .Add($"ORG-forearm.{side}", fa * (1f - hd)).Add($"ORG-hand.{side}", hd);
    };

    /// <summary>A leg at rest: hips, thigh and shin take over down its length (the shoe follows the foot alone).</summary>
    static Func<Vector3, Weights> Leg(string side) => p =>
    {
        var h = RestWorld($"ORG-thigh.{side}");
        float k = h.Y - RestWorld($"ORG-shin.{side}").Y;
        float t = h.Y - p.Y;
        float th = Smooth(-HIP_IN, HIP_OUT, t), sh = Smooth(k - KNEE, k + KNEE, t);
        return new Weights().Add("ORG-hips", 1f - th).Add($"ORG-thigh.{side}", th * (1f - sh)).Add($"ORG-shin.{side}", sh);
    };

    /// <summary>
    /// Smooth normals of all the pieces: per piece as <see cref="Piece.Normals"/>, and where pieces of one surface
    /// meet (the same place in the body's rest frame) summed across them, so a seam between two texture rectangles
    /// does not show in the shading.
    /// </summary>
    public static List<Vector3[]> SharedNormals(IReadOnlyList<Piece> pieces)
    {
        var acc = new Dictionary<(string, int, int, int), Vector3>();
        var keys = new List<(string, int, int, int)[]>();
        var toBody = pieces.Select(pc => BoneToBody(pc.bone)).ToList();
        for (int k = 0; k < pieces.Count; k++)
        {
            var pc = pieces[k];
            string tag = pc.surface.Length > 0 ? pc.surface : "#" + k;
            var key = new (string, int, int, int)[pc.v.Count];
            var body = pc.v.Select(x => Vector3.Transform(x, toBody[k])).ToArray();
            for (int i = 0; i < key.Length; i++)
                key[i] = (tag, (int)MathF.Round(body[i].X * 20000f), (int)MathF.Round(body[i].Y * 20000f), (int)MathF.Round(body[i].Z * 20000f));
            for (int i = 0; i + 2 < pc.tris.Count; i += 3)
            {
                int a = pc.tris[i], b = pc.tris[i + 1], c = pc.tris[i + 2];
                var fn = Vector3.Cross(body[b] - body[a], body[c] - body[a]);
                foreach (int x in new[] { a, b, c }) acc[key[x]] = acc.GetValueOrDefault(key[x]) + fn;
            }
            keys.Add(key);
        }
        var result = new List<Vector3[]>();
        for (int k = 0; k < pieces.Count; k++)
        {
            Matrix4x4.Invert(toBody[k], out var toBone);
            result.Add(keys[k].Select(key =>
            {
                var n = acc.GetValueOrDefault(key);
                return n.LengthSquared() > 0f ? Vector3.Normalize(Vector3.TransformNormal(n, toBone)) : Vector3.UnitY;
            }).ToArray());
        }
        return result;
    }

    // ------------------------------------------------------------------ the body

    public enum Outfit { Player, Referee }

    static Vector3 RestWorld(string bone) => BoneToBody(bone).Translation;

    static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>Along -y (a limb hanging from its bone), rings in x/z.</summary>
    static void Limb(Piece pc, Ring[] rings, int seg, float cap0, float cap1, UvRect rect) =>
        Loft(pc, Vector3.Zero, -Y, X, Z, rings, seg, cap0, cap1, (u, a) => rect.Map(u, a));

    /// <summary>While set, lofts are built coarse: half the segments round and one ring in a rounded end.</summary>
    [ThreadStatic] static bool coarse;
    /// <summary>While set, lofts are built for the shadow mask (see <see cref="BuildShadow"/>).</summary>
    [ThreadStatic] static bool shadow;

    /// <summary>
    /// The body's pieces; <paramref name="coarseDetail"/> builds the distant version (a third of the triangles, same
    /// pieces, bones, weights and texture coordinates), drawn where a body is small on screen and into the reflection.
    /// </summary>
    public static List<Piece> Build(Outfit outfit, bool coarseDetail)
    {
        bool was = coarse;
        coarse = coarseDetail;
        try { return Build(outfit); }
        finally { coarse = was; }
    }

    /// <summary>
    /// Pieces whose shadow lies inside their neighbours' (the face's details, the hair and its band over the skull, the
    /// socks round the shins, the thumbs beside the hands) or is too small to read: left out of the shadow version.
    /// </summary>
    static readonly string[] NO_OWN_SHADOW = { "nose", "ear.", "eye.", "brow.", "hair", "hairband", "sock.", "thumb." };

    static bool CastsOwnShadow(string piece) =>
        !NO_OWN_SHADOW.Any(n => n.EndsWith('.') ? piece.StartsWith(n, StringComparison.Ordinal) : piece == n);

    /// <summary>
    /// The shadow version, drawn only into the shadow mask: the pieces that throw a shadow of their own, each lofted on
    /// the same bones with the same weights as the full body, but about a third of the segments round (grown to the
    /// same mean width), only the rings the outline needs (see <see cref="ShadowRings"/>) and rounded ends closed by
    /// a single fan. It has no texture coordinates: the mask reads none.
    /// </summary>
    public static List<Piece> BuildShadow(Outfit outfit)
    {
        bool was = shadow;
        shadow = true;
        try { return Build(outfit).Where(p => CastsOwnShadow(p.name)).ToList(); }
        finally { shadow = was; }
    }

    /// <summary>Segments round in the shadow version: a third (a multiple of four where the full count is, so limbs that
    /// meet ring to ring, walked from different angles, still share their seam's vertices), at least four.</summary>
    static int ShadowSegments(int segments) => Math.Max(4, (segments + 2) / 3);

    /// <summary>How far (metres) a dropped ring may lie from the surface its kept neighbours span in the shadow version.</summary>
    const float SHADOW_RING_TOLERANCE = 0.006f;

    /// <summary>
    /// The rings of a loft the shadow version keeps: the first and last (where pieces meet), and of the others only
    /// those whose centre or radii a straight span between the kept rings either side would miss by more than
    /// <see cref="SHADOW_RING_TOLERANCE"/>.
    /// </summary>
    static List<Ring> ShadowRings(IReadOnlyList<Ring> rings)
    {
        var kept = new List<Ring> { rings[0] };
        int last = 0;
        for (int i = 1; i + 1 < rings.Count; i++)
        {
            // Could the span from the last kept ring reach ring i + 1 with every ring between within the tolerance?
            var a = rings[last];
            var b = rings[i + 1];
            bool fits = true;
            for (int j = last + 1; j <= i && fits; j++)
            {
                var r = rings[j];
                float t = MathF.Abs(b.Along - a.Along) < 1e-6f ? 0.5f : (r.Along - a.Along) / (b.Along - a.Along);
                fits = MathF.Abs(Mathf.Lerp(a.Ru, b.Ru, t) - r.Ru) <= SHADOW_RING_TOLERANCE
                    && MathF.Abs(Mathf.Lerp(a.Rw, b.Rw, t) - r.Rw) <= SHADOW_RING_TOLERANCE
                    && MathF.Abs(Mathf.Lerp(a.Cu, b.Cu, t) - r.Cu) <= SHADOW_RING_TOLERANCE
                    && MathF.Abs(Mathf.Lerp(a.Cw, b.Cw, t) - r.Cw) <= SHADOW_RING_TOLERANCE
                    && MathF.Abs(Mathf.Lerp(a.Tilt, b.Tilt, t) - r.Tilt) <= SHADOW_RING_TOLERANCE;
            }
            if (fits) continue;
            kept.Add(rings[i]);
            last = i;
        }
        if (rings.Count > 1) kept.Add(rings[^1]);
        return kept;
    }

    /// <summary>
    /// The body as one surface per limb: an arm is the upper arm, forearm and hand lofted ring to ring (each piece
    /// ends on the ring the next begins with, so nothing opens or overlaps at the elbow or wrist), a leg the thigh
    /// and shin the same way at the knee; every vertex of the trunk and limbs follows up to four bones by where it
    /// lies (see <see cref="Trunk"/>, <see cref="Arm"/>, <see cref="Leg"/>). The head and its details, the shoes
    /// and the thumbs follow one bone.
    /// </summary>
    public static List<Piece> Build(Outfit outfit)
    {
        bool referee = outfit == Outfit.Referee;
        var parts = new List<Piece>();
        Piece P(string name, string bone, string mat) { var p = new Piece(name, bone, mat); parts.Add(p); return p; }

        // head: skull from the chin up, the face forwards (+z)
        var head = P("head", "ORG-head", "skin");
        Loft(head, Vector3.Zero, Y, X, Z, new Ring[]
        {
            new(-0.035f, 0.040f, 0.045f, 0, 0.060f),
            new(-0.010f, 0.060f, 0.075f, 0, 0.040f),
            new(0.030f, 0.071f, 0.092f, 0, 0.025f),
            new(0.080f, 0.078f, 0.100f, 0, 0.015f),
            new(0.130f, 0.080f, 0.102f, 0, 0.006f),
            new(0.175f, 0.073f, 0.094f, 0, 0.000f),
        }, 16, 0.015f, 0.05f, (u, a) => new UvRect("HEAD", 0, 0, 512, 512).Map(u, 1f - a));
        var nose = P("nose", "ORG-head", "skin");
        Loft(nose, new Vector3(0, 0.072f, 0.118f), Z, X, Y, new Ring[] { new(-0.02f, 0.013f, 0.02f, 0, 0.004f), new(0.008f, 0.010f, 0.016f, 0, -0.002f) }, 8, 0f, 0.01f, (u, a) => new UvRect("HEAD", 200, 200, 64, 64).Map(u, a));
        foreach (var s in new[] { 1f, -1f })
        {
            var ear = P(s > 0 ? "ear.R" : "ear.L", "ORG-head", "skin");
            Loft(ear, new Vector3(0.076f * s, 0.085f, -0.005f), X * s, Z, Y, new Ring[] { new(-0.01f, 0.018f, 0.028f), new(0.006f, 0.016f, 0.026f) }, 8, 0.004f, 0.008f, (u, a) => new UvRect("HEAD", 300, 300, 32, 32).Map(u, a));
            var eye = P(s > 0 ? "eye.R" : "eye.L", "ORG-head", "eyes");
            Loft(eye, new Vector3(0.032f * s, 0.092f, 0.103f), Z, X, Y, new Ring[] { new(0f, 0.011f, 0.007f) }, 8, 0.004f, 0.004f, (u, a) => new UvRect("HEAD", 400, 400, 16, 16).Map(u, a));
            var brow = P(s > 0 ? "brow.R" : "brow.L", "ORG-head", "hair");
            Loft(brow, new Vector3(0.034f * s, 0.109f, 0.103f), X * s, Y, Z, new Ring[] { new(-0.018f, 0.004f, 0.006f), new(0.018f, 0.004f, 0.005f, -0.002f) }, 6, 0.003f, 0.003f, (u, a) => new UvRect("HEAD", 400, 420, 16, 16).Map(u, a));
        }
        // short hair: a shell over the skull, its edge slanting from the forehead down to the nape
        var hair = P("hair", "ORG-head", "hair");
        Loft(hair, Vector3.Zero, Y, X, Z, new Ring[]
        {
            new(0.105f, 0.084f, 0.106f, 0, 0.004f, 2f, 0.035f),
            new(0.140f, 0.085f, 0.107f, 0, 0.004f),
            new(0.180f, 0.078f, 0.099f, 0, 0.000f),
        }, 16, 0f, 0.055f, (u, a) => new UvRect("HEAD", 0, 0, 512, 120).Map(u, a));
        if (!referee)
        {
            var band = P("hairband", "ORG-head", "hairband");
            Loft(band, Vector3.Zero, Y, X, Z, new Ring[]
            {
                new(0.120f, 0.088f, 0.110f, 0, 0.004f, 2f, 0.02f),
                new(0.150f, 0.088f, 0.110f, 0, 0.004f, 2f, 0.02f),
            }, 18, 0f, 0f, (u, a) => new UvRect("HAIRBAND", 0, 0, 512, 128).Map(u, a));
        }

        // neck: from inside the chest up into the head, bending with both
        var neck = P("neck", "ORG-neck", "skin");
        neck.skin = Trunk;
        Limb(neck, new Ring[] { new(0.02f, 0.058f, 0.062f, 0, -0.005f), new(-0.05f, 0.052f, 0.056f), new(-0.095f, 0.049f, 0.054f, 0, 0.006f), new(-0.13f, 0.047f, 0.052f, 0, 0.012f) }, 12, 0f, 0f, new UvRect("BODY", 0, 0, 512, 256));

        // torso in two pieces, the chest going on from the waist's top ring, bending as one; the jersey's print panels: see the summary.
        // The chest is narrow under the armpits (the hanging arms clear it) and deep at the front.
        string top = referee ? "shirt" : "jersey";
        float neckTop = RestWorld("ORG-neck").Y + 0.01f, hem = 1.02f;
        void Jersey(Piece pc, string bone, Ring[] rings)
        {
            pc.skin = Trunk;
            pc.surface = "trunk";
            float boneY = RestWorld(bone).Y;
            float along(float a) => Mathf.Lerp(rings[0].Along, rings[^1].Along, a);
            foreach (var (from, to, back) in new[] { (-90f, 90f, false), (90f, 270f, true) })
            {
                Loft(pc, Vector3.Zero, Y, X, Z, rings, 12, 0f, 0f, (u, a) =>
                {
                    float h = Mathf.InverseLerp(neckTop, hem, boneY + along(a)); // 0 at the neck, 1 at the hem
                    if (referee) return new Vector2((back ? 0.5f + u * 0.5f : u * 0.5f) * 1f, 0.5f);
                    return back ? new UvRect("UPPER", 0, 0, 256, 256).Map(u, 1f - h) : new UvRect("UPPER", 0, 256, 256, 256).Map(1f - u, h);
                }, from, to);
            }
        }
        var chest = P("body", "ORG-chest", top);
        // the waist's top ring, in the chest's frame
        float seam = RestWorld("ORG-spine").Y + 0.17f - RestWorld("ORG-chest").Y;
        Jersey(chest, "ORG-chest", new Ring[]
        {
            new(seam, 0.146f, 0.104f, 0, 0.005f, 2.6f),
            new(0.04f, 0.140f, 0.114f, 0, 0.012f, 2.6f),
            new(0.12f, 0.142f, 0.116f, 0, 0.008f, 2.6f),
            new(0.18f, 0.170f, 0.102f, 0, 0.000f, 2.6f),
            new(0.225f, 0.160f, 0.084f, 0, -0.005f, 2.6f),
            new(0.245f, 0.114f, 0.068f, 0, -0.005f, 2.4f),
            new(0.26f, 0.064f, 0.056f, 0, -0.005f, 2.2f),
        });
        var waist = P("body.low", "ORG-spine", top);
        Jersey(waist, "ORG-spine", new Ring[]
        {
            new(-0.10f, 0.152f, 0.108f, 0, 0.006f, 2.6f),
            new(0.0f, 0.142f, 0.100f, 0, 0.008f, 2.6f),
            new(0.12f, 0.142f, 0.102f, 0, 0.008f, 2.6f),
            new(0.17f, 0.146f, 0.104f, 0, 0.005f, 2.6f),
        });

        // pelvis in shorts (the referee's trousers)
        string lower = referee ? "trousers" : "shorts";
        var pelvis = P("pelvis", "ORG-hips", lower);
        pelvis.skin = Trunk;
        Loft(pelvis, Vector3.Zero, -Y, X, Z, new Ring[]
        {
            new(-0.09f, 0.148f, 0.104f, 0, 0.004f, 2.5f),
            new(0.0f, 0.170f, 0.112f, 0, 0.004f, 2.6f),
            new(0.08f, 0.182f, 0.114f, 0, 0.000f, 2.6f),
            new(0.12f, 0.172f, 0.106f, 0, -0.004f, 2.4f),
        }, 16, 0f, 0.05f, (u, a) => new UvRect("LOWER", 0, 0, 512, 160).Map(u, a));

        foreach (var (s, side) in new[] { (1f, "R"), (-1f, "L") })
        {
            string arm = s > 0 ? "RARM" : "LARM", leg = s > 0 ? "RLEG" : "LLEG";
            var legSkin = Leg(side);
            // shorts leg (or trouser leg) on the thigh
            var sl = P($"{lower}.{side}", $"ORG-thigh.{side}", lower);
            sl.skin = legSkin;
            Loft(sl, Vector3.Zero, -Y, X, Z, referee
                ? new Ring[] { new(-0.05f, 0.092f, 0.095f, 0.004f * s), new(0.15f, 0.082f, 0.086f), new(0.30f, 0.068f, 0.072f), new(0.46f, 0.060f, 0.064f, 0, 0.004f) }
                : new Ring[] { new(-0.05f, 0.090f, 0.096f, 0f), new(0.12f, 0.092f, 0.094f, 0.004f * s), new(0.32f, 0.090f, 0.092f, 0.006f * s), new(0.34f, 0.066f, 0.066f) },
                14, 0f, 0f, (u, a) => new UvRect("LOWER", s > 0 ? 0 : 256, 160, 256, 352).Map(u, a));
            // thigh skin below the shorts down to the knee, and the shin on from the same ring: one surface
            var knee = new Ring(0.45f, 0.052f, 0.056f, 0, 0.010f);
            var th = P($"thigh.{side}", $"ORG-thigh.{side}", referee ? "trousers" : "skin");
            th.skin = legSkin;
            th.surface = "leg." + side;
            Limb(th, new Ring[] { new(0.20f, 0.068f, 0.072f), new(0.32f, 0.060f, 0.064f, 0, 0.002f), new(0.38f, 0.054f, 0.058f, 0, 0.006f), new(0.415f, 0.052f, 0.057f, 0, 0.009f), knee }, 12, 0f, 0f, new UvRect(leg, 0, 0, 512, 200));
            var sh = P($"shin.{side}", $"ORG-shin.{side}", referee ? "trousers" : "skin");
            sh.skin = legSkin;
            sh.surface = "leg." + side;
            Limb(sh, new Ring[] { knee with { Along = 0f }, new(0.035f, 0.051f, 0.057f, 0, 0.008f), new(0.065f, 0.051f, 0.058f, 0, 0.0f), new(0.12f, 0.054f, 0.062f, 0, -0.012f), new(0.25f, 0.043f, 0.048f, 0, -0.006f), new(0.40f, 0.034f, 0.036f) }, 12, 0f, 0f, new UvRect(leg, 0, 200, 512, 200));
            if (!referee)
            {
                var sock = P($"sock.{side}", $"ORG-shin.{side}", "socks");
                Limb(sock, new Ring[] { new(0.30f, 0.042f, 0.045f, 0, -0.004f), new(0.38f, 0.037f, 0.039f), new(0.45f, 0.036f, 0.040f, 0, 0.003f) }, 12, 0f, 0f, new UvRect(leg, 0, 400, 512, 112));
            }
            // shoe: heel to ball on the foot, toe cap on the toe
            var shoe = P($"shoe.{side}", $"ORG-foot.{side}", "shoes");
            Loft(shoe, Vector3.Zero, Z, X, Y, new Ring[]
            {
                new(-0.085f, 0.040f, 0.040f, 0, -0.040f, 2.6f),
                new(-0.065f, 0.048f, 0.066f, 0, -0.016f, 2.8f),
                new(-0.020f, 0.052f, 0.074f, 0, -0.008f, 2.8f),
                new(0.040f, 0.054f, 0.050f, 0, -0.030f, 2.8f),
                new(0.100f, 0.055f, 0.034f, 0, -0.046f, 2.8f),
                new(0.150f, 0.054f, 0.026f, 0, -0.054f, 2.8f),
            }, 14, 0.012f, 0f, (u, a) => new UvRect("SHOES", s > 0 ? 0 : 256, 0, 256, 300).Map(u, a));
            // the toe's frame: y forwards, z up, x to the body's left
            var toe = P($"shoe_toe.{side}", $"ORG-toe.{side}", "shoes");
            Loft(toe, Vector3.Zero, Y, -X, Z, new Ring[]
            {
                new(-0.020f, 0.054f, 0.026f, 0, 0.006f, 2.8f),
                new(0.050f, 0.050f, 0.023f, 0, 0.003f, 2.6f),
                new(0.090f, 0.040f, 0.019f, 0, 0.000f, 2.4f),
            }, 14, 0f, 0.022f, (u, a) => new UvRect("SHOES", s > 0 ? 0 : 256, 300, 256, 200).Map(u, a));

            // arm: upper arm from a rounded shoulder down to the elbow ring, forearm from there to the wrist ring,
            // hand from there to the fingertips: one surface that bends at the elbow and the wrist
            var armSkin = Arm(side);
            var ua = P($"upper_arm.{side}", $"ORG-upper_arm.{side}", "skin");
            ua.skin = armSkin;
            ua.surface = "arm." + side;
            var elbow = new Ring(0.33f, 0.042f, 0.044f, 0, -0.004f);
            Limb(ua, new Ring[] { new(-0.015f, 0.059f, 0.062f, 0.004f * s), new(0.06f, 0.053f, 0.056f, 0.006f * s), new(0.20f, 0.045f, 0.047f), new(0.245f, 0.042f, 0.044f), new(0.275f, 0.041f, 0.043f, 0, -0.001f), new(0.305f, 0.041f, 0.043f, 0, -0.003f), elbow }, 12, 0.04f, 0f, new UvRect(arm, 0, 0, 512, 200));
            if (referee)
            {
                var sleeve = P($"sleeve.{side}", $"ORG-upper_arm.{side}", "shirt");
                sleeve.skin = armSkin;
                Loft(sleeve, Vector3.Zero, -Y, X, Z, new Ring[] { new(-0.04f, 0.066f, 0.07f, 0.004f * s), new(0.06f, 0.062f, 0.065f, 0.006f * s), new(0.15f, 0.056f, 0.058f) }, 12, 0.05f, 0f,
                    (u, a) => new Vector2(u, 0.5f));
            }
            const float WRIST_X = 0.024f, WRIST_Z = 0.030f;
            var fa = P($"forearm.{side}", $"ORG-forearm.{side}", "skin");
            fa.skin = armSkin;
            fa.surface = "arm." + side;
            Limb(fa, new Ring[] { elbow with { Along = 0f }, new(0.025f, 0.042f, 0.043f, 0, -0.003f), new(0.055f, 0.042f, 0.042f, 0, -0.001f), new(0.09f, 0.043f, 0.041f, 0, 0.003f), new(0.18f, 0.035f, 0.033f), new(0.27f, WRIST_X, WRIST_Z) }, 12, 0f, 0f, new UvRect(arm, 0, 200, 512, 200));
            // the hand's frame (see HumanRig): y along the fingers, z out of the palm, the thumb on the forward side
            // (local -x for the right hand, +x for the left). A mitten: the wrist ring turned into the hand's axes,
            // a broad palm, the fingers together curling towards the palm.
            var hand = P($"hand.{side}", $"ORG-hand.{side}", "skin");
            hand.skin = armSkin;
            hand.surface = "arm." + side;
            // walked the other way round so its first ring's vertices are the forearm's last ones
            float from = s > 0 ? 90f : 270f;
            Loft(hand, Vector3.Zero, Y, X, Z, new Ring[]
            {
                new(0.000f, WRIST_Z, WRIST_X),
                new(0.025f, 0.036f, 0.025f, 0, 0.002f),
                new(0.060f, 0.044f, 0.025f, 0, 0.003f, 2.6f),
                new(0.095f, 0.045f, 0.022f, 0, 0.005f, 2.6f),
                new(0.130f, 0.042f, 0.019f, 0, 0.012f, 2.4f),
                new(0.156f, 0.036f, 0.016f, 0, 0.020f, 2.2f),
            }, 12, 0f, 0.02f, (u, a) => new UvRect(arm, 0, 400, 512, 112).Map(u, a), from, from - 360f);
            float tx = s > 0 ? -1f : 1f;
            var thumb = P($"thumb.{side}", $"ORG-hand.{side}", "skin");
            var tdir = Vector3.Normalize(new Vector3(0.5f * tx, 1f, 0.45f));
            Loft(thumb, new Vector3(0.030f * tx, 0.035f, 0.008f), tdir, Vector3.Normalize(Vector3.Cross(tdir, Z)), Z,
                new Ring[] { new(0f, 0.018f, 0.016f), new(0.03f, 0.015f, 0.014f), new(0.058f, 0.012f, 0.012f) }, 8, 0.008f, 0.011f,
                (u, a) => new UvRect(arm, 400, 400, 64, 64).Map(u, a));
        }
        return parts;
    }

    static List<BodyPartData> PartsData(List<Piece> pieces)
    {
        var normals = SharedNormals(pieces);
        var seams = SeamWeights(pieces);
        return pieces.Select((p, i) => p.ToData(normals[i], seams[i])).ToList();
    }

    /// <summary>
    /// Where a piece of a surface begins on the ring an earlier piece ended with, the shared vertices take the earlier
    /// piece's weights exactly (each side works its weights out from its own copy, which differ in the last digits),
    /// so both sides bend to the same place.
    /// </summary>
    static (string bone, int w)[]?[][] SeamWeights(List<Piece> pieces)
    {
        const float tolerance = 1e-4f, cell = 4e-4f;
        var seen = new Dictionary<(string, int, int, int), List<(Vector3 at, (string, int)[] w, int piece)>>();
        var result = new (string bone, int w)[]?[pieces.Count][];
        for (int k = 0; k < pieces.Count; k++)
        {
            var pc = pieces[k];
            result[k] = new (string, int)[]?[pc.v.Count];
            if (pc.skin == null || pc.surface.Length == 0) continue;
            var toBody = BoneToBody(pc.bone);
            for (int i = 0; i < pc.v.Count; i++)
            {
                var p = Vector3.Transform(pc.v[i], toBody);
                int cx = (int)MathF.Floor(p.X / cell), cy = (int)MathF.Floor(p.Y / cell), cz = (int)MathF.Floor(p.Z / cell);
                (string, int)[]? match = null;
                for (int dx = -1; dx <= 1 && match == null; dx++)
                    for (int dy = -1; dy <= 1 && match == null; dy++)
                        for (int dz = -1; dz <= 1 && match == null; dz++)
                            if (seen.TryGetValue((pc.surface, cx + dx, cy + dy, cz + dz), out var list))
                                foreach (var e in list)
                                    if (e.piece != k && Vector3.Distance(e.at, p) < tolerance) { match = e.w; break; }
                var w = match ?? Quantise(pc.skin(p), pc.bone);
                if (match != null) result[k][i] = match;
                var key = (pc.surface, cx, cy, cz);
                if (!seen.TryGetValue(key, out var here)) seen[key] = here = new();
                here.Add((p, w, k));
            }
        }
        return result;
    }

    public static BodyData ToData(Outfit outfit)
    {
        bool referee = outfit == Outfit.Referee;
        var parts = Build(outfit);
        var materials = new List<BodyMaterialData>
        {
            new() { name = "skin", color = referee ? "#C98F6B" : "#A8704A", glossiness = 0.15f, region = "HEAD" },
            new() { name = "hair", color = "#1B1512", glossiness = 0.1f, region = "HEAD" },
            new() { name = "eyes", color = "#161412", glossiness = 0.5f, region = "HEAD" },
            new() { name = "shoes", color = referee ? "#141414" : "#F2F2F2", glossiness = 0.35f, region = "SHOES" },
        };
        if (referee)
        {
            materials.Add(new() { name = "shirt", color = "#FFFFFF", glossiness = 0.1f, region = "UPPER", pattern = new PatternData { type = "stripes", count = 16, colorA = "#F4F4F0", colorB = "#181818" } });
            materials.Add(new() { name = "trousers", color = "#1C1C1E", glossiness = 0.1f, region = "LOWER" });
        }
        else
        {
            materials.Add(new() { name = "jersey", color = "#C8242B", glossiness = 0.15f, region = "UPPER" });
            materials.Add(new() { name = "shorts", color = "#B01E25", glossiness = 0.15f, region = "LOWER" });
            materials.Add(new() { name = "socks", color = "#F4F4F4", glossiness = 0.1f, region = "RLEG" });
            materials.Add(new() { name = "hairband", color = "#F4F4F4", glossiness = 0.1f, region = "HAIRBAND" });
        }
        return new BodyData
        {
            name = referee ? "referee" : "player",
            textureWidth = TEX_W, textureHeight = TEX_H,
            materials = materials,
            parts = PartsData(parts),
            lod = PartsData(Build(outfit, coarseDetail: true)),
            shadow = PartsData(BuildShadow(outfit)).Select(p => { p.uv = null; return p; }).ToList(),
            regions = Regions.OrderBy(r => r.Value.y).ThenBy(r => r.Value.x).Select(r => new BodyRegionData { id = r.Key, x = r.Value.x, y = r.Value.y, width = 512, height = 512 }).ToList(),
        };
    }
}
