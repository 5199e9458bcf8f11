using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Block copies between textures for the uniforms. Positions are texels from a texture's top-left corner; the
/// engine's textures count rows from the bottom, so a block at top t and height h of a texture of height H
/// takes the rows H − t − h … H − t − 1.
/// </summary>
public static class TextureUtility
{
    /// <summary>A mask alpha (0..255) draws a pixel under cut-off when it is above this (0.7 of full).</summary>
    public const float CUTOFF = 0.7f;

    /// <summary>The smallest byte alpha above the cut-off (179: 179 / 255 is above 0.7, 178 / 255 is not).</summary>
    static readonly byte CUTOFF_BYTE = FirstAbove(CUTOFF);

    // While a texture stands for a band of a taller one (a uniform painted a band at a time): the texture holds, in its
    // top rows, the rows bandTop … bandTop + bandRows − 1 (from the top) of a texture bandHeight high, as wide as it.
    [ThreadStatic] static Texture2D? bandTexture;
    [ThreadStatic] static int bandTop, bandRows, bandHeight;

    /// <summary>
    /// Lets <paramref name="band"/> stand for rows <paramref name="top"/> … top + rows − 1 of a texture <paramref name="height"/>
    /// high (as wide as the band) until <see cref="EndBand"/>: blocks drawn onto it land where they would on the whole
    /// texture, clipped to those rows, and what would be logged is logged only for the first band.
    /// </summary>
    public static void BeginBand(Texture2D band, int top, int rows, int height)
    {
        bandTexture = band;
        bandTop = top;
        bandRows = Math.Min(rows, band.height);
        bandHeight = height;
    }

    public static void EndBand() => bandTexture = null;

    /// <summary>Whether a band past the first is being drawn (its warnings were given with the first).</summary>
    public static bool Quiet => bandTexture != null && bandTop > 0;

    /// <summary>
    /// Where the rows of <paramref name="texture"/> lie: its height as drawn on, the stored row of a top-based row y
    /// (<paramref name="rowBase"/> − y) and the top-based rows it holds.
    /// </summary>
    public static void Window(Texture2D texture, out int height, out int rowBase, out int firstRow, out int endRow)
    {
        if (ReferenceEquals(texture, bandTexture))
        {
            height = bandHeight;
            rowBase = texture.height - 1 + bandTop;
            firstRow = bandTop;
            endRow = bandTop + bandRows;
            return;
        }
        height = texture.height;
        rowBase = texture.height - 1;
        firstRow = 0;
        endRow = texture.height;
    }

    /// <summary>
    /// For a texture that never changes (a costume item, an atlas), the runs of pixels whose alpha passes the
    /// cut-off, row by row: composing it then copies those runs and skips the rest without reading it again.
    /// </summary>
    sealed class Runs
    {
        /// <summary>Per row (counted from the bottom, as stored), where its runs start in <see cref="spans"/>; one more entry at the end.</summary>
        public int[] rowStart = Array.Empty<int>();
        /// <summary>Pairs of first column and length.</summary>
        public int[] spans = Array.Empty<int>();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Runs?> fixedMasks = new();

    /// <summary>
    /// A fixed texture's pixels as runs of one colour, row by row: the costume images are mostly flat colour (a
    /// 2048 × 1024 skin is some 30 KB as a file, 8 MB decoded), so composing reads its rows from here and the
    /// decoded copy goes as soon as this and the mask runs are worked out.
    /// </summary>
    sealed class Packed
    {
        /// <summary>Per row (counted from the bottom, as stored), where its runs start; one more entry at the end.</summary>
        public int[] rowStart = Array.Empty<int>();
        public Color32[] colours = Array.Empty<Color32>();
        public int[] lengths = Array.Empty<int>();
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, Packed> packedPixels = new();

    /// <summary>The packed pixels of a fixed texture (worked out on first use), or null for one that is not fixed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static Packed? PackedOf(Texture2D texture)
    {
        if (!fixedMasks.TryGetValue(texture, out _)) return null;
        if (packedPixels.TryGetValue(texture, out var known)) return known;
        ReadOnlySpan<Color32> px = texture.ReadPixels();
        var p = new Packed { rowStart = new int[texture.height + 1] };
        var colours = new List<Color32>();
        var lengths = new List<int>();
        for (int row = 0; row < texture.height; row++)
        {
            p.rowStart[row] = colours.Count;
            var line = px.Slice(row * texture.width, texture.width);
            int i = 0;
            while (i < line.Length)
            {
                var c = line[i];
                int start = i;
                while (i < line.Length && line[i] == c) i++;
                colours.Add(c);
                lengths.Add(i - start);
            }
        }
        p.rowStart[texture.height] = colours.Count;
        p.colours = colours.ToArray();
        p.lengths = lengths.ToArray();
        packedPixels.AddOrUpdate(texture, p);
        return p;
    }

    /// <summary>Forgets every packed texture (no uniform is being painted); the next use packs it again. The bytes freed.</summary>
    public static long ForgetPacked()
    {
        long bytes = 0;
        foreach (var kv in packedPixels) bytes += kv.Value.colours.Length * 8L + kv.Value.rowStart.Length * 4L;
        packedPixels.Clear();
        return bytes;
    }

    /// <summary>Row <paramref name="row"/> (from the bottom) of packed pixels written out into <paramref name="line"/>.</summary>
    static void Unpack(Packed p, int row, Span<Color32> line)
    {
        int x = 0;
        for (int r = p.rowStart[row]; r < p.rowStart[row + 1]; r++)
        {
            int n = p.lengths[r];
            line.Slice(x, n).Fill(p.colours[r]);
            x += n;
        }
    }

    /// <summary>
    /// Works out what composing a fixed texture needs (its packed pixels; its mask runs when it is its own mask)
    /// and lets the decoded copy go (a texture read from a file decodes again if anything reads it later).
    /// </summary>
    static void Settle(Texture2D texture, bool ownMask)
    {
        if (PackedOf(texture) == null) return;
        if (ownMask) RunsOf(texture);
        texture.UnloadPixels();
    }

    /// <summary>Marks a texture as fixed (its pixels will not change), so its mask runs can be worked out once and kept.</summary>
    public static void MarkFixed(Texture2D texture)
    {
        if (!fixedMasks.TryGetValue(texture, out _)) fixedMasks.AddOrUpdate(texture, null);
    }

    /// <summary>
    /// Works out a fixed texture's mask runs and packed pixels now rather than at its first use (its decoded copy
    /// then goes, when it can be read again).
    /// </summary>
    public static void Prepare(Texture2D texture)
    {
        MarkFixed(texture);
        RunsOf(texture);
        Settle(texture, ownMask: true);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs a few times a match: optimised from the first call
    static Runs? RunsOf(Texture2D mask)
    {
        if (!fixedMasks.TryGetValue(mask, out var runs)) return null;
        if (runs != null) return runs;
        runs = new Runs { rowStart = new int[mask.height + 1] };
        var list = new List<int>();
        ReadOnlySpan<Color32> px = mask.ReadPixels();
        byte cut = CUTOFF_BYTE;
        for (int row = 0; row < mask.height; row++)
        {
            runs.rowStart[row] = list.Count;
            var line = px.Slice(row * mask.width, mask.width);
            int i = 0;
            while (i < line.Length)
            {
                if (line[i].a < cut) { i++; continue; }
                int start = i;
                while (i < line.Length && line[i].a >= cut) i++;
                list.Add(start);
                list.Add(i - start);
            }
        }
        runs.rowStart[mask.height] = list.Count;
        runs.spans = list.ToArray();
        fixedMasks.AddOrUpdate(mask, runs);
        return runs;
    }

    static byte FirstAbove(float cut)
    {
        for (int b = 0; b <= 255; b++) if (b / 255f > cut) return (byte)b;
        return 255;
    }

    /// <summary>
    /// Copies the block (<paramref name="srcLeft"/>, <paramref name="srcTop"/>, <paramref name="width"/> × <paramref name="height"/>)
    /// of <paramref name="srcTexture"/>, tinted by <paramref name="color"/> (its alpha is not used), onto
    /// <paramref name="dstTexture"/> at (<paramref name="dstLeft"/>, <paramref name="dstTop"/>). The mask's alpha (the same
    /// place of <paramref name="alphaTexture"/>, else the source's own) decides: with <paramref name="cutoff"/> a pixel is
    /// replaced where the alpha is above 0.7 and left alone elsewhere; without, the tinted pixel is blended by that alpha.
    /// A block outside either texture is logged and nothing is drawn.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs a few times a match: optimised from the first call
    public static void ComposeTexture(Texture2D srcTexture, int srcLeft, int srcTop, int width, int height,
        Texture2D dstTexture, int dstLeft, int dstTop, Color color, Texture2D? alphaTexture, bool cutoff)
    {
        Window(dstTexture, out int dstHeight, out int dstRowBase, out int firstRow, out int endRow);
        string? fault = null;
        if (width < 0 || height < 0) fault = "negative block size";
        else if (srcLeft < 0 || srcTop < 0 || srcLeft + width > srcTexture.width || srcTop + height > srcTexture.height)
            fault = $"source block ({srcLeft}, {srcTop}, {width} x {height}) is outside the {srcTexture.width} x {srcTexture.height} texture";
        else if (dstLeft < 0 || dstTop < 0 || dstLeft + width > dstTexture.width || dstTop + height > dstHeight)
            fault = $"target block ({dstLeft}, {dstTop}, {width} x {height}) is outside the {dstTexture.width} x {dstHeight} texture";
        else if (alphaTexture != null && (srcLeft + width > alphaTexture.width || srcTop + height > alphaTexture.height))
            fault = $"mask block ({srcLeft}, {srcTop}, {width} x {height}) is outside the {alphaTexture.width} x {alphaTexture.height} mask";
        if (fault != null)
        {
            if (!Quiet) Log.Warning("ComposeTexture exception: src={0}, dst={1}, message={2}", srcTexture.name, dstTexture.name, fault);
            return;
        }
        // Only the rows the target holds (all of them, unless it is a band).
        int j0 = Math.Max(0, firstRow - dstTop), j1 = Math.Min(height, endRow - dstTop);
        if (width == 0 || j1 <= j0) return;

        int maskWidth = alphaTexture?.width ?? srcTexture.width, maskHeight = alphaTexture?.height ?? srcTexture.height;
        Span<Color32> dst = dstTexture.PixelSpan;
        bool plain = color.r >= 1f && color.g >= 1f && color.b >= 1f;
        // the tint as a table per channel: round(value × tint)
        Span<byte> lut = stackalloc byte[768];
        if (!plain) FillTint(lut, color);
        byte cut = CUTOFF_BYTE;
        var runs = cutoff ? RunsOf(alphaTexture ?? srcTexture) : null;
        // A fixed source under a fixed mask is read from its packed rows; the decoded copies are then let go.
        var packed = runs != null ? PackedOf(srcTexture) : null;
        if (packed != null)
        {
            Settle(srcTexture, ownMask: alphaTexture == null);
            if (alphaTexture != null) alphaTexture.UnloadPixels();
        }
        ReadOnlySpan<Color32> src = packed == null ? srcTexture.ReadPixels() : default;
        ReadOnlySpan<Color32> mask = runs != null ? default : alphaTexture != null ? alphaTexture.ReadPixels() : src;
        Span<Color32> line = packed == null ? default
            : srcTexture.width <= 2048 ? stackalloc Color32[srcTexture.width] : new Color32[srcTexture.width];

        for (int j = j0; j < j1; j++)
        {
            int srcRowIndex = srcTexture.height - 1 - (srcTop + j);
            scoped ReadOnlySpan<Color32> srcRow;
            if (packed != null)
            {
                Unpack(packed, srcRowIndex, line);
                srcRow = line.Slice(srcLeft, width);
            }
            else srcRow = src.Slice(srcRowIndex * srcTexture.width + srcLeft, width);
            var maskRow = runs != null ? default : mask.Slice((maskHeight - 1 - (srcTop + j)) * maskWidth + srcLeft, width);
            var dstRow = dst.Slice((dstRowBase - (dstTop + j)) * dstTexture.width + dstLeft, width);
            if (cutoff && runs != null)
            {
                int row = maskHeight - 1 - (srcTop + j);
                for (int r = runs.rowStart[row]; r < runs.rowStart[row + 1]; r += 2)
                {
                    int start = Math.Max(runs.spans[r], srcLeft) - srcLeft;
                    int end = Math.Min(runs.spans[r] + runs.spans[r + 1], srcLeft + width) - srcLeft;
                    if (end <= start) continue;
                    if (plain) srcRow.Slice(start, end - start).CopyTo(dstRow.Slice(start, end - start));
                    else TintRun(srcRow.Slice(start, end - start), dstRow.Slice(start, end - start), lut);
                }
            }
            else if (cutoff)
            {
                int i = 0;
                while (i < width)
                {
                    if (maskRow[i].a < cut) { i++; continue; }
                    int start = i;
                    while (i < width && maskRow[i].a >= cut) i++;
                    if (plain) srcRow.Slice(start, i - start).CopyTo(dstRow.Slice(start, i - start));
                    else TintRun(srcRow.Slice(start, i - start), dstRow.Slice(start, i - start), lut);
                }
            }
            else
            {
                for (int i = 0; i < width; i++)
                {
                    var t = plain ? srcRow[i] : Tint(srcRow[i], lut);
                    int a = maskRow[i].a;
                    if (a == 255) { dstRow[i] = t; continue; }
                    if (a == 0) continue;
                    var d = dstRow[i];
                    dstRow[i] = new Color32(Blend(t.r, d.r, a), Blend(t.g, d.g, a), Blend(t.b, d.b, a), Blend(t.a, d.a, a));
                }
            }
        }
    }

    static void FillTint(Span<byte> lut, Color color)
    {
        float r = Math.Clamp(color.r, 0f, 1f), g = Math.Clamp(color.g, 0f, 1f), b = Math.Clamp(color.b, 0f, 1f);
        for (int v = 0; v < 256; v++)
        {
            lut[v] = (byte)MathF.Round(v * r);
            lut[256 + v] = (byte)MathF.Round(v * g);
            lut[512 + v] = (byte)MathF.Round(v * b);
        }
    }

    static Color32 Tint(Color32 s, ReadOnlySpan<byte> lut) => new(lut[s.r], lut[256 + s.g], lut[512 + s.b], s.a);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)] // runs a few times a match: optimised from the first call
    static void TintRun(ReadOnlySpan<Color32> src, Span<Color32> dst, ReadOnlySpan<byte> lut)
    {
        var r = lut[..256];
        var g = lut.Slice(256, 256);
        var b = lut.Slice(512, 256);
        for (int k = 0; k < src.Length; k++)
        {
            var s = src[k];
            dst[k] = new Color32(r[s.r], g[s.g], b[s.b], s.a);
        }
    }

    static byte Blend(int top, int under, int a) => (byte)((top * a + under * (255 - a) + 127) / 255);

    /// <summary>
    /// Prints <paramref name="text"/> (upper-cased) from a letter atlas of <paramref name="fontRow"/> × <paramref name="fontCol"/>
    /// cells holding the characters of <paramref name="fontStr"/> row by row from the top-left: one cell per character,
    /// the line centred on <paramref name="dstCenter"/>, its top at <paramref name="dstTop"/>. A character the atlas lacks
    /// is logged and leaves its cell empty.
    /// </summary>
    public static void ComposeText(string text, Texture2D dstTexture, int dstCenter, int dstTop, Texture2D fontTexture,
        string fontStr, int fontRow, int fontCol, Color color)
    {
        try
        {
            if (fontRow <= 0 || fontCol <= 0) throw new ArgumentException($"an atlas of {fontRow} x {fontCol} cells");
            float cw = (float)fontTexture.width / fontCol, ch = (float)fontTexture.height / fontRow;
            string upper = (text ?? "").ToUpperInvariant();
            int n = upper.Length;
            for (int i = 0; i < n; i++)
            {
                int k = fontStr.IndexOf(upper[i]);
                if (k < 0)
                {
                    if (!Quiet) Log.Warning("not contain font character: fontStr={0}, ch={1}", fontStr, upper[i]);
                    continue;
                }
                ComposeTexture(fontTexture, (int)(cw * (k % fontCol)), (int)(ch * (k / fontCol)), (int)cw, (int)ch,
                    dstTexture, (int)(cw * i + (dstCenter - cw * n * 0.5f)), dstTop, color, null, true);
            }
        }
        catch (Exception e)
        {
            if (!Quiet) Log.Warning("ComposeText exception: text={0}, dst={1}, message={2}", text ?? "", dstTexture.name, e.Message);
        }
    }
}
