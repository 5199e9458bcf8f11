/*
 * Renders a rig's meshes into an in-memory image and writes that image as a PNG. Preview.Draw
 * takes each triangle to world space, drops it if its winding faces away, shades it once and
 * passes its corners through View.Project to Canvas.Tri, which keeps the nearest surface at each
 * pixel. Preview.Floor goes through Canvas.Line, which neither reads nor writes depth, so call
 * order matters: a floor drawn before the bodies is covered by them, one drawn after lies over
 * them. Canvas.Save encodes whatever has been drawn so far.
 */
using System.IO.Compression;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo.Authoring.Animation;

/// <summary>
/// Pictures of the generated bodies for checking by eye, drawn without a window: a small software rasteriser
/// (depth buffer, faces lit by one light, back faces culled so wrong windings show as holes) over the
/// rig's mesh pieces, written as PNG.
/// </summary>
public sealed class Canvas
{
    public readonly int W, H;
    readonly Vector3[] col;
    /// <summary>
    /// Shares the y * W + x indexing of col; it starts at float.MaxValue so the first triangle to
    /// reach a pixel beats the background.
    /// </summary>
    readonly float[] depth;

    public Canvas(int w, int h, Vector3 background)
    {
        W = w; H = h;
        col = new Vector3[w * h];
        depth = new float[w * h];
        Array.Fill(col, background);
        Array.Fill(depth, float.MaxValue);
    }

    /// <summary>A triangle in pixels (y down) with depth z (smaller is nearer), flat colour.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 colour)
    {
        // The bounding box is clipped to the canvas, so a triangle wholly outside leaves an empty
        // loop and the array index stays in range.
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(W - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(H - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Dividing the weights by it makes them positive inside for either
        // winding, so culling is left to the caller. For (0,0), (4,0), (0,4) it is 16, and pixel
        // (0,0), tested at its centre, gets weights 0.75, 0.125 and 0.125.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-9f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * W + x;
                // At equal depth the earlier triangle keeps the pixel, which also settles centres
                // lying on a shared edge.
                if (z >= depth[i]) continue;
                depth[i] = z;
                col[i] = colour;
            }
    }

    public void Line(Vector2 a, Vector2 b, Vector3 colour)
    {
        // The added 1 keeps steps above zero when both ends coincide, so the division below is
        // defined, and keeps samples less than a pixel apart.
        int steps = (int)MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) + 1;
        for (int i = 0; i <= steps; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / steps);
            int x = (int)p.X, y = (int)p.Y;
            if (x >= 0 && y >= 0 && x < W && y < H) col[y * W + x] = colour;
        }
    }

    public void Save(string path)
    {
        // Each PNG row is one filter byte followed by three bytes per pixel, so a 2 by 2 image
        // takes 14 bytes.
        var raw = new byte[(W * 3 + 1) * H];
        int k = 0;
        for (int y = 0; y < H; y++)
        {
            // Filter type 0: the row's bytes are stored unfiltered.
            raw[k++] = 0;
            for (int x = 0; x < W; x++)
            {
                var c = col[y * W + x];
                // Rounds to nearest, so 0.5 becomes 128; the clamp stops values above 1, which a
                // large tint can give, from wrapping round in the byte cast.
                raw[k++] = (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255);
                raw[k++] = (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255);
                raw[k++] = (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255);
            }
        }
        using var fs = File.Create(path);
        fs.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, W); WriteBE(ihdr, 4, H);
        // 8 bits per channel, colour type 2 (RGB without alpha); the last three header bytes stay
        // 0 for the standard compression, the standard filtering and no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(fs, "IHDR", ihdr);
        using (var ms = new MemoryStream())
        {
            // The compressor must be disposed before ToArray, since that flushes its last block
            // and checksum.
            using (var z = new ZLibStream(ms, CompressionLevel.Optimal, true)) z.Write(raw);
            Chunk(fs, "IDAT", ms.ToArray());
        }
        Chunk(fs, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 258 is written as 0, 0, 1, 2.
    /// </summary>
    static void WriteBE(byte[] b, int o, int v) { b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v; }

    /// <summary>
    /// The length counts only the data, while the checksum covers the four type letters as well,
    /// hence the joined buffer.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) td[i] = (byte)type[i];
        Array.Copy(data, 0, td, 4, data.Length);
        s.Write(td);
        var crc = new byte[4]; WriteBE(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    static uint[]? table;
    /// <summary>
    /// The CRC-32 that PNG uses, one table lookup per byte; the table is built on the first call
    /// and kept for later ones.
    /// </summary>
    static uint Crc(byte[] d)
    {
        if (table == null)
        {
            table = new uint[256];
            for (uint n = 0; n < 256; n++) { uint c = n; for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1; table[n] = c; }
        }
        uint crc = 0xFFFFFFFFu;
        foreach (var b in d) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc ^ 0xFFFFFFFFu;
    }
}

/// <summary>An orthographic view: yaw (0 = looking towards +z, 180 = looking at the body's front) and pitch (down +), pixels per metre, screen centre.</summary>
public readonly record struct View(float Yaw, float Pitch, float Scale, Vector2 Centre, Vector3 Target)
{
    Quaternion Rot => Quat.Euler(Pitch, Yaw, 0);
    public Vector3 Forward => Rot.Mul(Vector3.UnitZ);

    public Vector3 Project(Vector3 world)
    {
        // The inverse rotation gives camera axes, so z is the distance along Forward from Target
        // and is negative in front of it. With no rotation, Target at the origin, Scale 100 and
        // Centre (200, 300), the point (0.5, 1, 2) lands at (250, 200) with depth 2.
        var p = Quaternion.Inverse(Rot).Mul(world - Target);
        return new Vector3(Centre.X + p.X * Scale, Centre.Y - p.Y * Scale, p.Z);
    }
}

public static class Preview
{
    /// <summary>
    /// Points from the surface towards the light, in world axes, so the shading of a body does not
    /// change with the view.
    /// </summary>
    static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.35f, 0.85f, 0.4f));

    /// <summary>Draws every mesh piece of the rig, lit; returns the count of triangles facing the camera.</summary>
    public static int Draw(Canvas cv, CharacterRig rig, View view, float tint = 1f)
    {
        int drawn = 0;
        foreach (var r in rig.renderers)
        {
            if (r.mesh == null || !r.isActiveAndEnabled) continue;
            var m = r.transform.localToWorldMatrix;
            var verts = r.mesh.vertices;
            var tris = r.mesh.triangles;
            var baseCol = r.material.mainTexture != null ? Sample(r.material.mainTexture, r.mesh, tris, 0) : new Vector3(r.material.color.r, r.material.color.g, r.material.color.b);
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                var a = Vector3.Transform(verts[tris[i]], m);
                var b = Vector3.Transform(verts[tris[i + 1]], m);
                var c = Vector3.Transform(verts[tris[i + 2]], m);
                // Taken from the transformed corners, so the normal already includes the bone's
                // pose and any scale.
                var n = Vector3.Cross(b - a, c - a);
                // Slivers have no usable normal, and normalising a zero vector would give NaN.
                if (n.LengthSquared() < 1e-14f) continue;
                n = Vector3.Normalize(n);
                if (Vector3.Dot(n, view.Forward) >= 0f) continue; // back face
                // Counted before clipping and the depth test, so hidden and off-canvas triangles
                // are included.
                drawn++;
                var colour = baseCol;
                if (r.material.mainTexture != null) colour = Sample(r.material.mainTexture, r.mesh, tris, i);
                // Ranges from 0.38 facing away from the light to 1 facing it; at 60 degrees it is
                // 0.69.
                float lit = 0.38f + 0.62f * MathF.Max(0f, Vector3.Dot(n, Light));
                cv.Tri(view.Project(a), view.Project(b), view.Project(c), colour * lit * tint);
            }
        }
        return drawn;
    }

    static Vector3 Sample(Texture2D tex, Mesh mesh, int[] tris, int i)
    {
        if (mesh.uv.Length == 0) return Vector3.One;
        // One sample at the middle of the triangle's texture coordinates colours the whole face,
        // so detail finer than a triangle is lost.
        var uv = (mesh.uv[tris[i]] + mesh.uv[tris[i + 1]] + mesh.uv[tris[i + 2]]) / 3f;
        var c = tex.GetPixelBilinear(uv.X, uv.Y);
        return new Vector3(c.r, c.g, c.b);
    }

    /// <summary>
    /// The ends are signed distances in world units from the point below the target; pitch is left
    /// out of the right axis, so the line stays level on screen.
    /// </summary>
    public static void Floor(Canvas cv, View view, float from, float to, Vector3 colour)
    {
        // the floor line (y = 0) across the view, along the view's right axis
        var right = Quat.Euler(0, view.Yaw, 0).Mul(Vector3.UnitX);
        var a = view.Project(view.Target with { Y = 0 } + right * from);
        var b = view.Project(view.Target with { Y = 0 } + right * to);
        cv.Line(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), colour);
    }
}
