using System.Numerics;
using Kelvo.Authoring.Animation;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// Where points of the head lie in the head's texture region: the texel of the head mesh's vertex nearest to a
/// point in the head bone's frame, so faces are painted where the mesh shows them.
/// </summary>
public sealed class HeadMap
{
    const int SIZE = 512;
    /// <summary>Per texel of the head region, the head surface point it shows (bone frame), or NaN where the head reads nothing.</summary>
    public readonly Vector3[] position = new Vector3[SIZE * SIZE];
    readonly List<(Vector2 texel, float size)> keepOut = new();

    public HeadMap()
    {
        Array.Fill(position, new Vector3(float.NaN));
        var (hx, hy) = BodyMesh.Regions["HEAD"];
        foreach (var piece in BodyMesh.Build(BodyMesh.Outfit.Player))
        {
            if (piece.name != "head") continue;
            Vector2 T(int i) => new(piece.uv[i].X * BodyMesh.TEX_W - hx, (1f - piece.uv[i].Y) * BodyMesh.TEX_H - hy);
            for (int t = 0; t + 2 < piece.tris.Count; t += 3)
            {
                int a = piece.tris[t], b = piece.tris[t + 1], c = piece.tris[t + 2];
                Raster(T(a), T(b), T(c), piece.v[a], piece.v[b], piece.v[c]);
            }
        }
        // the small pieces that take their colour from the head's region: nose and ears stay plain skin
        keepOut.Add((new Vector2(200, 200), 64));
        keepOut.Add((new Vector2(300, 300), 32));
        keepOut.Add((new Vector2(400, 400), 16));
        keepOut.Add((new Vector2(400, 420), 16));
    }

    void Raster(Vector2 ta, Vector2 tb, Vector2 tc, Vector3 pa, Vector3 pb, Vector3 pc)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.X, MathF.Min(tb.X, tc.X))) - 1);
        int x1 = Math.Min(SIZE - 1, (int)MathF.Ceiling(MathF.Max(ta.X, MathF.Max(tb.X, tc.X))) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(ta.Y, MathF.Min(tb.Y, tc.Y))) - 1);
        int y1 = Math.Min(SIZE - 1, (int)MathF.Ceiling(MathF.Max(ta.Y, MathF.Max(tb.Y, tc.Y))) + 1);
        float area = Cross(tb - ta, tc - ta);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float wa = Cross(tb - p, tc - p) / area, wb = Cross(tc - p, ta - p) / area, wc = 1f - wa - wb;
                const float E = -0.02f;
                if (wa < E || wb < E || wc < E) continue;
                position[y * SIZE + x] = pa * wa + pb * wb + pc * wc;
            }
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>The head surface point a texel of the head region shows, or null.</summary>
    public Vector3? At(int x, int y)
    {
        if ((uint)x >= SIZE || (uint)y >= SIZE) return null;
        var p = position[y * SIZE + x];
        return float.IsNaN(p.X) ? null : p;
    }

    /// <summary>Whether a texel of the head region is read by the nose, the ears, the eyes or the brows.</summary>
    public bool Reserved(int x, int y)
    {
        foreach (var (o, s) in keepOut)
            if (x >= o.X - 2 && x < o.X + s + 2 && y >= o.Y - 2 && y < o.Y + s + 2) return true;
        return false;
    }
}
