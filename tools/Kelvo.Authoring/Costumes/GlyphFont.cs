/*
 * Parses a font's binary tables and turns its glyphs into polygons, then polygons into coverage
 * masks. The constructor reads the table directory first, because the character map and glyph
 * lookups start from its offsets. Outline maps a character to a glyph and walks its data,
 * recursing through composite glyphs with an accumulated matrix, and returns curves already
 * flattened to line segments. Bounds and Fill are static and need only those polygons, so a caller
 * can measure an outline, choose a mapping to pixels and then rasterize it.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// Reads the glyph outlines of a TrueType font (the committed interface font) and fills them into images, so the
/// uniform's letter and digit atlases are made from a real face without any drawing library.
/// </summary>
public sealed class GlyphFont
{
    readonly byte[] data;
    readonly Dictionary<string, (int offset, int length)> tables = new(StringComparer.Ordinal);
    readonly int unitsPerEm, numGlyphs;
    readonly bool longLoca;
    /// <summary>
    /// Character code to glyph index. Glyph 0, the missing-glyph shape, is not stored, so an
    /// unmapped character yields an empty outline.
    /// </summary>
    readonly Dictionary<int, int> cmap = new();

    public GlyphFont(string path)
    {
        data = File.ReadAllBytes(path);
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            // Directory records are 16 bytes each after a 12-byte header, so record 2 starts at
            // byte 44. Within a record the tag comes first, the offset at 8 and the length at 12.
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            tables[tag] = ((int)U32(rec + 8), (int)U32(rec + 12));
        }
        int head = tables["head"].offset;
        unitsPerEm = U16(head + 18);
        // Tells whether the glyph offsets in loca are 32-bit or 16-bit; GlyphRange depends on it.
        longLoca = S16(head + 50) == 1;
        numGlyphs = U16(tables["maxp"].offset + 4);
        ReadCmap();
    }

    public float UnitsPerEm => unitsPerEm;

    /// <summary>
    /// Font data is big-endian whatever the machine. An offset too near the end throws instead of
    /// returning a partial value.
    /// </summary>
    int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(o));
    short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(o));

    void ReadCmap()
    {
        int cm = tables["cmap"].offset;
        int n = U16(cm + 2);
        for (int i = 0; i < n; i++)
        {
            int platform = U16(cm + 4 + i * 8), encoding = U16(cm + 4 + i * 8 + 2);
            int sub = cm + (int)U32(cm + 4 + i * 8 + 4);
            // Accepts only segment-mapped subtables (format 4) for Unicode. The first match is
            // used and the rest are ignored.
            if (U16(sub) != 4 || !(platform == 3 && encoding == 1 || platform == 0)) continue;
            int segX2 = U16(sub + 6);
            // Four parallel arrays, one 16-bit entry per segment, with two padding bytes after the
            // first. With segX2 = 8 they start at sub + 14, 24, 32 and 40.
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2);
                int delta = S16(deltas + s * 2), rangeOffset = U16(ranges + s * 2);
                // 0xFFFF only marks the closing segment, so it is not mapped.
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int g;
                    // The sum wraps at 65536, which lets a delta point backwards: code 65 with
                    // delta -29 gives glyph 36.
                    if (rangeOffset == 0) g = (c + delta) & 0xFFFF;
                    else
                    {
                        // The range offset counts bytes from its own position in the array, hence
                        // the address of that entry in the sum.
                        int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                        g = U16(at);
                        if (g != 0) g = (g + delta) & 0xFFFF;
                    }
                    if (g != 0) cmap.TryAdd(c, g);
                }
            }
            return;
        }
        throw new InvalidDataException("no usable character map");
    }

    (int offset, int length) GlyphRange(int glyph)
    {
        int loca = tables["loca"].offset, glyf = tables["glyf"].offset;
        // Short entries store half the offset, so they are doubled. A glyph ends where the next
        // begins; equal offsets mean a blank glyph of length 0.
        int a = longLoca ? (int)U32(loca + glyph * 4) : U16(loca + glyph * 2) * 2;
        int b = longLoca ? (int)U32(loca + glyph * 4 + 4) : U16(loca + glyph * 2 + 2) * 2;
        return (glyf + a, b - a);
    }

    /// <summary>The outline of a character as closed polygons in font units (y up); empty for a blank or a missing one.</summary>
    public List<List<Vector2>> Outline(char c)
    {
        var result = new List<List<Vector2>>();
        if (cmap.TryGetValue(c, out int g)) AddGlyph(g, Matrix3x2.Identity, result, 0);
        return result;
    }

    void AddGlyph(int glyph, Matrix3x2 m, List<List<Vector2>> into, int depth)
    {
        // The depth limit stops a composite glyph that refers to itself from recursing without
        // end.
        if (glyph < 0 || glyph >= numGlyphs || depth > 8) return;
        var (o, len) = GlyphRange(glyph);
        if (len <= 0) return;
        int contours = S16(o);
        // A negative contour count marks a composite glyph, whose component records follow the
        // 10-byte header.
        if (contours >= 0) { AddSimple(o, contours, m, into); return; }
        int p = o + 10;
        while (true)
        {
            int flags = U16(p), index = U16(p + 2);
            p += 4;
            float dx, dy;
            // Flag 1 selects 16-bit offsets over signed bytes. Here and in the scale fields below,
            // p must advance by exactly the size read or the next component is misread.
            if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
            else { dx = (sbyte)data[p]; dy = (sbyte)data[p + 1]; p += 2; }
            float a = 1, b = 0, cc = 0, d = 1;
            if ((flags & 8) != 0) { a = d = F2Dot14(p); p += 2; }
            else if ((flags & 0x40) != 0) { a = F2Dot14(p); d = F2Dot14(p + 2); p += 4; }
            else if ((flags & 0x80) != 0) { a = F2Dot14(p); b = F2Dot14(p + 2); cc = F2Dot14(p + 4); d = F2Dot14(p + 6); p += 8; }
            var local = new Matrix3x2(a, b, cc, d, dx, dy);
            // Vectors are rows here, so local * m applies the component's own transform first and
            // its parent's after.
            AddGlyph(index, local * m, into, depth + 1);
            if ((flags & 0x20) == 0) break;
        }
    }

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 16384 is 1 and -8192 is -0.5.
    /// </summary>
    float F2Dot14(int o) => S16(o) / 16384f;

    void AddSimple(int o, int contours, Matrix3x2 m, List<List<Vector2>> into)
    {
        var ends = new int[contours];
        for (int i = 0; i < contours; i++) ends[i] = U16(o + 10 + i * 2);
        // Each entry is the index of a contour's last point, so the final one plus 1 is the point
        // count.
        int count = contours > 0 ? ends[^1] + 1 : 0;
        int p = o + 10 + contours * 2;
        int instr = U16(p);
        // Skips the hinting instructions; the point flags start right after them.
        p += 2 + instr;
        var flags = new byte[count];
        for (int i = 0; i < count;)
        {
            byte f = data[p++];
            flags[i++] = f;
            // Flag 8 means the next byte counts extra copies: a value of 3 fills four entries in
            // all.
            if ((f & 8) != 0) { int rep = data[p++]; for (int r = 0; r < rep && i < count; r++) flags[i++] = f; }
        }
        var xs = new int[count];
        var ys = new int[count];
        int v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            // Coordinates are steps from the previous point. With flag 2 the step is one byte and
            // 0x10 is its sign; without it, 0x10 means no change and takes no bytes. All x steps
            // precede the y steps, so the two loops cannot be merged.
            if ((f & 2) != 0) { int d = data[p++]; v += (f & 0x10) != 0 ? d : -d; }
            else if ((f & 0x10) == 0) { v += S16(p); p += 2; }
            xs[i] = v;
        }
        v = 0;
        for (int i = 0; i < count; i++)
        {
            byte f = flags[i];
            if ((f & 4) != 0) { int d = data[p++]; v += (f & 0x20) != 0 ? d : -d; }
            else if ((f & 0x20) == 0) { v += S16(p); p += 2; }
            ys[i] = v;
        }
        int startPt = 0;
        for (int cIdx = 0; cIdx < contours; cIdx++)
        {
            int end = ends[cIdx];
            var pts = new List<(Vector2 p, bool on)>();
            for (int i = startPt; i <= end; i++) pts.Add((Vector2.Transform(new Vector2(xs[i], ys[i]), m), (flags[i] & 1) != 0));
            startPt = end + 1;
            if (pts.Count == 0) continue;
            // expand implied on-curve points, then flatten the quadratic pieces
            var full = new List<(Vector2 p, bool on)>();
            for (int i = 0; i < pts.Count; i++)
            {
                var cur = pts[i];
                var next = pts[(i + 1) % pts.Count];
                full.Add(cur);
                // Two control points in a row imply an on-curve point halfway. Adding it leaves
                // each control point between two on-curve points, which the flattening loop needs.
                if (!cur.on && !next.on) full.Add(((cur.p + next.p) * 0.5f, true));
            }
            int first = full.FindIndex(q => q.on);
            if (first < 0) continue;
            var poly = new List<Vector2>();
            int nFull = full.Count;
            var last = full[first].p;
            poly.Add(last);
            // Running k up to nFull wraps back to the first point, so the polygon ends where it
            // began.
            for (int k = 1; k <= nFull; k++)
            {
                var q = full[(first + k) % nFull];
                if (q.on) { poly.Add(q.p); last = q.p; continue; }
                var to = full[(first + k + 1) % nFull].p;
                for (int s = 1; s <= 8; s++)
                {
                    float t = s / 8f;
                    poly.Add((1 - t) * (1 - t) * last + 2 * (1 - t) * t * q.p + t * t * to);
                }
                last = to;
                // Skips the on-curve end point, already added at t = 1.
                k++;
            }
            into.Add(poly);
        }
    }

    /// <summary>
    /// Coverage (0..1) of polygons (nonzero rule) over a grid of <paramref name="w"/> × <paramref name="h"/> pixels, rows
    /// from the top; <paramref name="toPixel"/> maps outline units to pixel coordinates. Four by four samples per pixel.
    /// </summary>
    public static float[] Fill(List<List<Vector2>> polys, int w, int h, Func<Vector2, Vector2> toPixel)
    {
        const int S = 4;
        var cover = new float[w * h];
        var edges = new List<(Vector2 a, Vector2 b)>();
        foreach (var poly in polys)
            for (int i = 0; i < poly.Count; i++) edges.Add((toPixel(poly[i]), toPixel(poly[(i + 1) % poly.Count])));
        var crossings = new List<(float x, int dir)>();
        for (int y = 0; y < h; y++)
            for (int sy = 0; sy < S; sy++)
            {
                // Samples sit at 0.125, 0.375, 0.625 and 0.875 of the pixel.
                float py = y + (sy + 0.5f) / S;
                crossings.Clear();
                foreach (var (a, b) in edges)
                {
                    // One end is inclusive and the other exclusive, so a vertex exactly on the
                    // sample row is not counted twice. Horizontal edges never pass, which keeps
                    // the division below from hitting zero.
                    if ((a.Y <= py && b.Y > py) || (b.Y <= py && a.Y > py))
                    {
                        float t = (py - a.Y) / (b.Y - a.Y);
                        crossings.Add((a.X + t * (b.X - a.X), b.Y > a.Y ? 1 : -1));
                    }
                }
                crossings.Sort((p, q) => p.x.CompareTo(q.x));
                for (int x = 0; x < w; x++)
                    for (int sx = 0; sx < S; sx++)
                    {
                        float px = x + (sx + 0.5f) / S;
                        int wind = 0;
                        // Sums the directions of crossings up to the sample; sorting allows the
                        // early break. An inner contour running the opposite way brings the sum
                        // back to 0 and leaves a hole.
                        foreach (var (cx, dir) in crossings) { if (cx > px) break; wind += dir; }
                        // Each sample adds 1/16, so 8 samples inside give 0.5.
                        if (wind != 0) cover[y * w + x] += 1f / (S * S);
                    }
            }
        return cover;
    }

    /// <summary>The outline's bounds in font units (zero for a blank).</summary>
    public static (float minX, float minY, float maxX, float maxY) Bounds(List<List<Vector2>> polys)
    {
        float a = float.MaxValue, b = float.MaxValue, c = float.MinValue, d = float.MinValue;
        foreach (var poly in polys)
            foreach (var p in poly) { a = MathF.Min(a, p.X); b = MathF.Min(b, p.Y); c = MathF.Max(c, p.X); d = MathF.Max(d, p.Y); }
        // The start value survives only when there were no points.
        return a == float.MaxValue ? (0, 0, 0, 0) : (a, b, c, d);
    }
}
