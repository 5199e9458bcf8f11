/*
 * Holds a grid of pixels in memory that painting code fills, trims and turns before it is saved.
 * Paint goes through the indexer, which ignores coordinates outside the grid, so shapes may
 * overhang the edges. A pixel that was never painted keeps alpha 0, and OpaqueBounds relies on
 * that to find the part worth passing to Crop. Crop and Rotated180 build new canvases and leave
 * the source as it was.
 */
using Kelvo.Engine;

namespace Kelvo.Authoring.Costumes;

/// <summary>An RGBA image painted with rows from the top (the uniform layout's frame), written as a PNG.</summary>
public sealed class Canvas
{
    public readonly int width, height;
    /// <summary>
    /// Row by row: pixel (x, y) is at y * width + x, so the length stays width * height.
    /// </summary>
    public readonly Color32[] px;

    public Canvas(int width, int height) { this.width = width; this.height = height; px = new Color32[width * height]; }

    public Color32 this[int x, int y]
    {
        // The cast to uint turns a negative coordinate into a huge one, so one comparison rejects
        // both sides. Outside reads give a clear pixel; outside writes are dropped.
        get => (uint)x < (uint)width && (uint)y < (uint)height ? px[y * width + x] : default;
        set { if ((uint)x < (uint)width && (uint)y < (uint)height) px[y * width + x] = value; }
    }

    /// <summary>Sets every pixel of a rectangle for which <paramref name="paint"/> gives a colour (u, v are 0..1 across the rectangle).</summary>
    public void Paint(int x0, int y0, int w, int h, Func<float, float, Color32?> paint)
    {
        for (int y = 0; y < h; y++)
        {
            float v = (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                // Sampled at pixel centres: with w = 4, u is 0.125, 0.375, 0.625 and 0.875. A null
                // colour leaves the pixel untouched.
                var c = paint((x + 0.5f) / w, v);
                if (c.HasValue) this[x0 + x, y0 + y] = c.Value;
            }
        }
    }

    public void Fill(int x0, int y0, int w, int h, Color32 c) => Paint(x0, y0, w, h, (_, _) => c);

    /// <summary>The smallest rectangle holding every pixel with some alpha (the whole canvas when it is empty).</summary>
    public (int x, int y, int w, int h) OpaqueBounds()
    {
        int minX = width, minY = height, maxX = -1, maxY = -1;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (px[y * width + x].a != 0)
                {
                    if (x < minX) minX = x;
                    if (x > maxX) maxX = x;
                    if (y < minY) minY = y;
                    if (y > maxY) maxY = y;
                }
        return maxX < 0 ? (0, 0, width, height) : (minX, minY, maxX - minX + 1, maxY - minY + 1);
    }

    public Canvas Crop(int x0, int y0, int w, int h)
    {
        var c = new Canvas(w, h);
        // Reading through the indexer lets the rectangle overhang the source; those pixels come
        // out clear.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) c.px[y * w + x] = this[x0 + x, y0 + y];
        return c;
    }

    /// <summary>The image turned half round (what an upside-down print needs).</summary>
    public Canvas Rotated180()
    {
        var c = new Canvas(width, height);
        // Reversing the whole array flips rows and columns together.
        for (int i = 0; i < px.Length; i++) c.px[px.Length - 1 - i] = px[i];
        return c;
    }

    public byte[] EncodePng()
    {
        var tex = new Texture2D(width, height);
        var dst = tex.GetPixels32();
        // The texture's rows run from the bottom: with height 4, row 0 lands in row 3.
        for (int y = 0; y < height; y++) Array.Copy(px, y * width, dst, (height - 1 - y) * width, width);
        return PngCodec.Encode(tex);
    }

    public static Color32 Rgb(string html, byte alpha = 255)
    {
        Color.TryParseHtml(html, out var c);
        Color32 k = c;
        k.a = alpha;
        return k;
    }

    /// <summary>
    /// A factor above 1 brightens, clamped at 255; alpha is kept.
    /// </summary>
    public static Color32 Shade(Color32 c, float f) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * f), 0, 255), c.a);

    public static Color32 Mix(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color32((byte)MathF.Round(a.r + (b.r - a.r) * t), (byte)MathF.Round(a.g + (b.g - a.g) * t),
            (byte)MathF.Round(a.b + (b.b - a.b) * t), (byte)MathF.Round(a.a + (b.a - a.a) * t));
    }
}
