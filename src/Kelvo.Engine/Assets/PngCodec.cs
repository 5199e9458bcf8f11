/*
 * Turns PNG bytes into texture pixels and back. Decoding has two stages: the chunk loop checks
 * each chunk and gathers header, palette, transparency and compressed data, then the rows are
 * inflated one at a time and each passes through Unfilter and ConvertRow straight into the
 * texture. Encoding runs the other way: Filter is tried five times per row, the result is deflated
 * and WriteChunk frames it. Both directions predict from the raw bytes of the row above, so they
 * swap two row buffers and must share Paeth. Bad image data comes back as null or false with an
 * error text.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kelvo.Engine;

/// <summary>
/// Reads and writes PNG images for textures. Reads non-interlaced grey, grey+alpha, RGB, RGBA and palette
/// images (bit depths 1 to 16 where the format allows them, tRNS transparency included); writes 8-bit RGBA.
/// Texture rows go up from the bottom while PNG rows go down from the top, so rows are flipped both ways.
/// </summary>
public static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Largest image accepted (pixels); a header asking for more is treated as broken.</summary>
    public const long MAX_PIXELS = 64L * 1024 * 1024;

    /// <summary>
    /// These are the file's own colour type codes: they are compared with the IHDR byte and written
    /// back by Encode, so they cannot be renumbered.
    /// </summary>
    const int GREY = 0, RGB = 2, PALETTE = 3, GREY_ALPHA = 4, RGBA = 6;

    /// <summary>Decodes a PNG; null with <paramref name="error"/> set when the data is not a PNG this reader handles.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, out string? error)
    {
        // ZLibStream reports a damaged stream by throwing InvalidDataException, which does not
        // derive from IOException, hence two handlers. Other exceptions pass through to the
        // caller.
        try { return DecodeCore(data, out error); }
        catch (InvalidDataException e) { error = "corrupt image data: " + e.Message; return null; }
        catch (IOException e) { error = "corrupt image data: " + e.Message; return null; }
    }

    /// <summary>Reads the image size from the header (signature and a valid first IHDR chunk) without decoding.</summary>
    public static bool ReadSize(ReadOnlySpan<byte> data, out int width, out int height, out string? error)
    {
        // A failure on the size check leaves the rejected numbers in width and height, so callers
        // must go by the return value.
        width = height = 0;
        error = null;
        // 33 bytes are the signature (8) plus a whole IHDR chunk: length 4, type 4, body 13,
        // checksum 4. The fixed offsets below rely on this check.
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return false; }
        uint length = BinaryPrimitives.ReadUInt32BigEndian(data[8..]);
        if (length != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) { error = "IHDR is not the first chunk"; return false; }
        // The checksum covers type and body, 4 + 13 = 17 bytes from offset 12, and is stored right
        // after them at 29.
        if (Crc32(data.Slice(12, 17)) != BinaryPrimitives.ReadUInt32BigEndian(data[29..])) { error = "bad chunk checksum"; return false; }
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        // The product is taken in 64 bits because 65536 x 65536 would wrap to 0 in an int. A
        // stored size of 2^31 or more reads as negative and is refused too. Depth, colour type and
        // interlacing are not looked at, so Decode can still refuse a file that passes here.
        if (width <= 0 || height <= 0 || (long)width * height > MAX_PIXELS) { error = $"bad image size {width}x{height}"; return false; }
        return true;
    }

    /// <summary>
    /// Works in two passes because the image data may be split over several IDAT chunks that form
    /// one zlib stream: first collect and check, then inflate.
    /// </summary>
    static Texture2D? DecodeCore(ReadOnlySpan<byte> data, out string? error)
    {
        error = null;
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature)) { error = "not a PNG file"; return null; }

        int width = 0, height = 0, depth = 0, colorType = -1;
        bool haveHeader = false, ended = false;
        byte[]? palette = null;      // RGB triples
        byte[]? paletteAlpha = null; // tRNS for palette images
        int[]? keyColor = null;      // tRNS for grey / RGB images, at the stored bit depth
        using var idat = new MemoryStream();

        int pos = 8;
        // Each turn handles one chunk. Unknown types are skipped when their first letter is lower
        // case (bit 0x20 set), which marks them as optional; an upper-case one stops the decoding.
        while (pos < data.Length)
        {
            // A chunk takes at least 12 bytes (length, type, checksum). This also keeps the
            // subtraction in the next check from going negative.
            if (data.Length - pos < 12) { error = "truncated chunk"; return null; }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // With 20 bytes left, a length up to 8 passes. Once bounded by the remaining data, the
            // casts to int and the slices below cannot overflow or overrun.
            if (length > int.MaxValue || length > (uint)(data.Length - pos - 12)) { error = "truncated chunk"; return null; }
            var typeAndData = data.Slice(pos + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]);
            if (Crc32(typeAndData) != crc) { error = "bad chunk checksum"; return null; }
            var type = typeAndData[..4];
            var body = typeAndData[4..];
            pos += 12 + (int)length;

            // With the header forced to come first, the branches below can rely on colorType and
            // depth being set.
            if (!haveHeader && !type.SequenceEqual("IHDR"u8)) { error = "IHDR is not the first chunk"; return null; }
            if (type.SequenceEqual("IHDR"u8))
            {
                if (haveHeader || body.Length != 13) { error = "bad IHDR"; return null; }
                haveHeader = true;
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                depth = body[8]; colorType = body[9];
                if (body[10] != 0 || body[11] != 0) { error = "unknown compression or filter method"; return null; }
                if (body[12] != 0) { error = "interlaced PNG is not supported"; return null; }
                if (width <= 0 || height <= 0 || (long)width * height > MAX_PIXELS) { error = $"bad image size {width}x{height}"; return null; }
                // Sample, ToByte and ConvertRow do no checking of their own and count on this one.
                if (!DepthAllowed(colorType, depth)) { error = $"unsupported colour type {colorType} with bit depth {depth}"; return null; }
            }
            else if (type.SequenceEqual("PLTE"u8))
            {
                if (body.Length == 0 || body.Length % 3 != 0 || body.Length > 256 * 3) { error = "bad palette"; return null; }
                palette = body.ToArray();
            }
            else if (type.SequenceEqual("tRNS"u8))
            {
                // What tRNS holds depends on the colour type: a list of alphas for a palette, one
                // transparent colour for grey or RGB. With other types, or a body too short for
                // its key, it is ignored.
                if (colorType == PALETTE) paletteAlpha = body.ToArray();
                else if (colorType == GREY && body.Length >= 2) keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body)];
                else if (colorType == RGB && body.Length >= 6)
                    keyColor = [BinaryPrimitives.ReadUInt16BigEndian(body), BinaryPrimitives.ReadUInt16BigEndian(body[2..]), BinaryPrimitives.ReadUInt16BigEndian(body[4..])];
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(body);
            else if (type.SequenceEqual("IEND"u8)) { ended = true; break; }
            else if ((type[0] & 0x20) == 0) { error = $"unknown critical chunk {System.Text.Encoding.ASCII.GetString(type)}"; return null; }
        }
        // Only data that ends right after the signature gets here without a header.
        if (!haveHeader) { error = "no IHDR"; return null; }
        if (!ended) { error = "truncated file (no IEND)"; return null; }
        if (colorType == PALETTE && palette == null) { error = "palette image without PLTE"; return null; }

        int channels = colorType switch { GREY => 1, RGB => 3, PALETTE => 1, GREY_ALPHA => 2, _ => 4 };
        int bitsPerPixel = channels * depth;
        // Rows are padded to whole bytes: 10 pixels at 1 bit give (10 + 7) / 8 = 2 bytes.
        long rowBytesL = ((long)width * bitsPerPixel + 7) / 8;
        // The extra byte per row is the filter type stored in front of it.
        long totalL = (rowBytesL + 1) * height;
        if (totalL > int.MaxValue) { error = "image too large"; return null; }
        int rowBytes = (int)rowBytesL;
        // Writing left the position at the end; without the rewind the inflater would find no
        // data.
        idat.Position = 0;
        // Row by row straight out of the inflater: the whole inflated image (as big again as the pixels) is never held.
        using var z = new ZLibStream(idat, CompressionMode.Decompress, leaveOpen: true);
        // Distance in bytes to the same byte of the pixel on the left: 6 for 16-bit RGB, and 1
        // where several pixels share a byte.
        int bpp = Math.Max(1, bitsPerPixel / 8);
        // Starts as zeros, which is what the filters expect as the row above the first one.
        var prev = new byte[rowBytes + 1];
        var cur = new byte[rowBytes + 1];
        var tex = new Texture2D(width, height);
        var pixels = tex.PixelSpan;
        for (int row = 0; row < height; row++)
        {
            if (!ReadFull(z, cur)) { error = "truncated image data"; return null; }
            byte filter = cur[0];
            if (!Unfilter(filter, cur.AsSpan(1), prev.AsSpan(1), bpp)) { error = $"bad filter type {filter} in row {row}"; return null; }
            // In an image 4 rows high, PNG row 0 lands in texture row 3.
            var dest = pixels.Slice((height - 1 - row) * width, width);
            if (!ConvertRow(cur.AsSpan(1), dest, colorType, depth, palette, paletteAlpha, keyColor)) { error = "palette index out of range"; return null; }
            (prev, cur) = (cur, prev);
        }
        tex.Apply();
        return tex;
    }

    /// <summary>Fills <paramref name="buffer"/> from the stream; false when it ends first.</summary>
    static bool ReadFull(Stream s, byte[] buffer)
    {
        int read = 0;
        while (read < buffer.Length)
        {
            // A stream may return fewer bytes than asked for before its end, so only a read of 0
            // means there is no more.
            int n = s.Read(buffer, read, buffer.Length - read);
            if (n == 0) return false;
            read += n;
        }
        return true;
    }

    static bool DepthAllowed(int colorType, int depth) => colorType switch
    {
        GREY => depth is 1 or 2 or 4 or 8 or 16,
        PALETTE => depth is 1 or 2 or 4 or 8,
        RGB or GREY_ALPHA or RGBA => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Restores a row in place, left to right, since later bytes build on already restored ones.
    /// Additions wrap at 256 by design, mirroring the subtractions in Filter. False means an
    /// unknown filter type.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool Unfilter(byte filter, Span<byte> cur, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: return true;
            case 1:
                // The first pixel has no left neighbour and stays as stored. With bpp 3, the bytes
                // 10 20 30 5 5 5 become 10 20 30 15 25 35.
                for (int i = bpp; i < cur.Length; i++) cur[i] += cur[i - bpp];
                return true;
            case 2:
                for (int i = 0; i < cur.Length; i++) cur[i] += prev[i];
                return true;
            case 3:
                // The sum is made in int before halving: 200 and 100 average to 150, where a byte
                // sum would wrap to 44 and give 22.
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prev[i]) >> 1);
                return true;
            case 4:
                for (int i = 0; i < cur.Length; i++)
                    cur[i] += Paeth(i >= bpp ? cur[i - bpp] : (byte)0, prev[i], i >= bpp ? prev[i - bpp] : (byte)0);
                return true;
            default: return false;
        }
    }

    /// <summary>
    /// Picks whichever of left (a), above (b) and above-left (c) is nearest to a + b - c, ties
    /// going to a, then b. For a = 50, b = 80, c = 60 the estimate is 70, the distances are 20, 10,
    /// 10, and b wins.
    /// </summary>
    static byte Paeth(byte a, byte b, byte c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    /// <summary>Sample <paramref name="index"/> of a row at a bit depth below 8, 8 or 16 (16-bit samples returned whole).</summary>
    static int Sample(ReadOnlySpan<byte> row, int index, int depth)
    {
        switch (depth)
        {
            case 8: return row[index];
            case 16: return (row[index * 2] << 8) | row[index * 2 + 1];
            default:
                // Small samples are packed from the high bits down. Index 5 at depth 2 starts at
                // bit 10, so it is read from byte 1 with a shift of 8 - 2 - 2 = 4.
                int bit = index * depth;
                int shift = 8 - depth - (bit & 7);
                return (row[bit >> 3] >> shift) & ((1 << depth) - 1);
        }
    }

    /// <summary>
    /// Shallow samples are stretched so that the largest becomes 255: 7 at depth 4 gives 7 * 255 /
    /// 15 = 119. 16-bit samples keep their high byte.
    /// </summary>
    static byte ToByte(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    /// <summary>
    /// Expects an unfiltered row and writes dest.Length pixels, so padding bits at the row's end
    /// are never read. Returns false only for a palette index beyond the palette.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    static bool ConvertRow(ReadOnlySpan<byte> row, Span<Color32> dest, int colorType, int depth,
        byte[]? palette, byte[]? paletteAlpha, int[]? key)
    {
        int w = dest.Length;
        if (depth == 8 && key == null && (colorType == RGB || colorType == RGBA))
        {
            // The common case, kept tight: 8-bit colour without a transparent key.
            if (colorType == RGBA)
            {
                // Reinterprets the bytes as pixels, which holds only while Color32 is laid out as
                // r, g, b, a bytes.
                System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(row[..(w * 4)]).CopyTo(dest);
                return true;
            }
            for (int x = 0, i = 0; x < w; x++, i += 3) dest[x] = new Color32(row[i], row[i + 1], row[i + 2], 255);
            return true;
        }
        switch (colorType)
        {
            case GREY:
                for (int x = 0; x < w; x++)
                {
                    int s = Sample(row, x, depth);
                    byte g = ToByte(s, depth);
                    // The key is matched at the stored depth: 0x1234 and 0x12FF both become 0x12,
                    // yet only the exact one may turn transparent.
                    dest[x] = new Color32(g, g, g, key != null && s == key[0] ? (byte)0 : (byte)255);
                }
                return true;
            case RGB:
                for (int x = 0; x < w; x++)
                {
                    int r = Sample(row, x * 3, depth), g = Sample(row, x * 3 + 1, depth), b = Sample(row, x * 3 + 2, depth);
                    bool clear = key != null && r == key[0] && g == key[1] && b == key[2];
                    dest[x] = new Color32(ToByte(r, depth), ToByte(g, depth), ToByte(b, depth), clear ? (byte)0 : (byte)255);
                }
                return true;
            case PALETTE:
                // Not null here, as DecodeCore refuses a palette image without PLTE.
                int entries = palette!.Length / 3;
                for (int x = 0; x < w; x++)
                {
                    int i = Sample(row, x, depth);
                    // A palette may be shorter than the depth allows: 4-bit indices reach 15 even
                    // with 10 entries.
                    if (i >= entries) return false;
                    // The alpha list may be shorter than the palette; entries past its end are
                    // opaque.
                    byte a = paletteAlpha != null && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                    dest[x] = new Color32(palette[i * 3], palette[i * 3 + 1], palette[i * 3 + 2], a);
                }
                return true;
            case GREY_ALPHA:
                for (int x = 0; x < w; x++)
                {
                    byte g = ToByte(Sample(row, x * 2, depth), depth);
                    dest[x] = new Color32(g, g, g, ToByte(Sample(row, x * 2 + 1, depth), depth));
                }
                return true;
            // Only 16-bit RGBA arrives here, since 8-bit RGBA never has a key and is copied above.
            default:
                for (int x = 0; x < w; x++)
                    dest[x] = new Color32(ToByte(Sample(row, x * 4, depth), depth), ToByte(Sample(row, x * 4 + 1, depth), depth),
                        ToByte(Sample(row, x * 4 + 2, depth), depth), ToByte(Sample(row, x * 4 + 3, depth), depth));
                return true;
        }
    }

    /// <summary>Encodes a texture as an 8-bit RGBA PNG (top row first, as PNG readers expect).</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.width, h = texture.height, rowBytes = w * 4;
        var pixels = texture.GetPixels32();
        var raw = new byte[(rowBytes + 1) * h];
        var prev = new byte[rowBytes];
        var cur = new byte[rowBytes];
        var trial = new byte[rowBytes];
        var best = new byte[rowBytes];
        for (int row = 0; row < h; row++)
        {
            int src = (h - 1 - row) * w;
            for (int x = 0; x < w; x++)
            {
                var c = pixels[src + x];
                cur[x * 4] = c.r; cur[x * 4 + 1] = c.g; cur[x * 4 + 2] = c.b; cur[x * 4 + 3] = c.a;
            }
            // Pick the filter with the smallest sum of absolute residuals (the usual heuristic).
            long bestScore = long.MaxValue; byte bestFilter = 0;
            // The strict comparison keeps the lower filter number on a tie. Filter 0 always beats
            // the starting score, so best is filled for every row; it is a copy because the next
            // trial overwrites the buffer.
            for (byte f = 0; f <= 4; f++)
            {
                long score = Filter(f, cur, prev, trial, 4);
                if (score < bestScore) { bestScore = score; bestFilter = f; trial.CopyTo(best, 0); }
            }
            int at = row * (rowBytes + 1);
            raw[at] = bestFilter;
            best.CopyTo(raw, at + 1);
            (prev, cur) = (cur, prev);
        }

        using var compressed = new MemoryStream();
        // The inner stream must be disposed before its output is used, as that writes the last
        // block and checksum; leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var ms = new MemoryStream();
        ms.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], h);
        ihdr[8] = 8; ihdr[9] = RGBA; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(ms, "IHDR"u8, ihdr);
        // GetBuffer exposes the whole capacity, so it is cut to the bytes really written.
        WriteChunk(ms, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        WriteChunk(ms, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes the row's residuals to output and returns their cost. Neighbours come from the
    /// unfiltered rows, the same values Unfilter will have restored by then.
    /// </summary>
    static long Filter(byte f, ReadOnlySpan<byte> cur, ReadOnlySpan<byte> prev, Span<byte> output, int bpp)
    {
        long score = 0;
        for (int i = 0; i < cur.Length; i++)
        {
            byte a = i >= bpp ? cur[i - bpp] : (byte)0, b = prev[i], c = i >= bpp ? prev[i - bpp] : (byte)0;
            byte v = f switch
            {
                0 => cur[i],
                1 => (byte)(cur[i] - a),
                2 => (byte)(cur[i] - b),
                3 => (byte)(cur[i] - ((a + b) >> 1)),
                _ => (byte)(cur[i] - Paeth(a, b, c)),
            };
            output[i] = v;
            // Residuals count as signed distances from zero: 250 stands for -6 and costs 6.
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    /// <summary>Writes one chunk: length, type, data, CRC of type and data.</summary>
    public static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        // The length counts the data alone, without type or checksum.
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // Type and data are joined because Crc32 takes a single span over both.
        var typeAndData = new byte[4 + data.Length];
        type.CopyTo(typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        s.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc32(typeAndData));
        s.Write(four);
    }

    static readonly uint[] crcTable = MakeCrcTable();

    static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            // Each entry is the effect of shifting one byte value through eight bit steps. 128
            // shifts down to 1 in seven steps, and the eighth yields 0xEDB88320.
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>The CRC-32 that PNG chunks carry.</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes)
    {
        // Starting from all ones makes leading zero bytes count; the final inversion gives 0 for
        // empty input.
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
