using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// The body pieces, each a smooth low-poly loft (rings of superellipses along an axis, rounded at the ends)
/// bound rigidly to one bone and given in that bone's frame. Texture coordinates address the body texture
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

        public BodyPartData ToData()
        {
            var n = Normals();
            return new BodyPartData
            {
                name = name, bone = bone, material = material,
                vertices = v.SelectMany(p => new[] { R4(p.X), R4(p.Y), R4(p.Z) }).ToArray(),
                normals = n.SelectMany(p => new[] { R4(p.X), R4(p.Y), R4(p.Z) }).ToArray(),
                uv = uv.SelectMany(p => new[] { R4(p.X), R4(p.Y) }).ToArray(),
                triangles = tris.ToArray(),
            };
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
        int capRings = coarse ? 1 : 3;
        if (coarse) segments = Math.Max(4, (segments + 1) / 2);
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

    // ------------------------------------------------------------------ the body

    public enum Outfit { Player, Referee }

    static Vector3 RestWorld(string bone)
    {
        var p = Vector3.Zero;
        for (var b = HumanRig.Bones.First(x => x.Name == bone); b != null; b = b.Parent == null ? null : HumanRig.Bones.First(x => x.Name == b.Parent))
            p += b.Position; // every bone above the hands and toes rests unrotated
        return p;
    }

    static readonly Vector3 X = Vector3.UnitX, Y = Vector3.UnitY, Z = Vector3.UnitZ;

    /// <summary>Along -y (a limb hanging from its bone), rings in x/z.</summary>
    static void Limb(Piece pc, Ring[] rings, int seg, float cap0, float cap1, UvRect rect) =>
        Loft(pc, Vector3.Zero, -Y, X, Z, rings, seg, cap0, cap1, (u, a) => rect.Map(u, a));

    /// <summary>While set, lofts are built coarse: half the segments round and one ring in a rounded end.</summary>
    [ThreadStatic] static bool coarse;

    /// <summary>
    /// The body's pieces; <paramref name="coarseDetail"/> builds the distant version (a third of the triangles, same
    /// pieces, bones and texture coordinates), drawn where a body is small on screen and into the shadows.
    /// </summary>
    public static List<Piece> Build(Outfit outfit, bool coarseDetail)
    {
        bool was = coarse;
        coarse = coarseDetail;
        try { return Build(outfit); }
        finally { coarse = was; }
    }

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

        // neck
        var neck = P("neck", "ORG-neck", "skin");
        Limb(neck, new Ring[] { new(0.02f, 0.058f, 0.062f, 0, -0.005f), new(-0.05f, 0.052f, 0.056f), new(-0.13f, 0.047f, 0.052f, 0, 0.012f) }, 12, 0f, 0f, new UvRect("BODY", 0, 0, 512, 256));

        // torso in two pieces (chest, waist); the jersey's print panels: see the summary
        string top = referee ? "shirt" : "jersey";
        float neckTop = RestWorld("ORG-neck").Y + 0.01f, hem = 1.02f;
        void Jersey(Piece pc, string bone, Ring[] rings)
        {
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
        Jersey(chest, "ORG-chest", new Ring[]
        {
            new(-0.06f, 0.150f, 0.102f, 0, 0.005f, 2.6f),
            new(0.04f, 0.160f, 0.112f, 0, 0.012f, 2.6f),
            new(0.12f, 0.168f, 0.112f, 0, 0.008f, 2.6f),
            new(0.18f, 0.166f, 0.100f, 0, 0.000f, 2.6f),
            new(0.225f, 0.118f, 0.078f, 0, -0.005f, 2.4f),
            new(0.255f, 0.064f, 0.056f, 0, -0.005f, 2.2f),
        });
        var waist = P("body.low", "ORG-spine", top);
        Jersey(waist, "ORG-spine", new Ring[]
        {
            new(-0.10f, 0.152f, 0.108f, 0, 0.006f, 2.6f),
            new(0.0f, 0.144f, 0.100f, 0, 0.008f, 2.6f),
            new(0.12f, 0.146f, 0.100f, 0, 0.008f, 2.6f),
            new(0.17f, 0.150f, 0.102f, 0, 0.005f, 2.6f),
        });

        // pelvis in shorts (the referee's trousers)
        string lower = referee ? "trousers" : "shorts";
        var pelvis = P("pelvis", "ORG-hips", lower);
        Loft(pelvis, Vector3.Zero, -Y, X, Z, new Ring[]
        {
            new(-0.09f, 0.146f, 0.104f, 0, 0.004f, 2.5f),
            new(0.0f, 0.158f, 0.110f, 0, 0.004f, 2.5f),
            new(0.08f, 0.168f, 0.112f, 0, 0.000f, 2.5f),
            new(0.12f, 0.160f, 0.104f, 0, -0.004f, 2.4f),
        }, 16, 0f, 0.05f, (u, a) => new UvRect("LOWER", 0, 0, 512, 160).Map(u, a));

        foreach (var (s, side) in new[] { (1f, "R"), (-1f, "L") })
        {
            string arm = s > 0 ? "RARM" : "LARM", leg = s > 0 ? "RLEG" : "LLEG";
            // shorts leg (or trouser leg) on the thigh
            var sl = P($"{lower}.{side}", $"ORG-thigh.{side}", lower);
            Loft(sl, Vector3.Zero, -Y, X, Z, referee
                ? new Ring[] { new(-0.05f, 0.092f, 0.095f, 0.004f * s), new(0.15f, 0.082f, 0.086f), new(0.30f, 0.068f, 0.072f), new(0.46f, 0.060f, 0.064f, 0, 0.004f) }
                : new Ring[] { new(-0.05f, 0.095f, 0.098f, 0.004f * s), new(0.12f, 0.092f, 0.094f, 0.004f * s), new(0.32f, 0.090f, 0.092f, 0.006f * s), new(0.34f, 0.066f, 0.066f) },
                14, 0f, 0f, (u, a) => new UvRect("LOWER", s > 0 ? 0 : 256, 160, 256, 352).Map(u, a));
            // thigh skin below the shorts, with the knee
            var th = P($"thigh.{side}", $"ORG-thigh.{side}", referee ? "trousers" : "skin");
            Limb(th, new Ring[] { new(0.20f, 0.068f, 0.072f), new(0.36f, 0.056f, 0.060f, 0, 0.004f), new(0.45f, 0.050f, 0.054f, 0, 0.01f) }, 12, 0f, 0.04f, new UvRect(leg, 0, 0, 512, 200));
            // shin and calf
            var sh = P($"shin.{side}", $"ORG-shin.{side}", referee ? "trousers" : "skin");
            Limb(sh, new Ring[] { new(-0.02f, 0.050f, 0.055f, 0, 0.006f), new(0.10f, 0.054f, 0.062f, 0, -0.012f), new(0.25f, 0.043f, 0.048f, 0, -0.006f), new(0.40f, 0.034f, 0.036f) }, 12, 0.03f, 0f, new UvRect(leg, 0, 200, 512, 200));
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

            // arms: shoulder cap and upper arm, forearm, hand
            string sleeveMat = referee ? "shirt" : "skin";
            var ua = P($"upper_arm.{side}", $"ORG-upper_arm.{side}", "skin");
            Limb(ua, new Ring[] { new(-0.03f, 0.058f, 0.062f), new(0.06f, 0.055f, 0.058f, 0.004f * s), new(0.20f, 0.045f, 0.048f), new(0.32f, 0.038f, 0.040f, 0, -0.004f) }, 12, 0.045f, 0.03f, new UvRect(arm, 0, 0, 512, 200));
            if (referee)
            {
                var sleeve = P($"sleeve.{side}", $"ORG-upper_arm.{side}", sleeveMat);
                Loft(sleeve, Vector3.Zero, -Y, X, Z, new Ring[] { new(-0.04f, 0.066f, 0.07f), new(0.06f, 0.064f, 0.067f, 0.004f * s), new(0.15f, 0.058f, 0.06f) }, 12, 0.05f, 0f,
                    (u, a) => new Vector2(u, 0.5f));
            }
            var fa = P($"forearm.{side}", $"ORG-forearm.{side}", "skin");
            Limb(fa, new Ring[] { new(0.0f, 0.040f, 0.040f), new(0.07f, 0.043f, 0.040f, 0, 0.004f), new(0.26f, 0.029f, 0.024f) }, 12, 0.03f, 0.02f, new UvRect(arm, 0, 200, 512, 200));
            // the hand's frame: y along the fingers, z out of the palm, x towards the thumb side for the right hand's -x... see HumanRig
            var hand = P($"hand.{side}", $"ORG-hand.{side}", "skin");
            Loft(hand, Vector3.Zero, Y, X, Z, new Ring[]
            {
                new(0.005f, 0.030f, 0.020f, 0, -0.002f, 2.4f),
                new(0.060f, 0.044f, 0.022f, 0, 0.000f, 2.6f),
                new(0.100f, 0.046f, 0.020f, 0, 0.002f, 2.6f),
                new(0.160f, 0.038f, 0.016f, 0, 0.006f, 2.4f),
            }, 12, 0.01f, 0.025f, (u, a) => new UvRect(arm, 0, 400, 512, 112).Map(u, a));
            // thumb on the side facing forwards when the arm hangs (local -x for the right hand, +x for the left)
            float tx = s > 0 ? -1f : 1f;
            var thumb = P($"thumb.{side}", $"ORG-hand.{side}", "skin");
            var tdir = Vector3.Normalize(new Vector3(0.45f * tx, 1f, 0.35f));
            Loft(thumb, new Vector3(0.028f * tx, 0.025f, 0.006f), tdir, Vector3.Normalize(Vector3.Cross(tdir, Z)), Z, new Ring[] { new(0f, 0.014f, 0.014f), new(0.05f, 0.011f, 0.011f) }, 8, 0.005f, 0.01f,
                (u, a) => new UvRect(arm, 400, 400, 64, 64).Map(u, a));
        }
        return parts;
    }

    /// <summary>
    /// The joints drawn soft when the body is one skinned mesh: the limbs' hinges and the neck, where the pieces of
    /// two bones meet end to end, bend as one instead of opening a gap or showing a seam.
    /// </summary>
    static List<BodyJointData> Joints()
    {
        var list = new List<BodyJointData> { new() { bone = "ORG-head", radius = 0.05f } };
        foreach (var side in new[] { "R", "L" })
        {
            list.Add(new() { bone = $"ORG-forearm.{side}", radius = 0.07f });
            list.Add(new() { bone = $"ORG-hand.{side}", radius = 0.045f });
            list.Add(new() { bone = $"ORG-shin.{side}", radius = 0.08f });
        }
        return list;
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
            parts = parts.Select(p => p.ToData()).ToList(),
            lod = Build(outfit, coarseDetail: true).Select(p => p.ToData()).ToList(),
            joints = Joints(),
            regions = Regions.OrderBy(r => r.Value.y).ThenBy(r => r.Value.x).Select(r => new BodyRegionData { id = r.Key, x = r.Value.x, y = r.Value.y, width = 512, height = 512 }).ToList(),
        };
    }
}
