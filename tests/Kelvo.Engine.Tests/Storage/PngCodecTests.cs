/*
 * Checks PngCodec in both directions: an encoded texture must decode to the same pixels,
 * hand-built files must decode to known colours, and damaged files must give null and a reason.
 * MakePng wraps rows that are already filtered, so a test picks the filter bytes, sample layout
 * and colour type itself. Rows run top first in the file but bottom first in a texture, so file
 * row r is expected at y = height - 1 - r.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Storage;

public class PngCodecTests
{
    /// <summary>Builds a PNG by hand: IHDR, optional PLTE and tRNS, one IDAT of the given filtered rows, IEND.</summary>
    static byte[] MakePng(int w, int h, byte colorType, byte depth, byte[] filteredRows, byte[]? plte = null, byte[]? trns = null, byte interlace = 0)
    {
        using var ms = new MemoryStream();
        ms.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        // Width takes bytes 0 to 3 and height 4 to 7. Bytes 10 and 11, the compression and filter
        // methods, stay 0, the only value PNG defines for them.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = depth; ihdr[9] = colorType; ihdr[12] = interlace;
        PngCodec.WriteChunk(ms, "IHDR"u8, ihdr);
        // PNG wants PLTE before tRNS and both before IDAT, so the order of these calls matters.
        if (plte != null) PngCodec.WriteChunk(ms, "PLTE"u8, plte);
        if (trns != null) PngCodec.WriteChunk(ms, "tRNS"u8, trns);
        using var z = new MemoryStream();
        // The ZLibStream must be disposed before z is read, because only then are the last block
        // and the checksum written; the true argument keeps z open for that.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, true)) zs.Write(filteredRows);
        PngCodec.WriteChunk(ms, "IDAT"u8, z.ToArray());
        PngCodec.WriteChunk(ms, "IEND"u8, []);
        return ms.ToArray();
    }

    /// <summary>
    /// A chunk's checksum covers its type and data but not its length, so for an empty IEND it is
    /// taken over the four letters alone.
    /// </summary>
    [Fact]
    public void Crc_matches_the_known_value_of_an_empty_IEND() =>
        Assert.Equal(0xAE426082u, PngCodec.Crc32("IEND"u8));

    [Fact]
    public void Encode_then_decode_gives_the_same_pixels_the_same_way_up()
    {
        var tex = new Texture2D(7, 5);
        // Width and height differ and the channels follow different formulas, so swapped axes,
        // channels or rows show up. Alpha runs from 255 down to 131, so losing it would show too.
        for (int y = 0; y < 5; y++)
            for (int x = 0; x < 7; x++)
                tex.SetPixel(x, y, new Color32((byte)(x * 37), (byte)(y * 51), (byte)(x * y * 13 + 5), (byte)(255 - x * 20 - y)));
        var png = PngCodec.Encode(tex);
        var back = PngCodec.Decode(png, out var error);
        Assert.Null(error);
        Assert.NotNull(back);
        Assert.Equal((7, 5), (back!.width, back.height));
        Assert.Equal(tex.GetPixels32(), back.GetPixels32());

        // The first row stored in the file is the texture's top row (y = height - 1).
        var topRowInFile = PngCodec.Decode(MakePng(1, 2, 2, 8, [0, 10, 20, 30, 0, 40, 50, 60]), out _)!;
        // Each row begins with filter byte 0. The first, 10 20 30, must land at y = 1 and the
        // second at y = 0.
        Assert.Equal(new Color32(10, 20, 30), topRowInFile.GetPixel32(0, 1));
        Assert.Equal(new Color32(40, 50, 60), topRowInFile.GetPixel32(0, 0));
    }

    [Fact]
    public void Hand_made_palette_image_with_transparency_and_every_filter_decodes()
    {
        byte[] plte = [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30];
        byte[] trns = [255, 128]; // index 1 half transparent, 2 and 3 opaque (entries past tRNS are opaque)
        // Indices, top row first:  [0 1 2] [3 2 1] [1 1 0] [2 0 3] [0 0 0]
        // encoded with filters None, Sub, Up, Average, Paeth (bpp = 1).
        byte[] rows =
        [
            0, 0, 1, 2,
            1, 3, unchecked((byte)(2 - 3)), unchecked((byte)(1 - 2)),
            2, unchecked((byte)(1 - 3)), unchecked((byte)(1 - 2)), unchecked((byte)(0 - 1)),
            3, (byte)(2 - (0 + 1) / 2), unchecked((byte)(0 - (2 + 1) / 2)), (byte)(3 - (0 + 0) / 2),
            4, unchecked((byte)(0 - 2)), 0, unchecked((byte)(0 - 3)), // predictors: above, left, above
        ];
        // Filtered bytes wrap at 256. In the Up row, index 1 below a 3 is stored as 1 - 3 = 254,
        // and 254 + 3 = 257 gives 1 again. In the Average row, the second index is stored as 0 -
        // (2 + 1) / 2 = 255, which depends on the average being rounded down.
        var tex = PngCodec.Decode(MakePng(3, 5, 3, 8, rows, plte, trns), out var error);
        Assert.Null(error);
        // These are the palette indices after unfiltering, top row first. The 3 that opens the
        // second row stands for 10, 20, 30 and is looked for at y = 3.
        int[,] expected = { { 0, 1, 2 }, { 3, 2, 1 }, { 1, 1, 0 }, { 2, 0, 3 }, { 0, 0, 0 } };
        for (int r = 0; r < 5; r++)
            for (int x = 0; x < 3; x++)
            {
                int i = expected[r, x];
                var want = new Color32(plte[i * 3], plte[i * 3 + 1], plte[i * 3 + 2], i < trns.Length ? trns[i] : (byte)255);
                Assert.Equal(want, tex!.GetPixel32(x, 4 - r));
            }
    }

    /// <summary>
    /// Each row begins with filter byte 0. In the 2-bit case the top bits 11 and 00 are the two
    /// pixels and the rest is padding; 3 is the largest sample and scales to 255. The grey key is a
    /// 16-bit number, so 0, 7 makes grey 7 transparent. 16-bit samples come out as their high byte:
    /// 0x1234 gives 0x12.
    /// </summary>
    public static TheoryData<string, byte, byte, byte[], byte[]?, Color32[]> Formats => new()
    {
        // name, colour type, depth, one filtered row of 2 pixels, tRNS, expected pixels left to right
        { "grey 2-bit", 0, 2, [0, 0b1100_0000], null, [new(255, 255, 255), new(0, 0, 0)] },
        { "grey 8-bit with key", 0, 8, [0, 7, 200], [0, 7], [new(7, 7, 7, 0), new(200, 200, 200)] },
        { "grey 16-bit", 0, 16, [0, 0x12, 0x34, 0xAB, 0xCD], null, [new(0x12, 0x12, 0x12), new(0xAB, 0xAB, 0xAB)] },
        { "grey+alpha 8-bit", 4, 8, [0, 50, 60, 70, 80], null, [new(50, 50, 50, 60), new(70, 70, 70, 80)] },
        { "RGB 16-bit", 2, 16, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], null, [new(1, 3, 5), new(7, 9, 11)] },
        { "RGBA 8-bit", 6, 8, [0, 1, 2, 3, 4, 5, 6, 7, 8], null, [new(1, 2, 3, 4), new(5, 6, 7, 8)] },
    };

    [Theory, MemberData(nameof(Formats))]
    public void Colour_types_and_depths_decode(string name, byte colorType, byte depth, byte[] row, byte[]? trns, Color32[] expected)
    {
        var tex = PngCodec.Decode(MakePng(2, 1, colorType, depth, row, trns: trns), out var error);
        Assert.True(error == null, name + ": " + error);
        Assert.Equal(expected, tex!.GetPixels32());
    }

    [Fact]
    public void Damaged_or_unsupported_files_are_refused_with_a_reason()
    {
        var good = PngCodec.Encode(new Texture2D(4, 4, new Color32(1, 2, 3)));
        var badCrc = (byte[])good.Clone();
        // The signature takes 8 bytes and the chunk's length and type 8 more, so index 20 is the
        // first byte of the height, and the stored checksum no longer fits.
        badCrc[20] ^= 0xFF; // inside IHDR's data
        // An IEND chunk is 12 bytes long, so cutting 12 leaves the image data whole. Four RGBA
        // pixels in two rows need 2 * (1 + 8) = 18 bytes, where the short case gives 5. Filter
        // types end at 4, so 9 is unknown.
        var cases = new (string what, byte[] data, string reason)[]
        {
            ("truncated", good[..(good.Length / 2)], "truncated"),
            ("no IEND", good[..^12], "IEND"),
            ("bad checksum", badCrc, "checksum"),
            ("not a PNG", "GIF89a........"u8.ToArray(), "not a PNG"),
            ("interlaced", MakePng(1, 1, 6, 8, [0, 1, 2, 3, 4], interlace: 1), "interlaced"),
            ("palette index past the palette", MakePng(1, 1, 3, 8, [0, 5], plte: [1, 2, 3]), "palette"),
            ("too little pixel data", MakePng(2, 2, 6, 8, [0, 1, 2, 3, 4]), "truncated image data"),
            ("unknown filter", MakePng(1, 1, 6, 8, [9, 1, 2, 3, 4]), "filter"),
        };
        foreach (var (what, data, reason) in cases)
        {
            var tex = PngCodec.Decode(data, out var error);
            Assert.True(tex == null, what);
            // The reason is matched as well, so a file refused for some other cause does not pass.
            Assert.True(error != null && error.Contains(reason), $"{what}: {error}");
        }
    }
}
