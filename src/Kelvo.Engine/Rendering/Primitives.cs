/*
 * Builds meshes for simple solids and flat shapes from formulas, then hands them out as one cached
 * mesh per type or as a fresh one. Each shape method fills its own MeshBuilder: vertices first,
 * then triangles that refer to them by index, then ToMesh for the finished arrays. That order
 * matters because the builder reads vertex positions to decide a triangle's winding. Shape methods
 * can therefore list corners in either direction, as long as they pass a sensible outward
 * direction. The mesh cache is the only state shared between calls, and it is reached under a
 * lock.
 */
using System.Numerics;

namespace Kelvo.Engine;

public enum PrimitiveType { Cube, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>Unit primitives (size 1, centred on the origin; capsule and cylinder 2 high like the usual ones; plane 10 x 10 facing up).</summary>
public static class Primitives
{
    static readonly Dictionary<PrimitiveType, Mesh> shared = new();

    /// <summary>A shared mesh (do not modify it).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        // The lock covers building as well as lookup, so two threads asking for the same type get
        // one mesh, and the dictionary is never read during a write.
        lock (shared)
        {
            if (!shared.TryGetValue(type, out var m)) shared[type] = m = Create(type);
            return m;
        }
    }

    /// <summary>
    /// Returns a new mesh on every call, so this is the one to use when the mesh will be modified.
    /// A value outside the enum gives the unit box.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
        PrimitiveType.Plane => Plane(10f, 10f, 10),
        PrimitiveType.Quad => Quad(1f, 1f),
        _ => Box(Vector3.One),
    };

    /// <summary>Creates a scene object drawing a primitive.</summary>
    public static SceneObject CreateObject(PrimitiveType type, string name, Color color, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        // Uses the cached mesh, so a change to its vertices would show on every object made from
        // the same type.
        MeshRenderer.Add(o, Get(type), color);
        return o;
    }

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because corners shared between faces
    /// could not keep flat normals and separate uvs.
    /// </summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // Each face: normal, then two axes spanning it.
        (Vector3 n, Vector3 u, Vector3 v)[] faces =
        {
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY), (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ), (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
            (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        };
        foreach (var (n, u, v) in faces)
        {
            // The products are per component. For size (2, 4, 6), h is (1, 2, 3), so the +x face
            // has its centre at (1, 0, 0) and its first corner at (1, -2, -3).
            var c = n * h;
            var du = u * h; var dv = v * h;
            int i0 = b.Add(c - du - dv, n, new Vector2(0, 0));
            int i1 = b.Add(c + du - dv, n, new Vector2(1, 0));
            int i2 = b.Add(c + du + dv, n, new Vector2(1, 1));
            int i3 = b.Add(c - du + dv, n, new Vector2(0, 1));
            b.TriOutward(i0, i1, i2, n); b.TriOutward(i0, i2, i3, n);
        }
        return b.ToMesh("Cube");
    }

    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first one's positions with u
            // = 1 instead of 0, so the texture does not run backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // a is a vertex and c the one directly below it. With 24 segments a row holds 25
                // vertices, so r = 1, s = 0 gives a = 25 and c = 50.
                int a = r * row + s, c = a + row;
                b.QuadOutward(a, a + 1, c + 1, c, Vector3.Zero);
            }
        return b.ToMesh("Sphere");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var b = new MeshBuilder();
        float h = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float th = 2f * MathF.PI * s / segments;
            var n = new Vector3(MathF.Sin(th), 0, MathF.Cos(th));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)s / segments, 0));
            b.Add(n * radius + new Vector3(0, h, 0), n, new Vector2((float)s / segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Wall vertices alternate bottom and top, so column s has its bottom at 2s and its top
            // at 2s + 1.
            int a = s * 2;
            b.QuadOutwardRadial(a, a + 2, a + 3, a + 1);
        }
        // The caps add their own vertices because their normals point along y, while the wall's
        // point sideways.
        foreach (float y in new[] { -h, h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
            // Index of the first rim vertex. With 24 segments the wall takes 0 to 49, the first
            // cap's centre is 50 and its rim starts at 51.
            int first = b.Count;
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Sin(th) * radius, y, MathF.Cos(th) * radius), n, new Vector2(0.5f + 0.5f * MathF.Sin(th), 0.5f + 0.5f * MathF.Cos(th)));
            }
            for (int s = 0; s < segments; s++) b.TriOutward(c, first + s, first + s + 1, n);
        }
        return b.ToMesh("Cylinder");
    }

    public static Mesh Capsule(float radius, float height, int segments, int capRings)
    {
        var b = new MeshBuilder();
        // Half the length of the straight part: radius 0.5 and height 2 give 0.5. A height below
        // twice the radius gives 0, which leaves a sphere.
        float half = MathF.Max(0, height * 0.5f - radius);
        int rings = capRings * 2 + 1;
        // Rows from top to bottom: top cap rings, then bottom cap rings (the cylinder is the band between them).
        for (int r = 0; r <= rings; r++)
        {
            float phi; float yOff;
            // Both caps include the equator. With 8 cap rings, rows 8 and 9 have the same angle
            // but sit at +half and -half, and the quads between them form the straight wall.
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOff = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOff = -half; }
            for (int s = 0; s <= segments; s++)
            {
                float th = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Sin(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(th));
                b.Add(n * radius + new Vector3(0, yOff, 0), n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                b.QuadByNormals(a, a + 1, c + 1, c);
            }
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat grid facing +y, <paramref name="sizeX"/> by <paramref name="sizeZ"/>, uv 0..1.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int divisions)
    {
        var b = new MeshBuilder();
        int n = Math.Max(1, divisions);
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
                b.Add(new Vector3(((float)i / n - 0.5f) * sizeX, 0, ((float)j / n - 0.5f) * sizeZ), Vector3.UnitY, new Vector2((float)i / n, (float)j / n));
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                int a = j * (n + 1) + i;
                // a + n + 2 is the diagonally opposite corner, one row on and one column along.
                // This order faces down, so TriOutward swaps it to face up.
                b.TriOutward(a, a + 1, a + n + 2, Vector3.UnitY);
                b.TriOutward(a, a + n + 2, a + n + 1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    /// <summary>A quad in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad(float w, float h)
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-w / 2, -h / 2, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(w / 2, -h / 2, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(w / 2, h / 2, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-w / 2, h / 2, 0), n, new Vector2(0, 1));
        b.TriOutward(i0, i1, i2, n); b.TriOutward(i0, i2, i3, n);
        return b.ToMesh("Quad");
    }
}

/// <summary>Collects vertices and triangles, fixing the winding so front faces look along the given normal.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// These lists and col run in parallel: one index means the same vertex in each. tris holds
    /// those indices in groups of three.
    /// </summary>
    readonly List<Vector3> v = new(), n = new();
    readonly List<Vector2> uv = new();
    readonly List<Color32> col = new();
    readonly List<int> tris = new();
    bool hasColors;

    public int Count => v.Count;

    public int Add(Vector3 pos, Vector3 normal, Vector2 texcoord)
    {
        v.Add(pos); n.Add(normal); uv.Add(texcoord); col.Add(new Color32(255, 255, 255));
        return v.Count - 1;
    }

    public int Add(Vector3 pos, Vector3 normal, Vector2 texcoord, Color32 color)
    {
        // Vertices added without a colour stay white, so coloured and plain ones can be mixed; one
        // coloured vertex makes ToMesh output the whole list.
        int i = Add(pos, normal, texcoord);
        col[i] = color; hasColors = true;
        return i;
    }

    /// <summary>Adds triangle a b c, reordered if needed so that its face normal points along <paramref name="outward"/>
    /// (a zero <paramref name="outward"/> means "away from the origin").</summary>
    public void TriOutward(int a, int b, int c, Vector3 outward)
    {
        var fn = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        // The squared length is that of twice the area, so very small triangles go too: legs of
        // 0.0003 give about 8e-15 and are dropped.
        if (fn.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        var dir = outward == Vector3.Zero ? (v[a] + v[b] + v[c]) : outward;
        // Swapping two corners reverses the face normal. Only the sign counts, so outward need not
        // be unit length.
        if (Vector3.Dot(fn, dir) < 0) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }

    public void QuadOutward(int a, int b, int c, int d, Vector3 outward)
    {
        // Corners must follow the quad's edge in order, since it is split along a to c. Each half
        // is oriented on its own.
        TriOutward(a, b, c, outward);
        TriOutward(a, c, d, outward);
    }

    void QuadOutwardRadial(int a, int b, int c, int d, bool _ = false)
    {
        var mid = (v[a] + v[b] + v[c] + v[d]) * 0.25f;
        // Dropping y makes the direction point straight away from the y axis, whatever the quad's
        // height.
        var outward = new Vector3(mid.X, 0, mid.Z);
        QuadOutward(a, b, c, d, outward);
    }

    /// <summary>
    /// The explicit false selects the private overload; without it the call would resolve to this
    /// method and recurse without end.
    /// </summary>
    internal void QuadOutwardRadial(int a, int b, int c, int d) => QuadOutwardRadial(a, b, c, d, false);

    /// <summary>Quad oriented by its vertices' average normal.</summary>
    public void QuadByNormals(int a, int b, int c, int d)
    {
        var outward = n[a] + n[b] + n[c] + n[d];
        QuadOutward(a, b, c, d, outward);
    }

    /// <summary>
    /// Copies the lists into arrays, so adding to the builder later does not alter a mesh already
    /// made.
    /// </summary>
    public Mesh ToMesh(string name) => new()
    {
        name = name,
        vertices = v.ToArray(),
        normals = n.ToArray(),
        uv = uv.ToArray(),
        colors = hasColors ? col.ToArray() : null,
        triangles = tris.ToArray(),
    };
}
