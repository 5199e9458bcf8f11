using Kelvo.Engine;
using Xunit;

namespace Kelvo.Tests.Costume;

/// <summary>The block copies and the text printing of the uniforms, on small textures read from the top-left.</summary>
public class TextureComposeTests
{
    static Color32 At(Texture2D t, int x, int y) => t.GetPixel32(x, t.height - 1 - y);
    static void Put(Texture2D t, int x, int y, Color32 c) => t.SetPixel(x, t.height - 1 - y, c);

    static Texture2D Solid(int w, int h, Color32 c, string name = "tex") => new(w, h, c) { name = name };

    static readonly Color32 BACK = new(10, 20, 30, 255);

    [Fact]
    public void CutOffDrawsOnlyAboveSevenTenthsAndTintKeepsTheSourceAlpha()
    {
        var src = new Texture2D(4, 1) { name = "src" };
        // alphas 178 (0.698), 179 (0.702), 255 and 0
        Put(src, 0, 0, new Color32(200, 100, 50, 178));
        Put(src, 1, 0, new Color32(200, 100, 50, 179));
        Put(src, 2, 0, new Color32(200, 100, 50, 255));
        Put(src, 3, 0, new Color32(200, 100, 50, 0));
        var dst = Solid(4, 1, BACK, "dst");
        TextureUtility.ComposeTexture(src, 0, 0, 4, 1, dst, 0, 0, new Color(0.5f, 1f, 0.2f, 0.1f), null, true);
        Assert.Equal(BACK, At(dst, 0, 0));
        Assert.Equal(new Color32(100, 100, 10, 179), At(dst, 1, 0)); // tinted, the source's alpha kept (the tint's alpha unused)
        Assert.Equal(new Color32(100, 100, 10, 255), At(dst, 2, 0));
        Assert.Equal(BACK, At(dst, 3, 0));

        // a mask decides instead of the source's alpha, read at the source block's place
        var mask = new Texture2D(4, 1, new Color32(0, 0, 0, 0)) { name = "mask" };
        Put(mask, 3, 0, new Color32(0, 0, 0, 255));
        var dst2 = Solid(4, 1, BACK, "dst");
        TextureUtility.ComposeTexture(src, 0, 0, 4, 1, dst2, 0, 0, Color.white, mask, true);
        Assert.Equal(BACK, At(dst2, 2, 0));
        Assert.Equal(new Color32(200, 100, 50, 0), At(dst2, 3, 0));

        // the same after the texture is marked fixed (its mask runs worked out once)
        var dst3 = Solid(4, 1, BACK, "dst");
        TextureUtility.Prepare(src);
        TextureUtility.ComposeTexture(src, 1, 0, 3, 1, dst3, 0, 0, Color.white, null, true);
        Assert.Equal(new Color32(200, 100, 50, 179), At(dst3, 0, 0));
        Assert.Equal(new Color32(200, 100, 50, 255), At(dst3, 1, 0));
        Assert.Equal(BACK, At(dst3, 2, 0));
    }

    /// <summary>A texture of bands and speckles with runs of every length, alphas either side of the cut-off.</summary>
    static Texture2D Patterned(int w, int h, int seed)
    {
        var t = new Texture2D(w, h) { name = "item" };
        var rand = new Random(seed);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte a = (byte)((x / 3 + y) % 4 == 0 ? 0 : (x + y) % 5 == 0 ? 178 : 255);
                var c = rand.Next(6) == 0 ? new Color32((byte)rand.Next(256), (byte)rand.Next(256), (byte)rand.Next(256), a)
                    : new Color32((byte)(y * 20), (byte)(x / 4 * 30), 90, a);
                t.SetPixel(x, y, c);
            }
        return t;
    }

    [Theory]
    [InlineData(false, true)]  // its own alpha decides, plain
    [InlineData(true, false)]  // a mask decides, tinted
    public void AFixedItemReadFromItsPackedRowsDrawsExactlyAsItsDecodedPixelsAndLetsThemGo(bool withMask, bool plain)
    {
        var tint = plain ? Color.white : new Color(0.9f, 0.4f, 0.25f);
        Texture2D Compose(bool fix)
        {
            var src = Patterned(23, 9, 1);
            var mask = withMask ? Patterned(23, 9, 2) : null;
            src.SetReloader(() => Patterned(23, 9, 1).ReadPixels().ToArray());
            if (fix) { TextureUtility.MarkFixed(src); if (mask != null) TextureUtility.MarkFixed(mask); }
            var dst = Solid(30, 12, BACK, "dst");
            TextureUtility.ComposeTexture(src, 2, 1, 19, 7, dst, 5, 3, tint, mask, true);
            TextureUtility.ComposeTexture(src, 0, 0, 23, 9, dst, 7, 2, tint, mask, true);
            if (fix) Assert.False(src.pixelsReady); // drawn from its packed rows: the decoded copy went
            return dst;
        }
        Assert.Equal(Compose(false).ReadPixels().ToArray(), Compose(true).ReadPixels().ToArray());
    }

    [Fact]
    public void WithoutCutOffTheTintedPixelIsBlendedByTheMaskAlpha()
    {
        var src = Solid(1, 1, new Color32(255, 0, 100, 200), "src");
        var mask = Solid(1, 1, new Color32(0, 0, 0, 51), "mask"); // a = 0.2
        var dst = Solid(1, 1, new Color32(0, 255, 0, 255), "dst");
        TextureUtility.ComposeTexture(src, 0, 0, 1, 1, dst, 0, 0, Color.white, mask, false);
        var c = At(dst, 0, 0);
        Assert.Equal(51, c.r);
        Assert.Equal(204, c.g);
        Assert.Equal(20, c.b);
        Assert.Equal(244, c.a); // 200 × 0.2 + 255 × 0.8
    }

    [Fact]
    public void BlocksAreCountedFromTheTopAndOneOutsideIsLoggedAndDrawsNothing()
    {
        var src = new Texture2D(2, 3) { name = "atlas" };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 2; x++) Put(src, x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0, 255));
        var dst = Solid(4, 4, BACK, "uniform");
        // the block of the source's rows 1..2 onto the target's rows 0..1, column 2
        TextureUtility.ComposeTexture(src, 1, 1, 1, 2, dst, 2, 0, Color.white, null, true);
        Assert.Equal(new Color32(10, 10, 0, 255), At(dst, 2, 0));
        Assert.Equal(new Color32(10, 20, 0, 255), At(dst, 2, 1));
        Assert.Equal(BACK, At(dst, 2, 2));

        var before = dst.GetPixels32().ToArray();
        using var cap = Log.Capture();
        TextureUtility.ComposeTexture(src, 0, 0, 2, 3, dst, 3, 2, Color.white, null, true); // runs off the right and the bottom
        TextureUtility.ComposeTexture(src, 1, 2, 2, 2, dst, 0, 0, Color.white, null, true); // runs off the source
        Assert.Equal(2, cap.Warnings.Count(w => w.StartsWith("ComposeTexture exception: src=atlas, dst=uniform, message=", StringComparison.Ordinal)));
        Assert.Equal(before, dst.GetPixels32());
    }

    /// <summary>An atlas of <paramref name="rows"/> × <paramref name="cols"/> cells of <paramref name="cw"/> × <paramref name="ch"/> texels, cell k filled with <see cref="Code"/>(k).</summary>
    static Texture2D Atlas(int rows, int cols, int cw, int ch)
    {
        var t = new Texture2D(cols * cw, rows * ch) { name = "font" };
        for (int k = 0; k < rows * cols; k++)
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++) Put(t, k % cols * cw + x, k / cols * ch + y, Code(k));
        return t;
    }

    static Color32 Code(int k) => new((byte)(10 + k * 8), (byte)(250 - k * 8), (byte)k, 255);

    /// <summary>The code of the cell drawn at a texel (-1 for the background).</summary>
    static int CellAt(Texture2D t, int x, int y)
    {
        var c = At(t, x, y);
        return c == BACK ? -1 : c.b;
    }

    [Fact]
    public void TextIsUpperCasedCentredOneCellPerCharacterAndAMissingCharacterLeavesAGap()
    {
        var font = Atlas(1, 3, 2, 2); // "ABC", cells 2 × 2
        var dst = Solid(20, 4, BACK, "uniform");
        TextureUtility.ComposeText("ab", dst, 10, 1, font, "ABC", 1, 3, Color.white);
        // n = 2: the line starts at 10 − 2 × 2 × 0.5 = 8
        Assert.Equal(new[] { -1, 0, 0, 1, 1, -1 }, Enumerable.Range(7, 6).Select(x => CellAt(dst, x, 1)));
        Assert.Equal(-1, CellAt(dst, 8, 0));
        Assert.Equal(0, CellAt(dst, 8, 2));

        var gap = Solid(20, 4, BACK, "uniform");
        using var cap = Log.Capture();
        TextureUtility.ComposeText("c1b", gap, 10, 0, font, "ABC", 1, 3, Color.white);
        Assert.Contains("not contain font character: fontStr=ABC, ch=1", cap.Warnings);
        // n = 3: from 7; the digit's cell (9, 10) stays empty
        Assert.Equal(new[] { 2, 2, -1, -1, 1, 1 }, Enumerable.Range(7, 6).Select(x => CellAt(gap, x, 0)));
    }

    [Fact]
    public void FractionalCellsAndPositionsAreTruncated()
    {
        // 7 texels over 2 columns: cells 3.5 wide, blocks 3 wide, the second cell's block starting at 3
        var font = new Texture2D(7, 1) { name = "font" };
        for (int x = 0; x < 7; x++) Put(font, x, 0, Code(x));
        var dst = Solid(20, 1, BACK, "uniform");
        TextureUtility.ComposeText("BA", dst, 10, 0, font, "AB", 1, 2, Color.white);
        // left of character i = trunc(3.5 i + 10 − 3.5): 6 (6.5 truncated) and 10, so a texel stays empty between
        Assert.Equal(new[] { -1, 3, 4, 5, -1, 0, 1, 2, -1 }, Enumerable.Range(5, 9).Select(x => CellAt(dst, x, 0)));
    }

    [Fact]
    public void PrintsGoToTheirRowsWithTheBackTextsReversed()
    {
        var g = new CharacterTextureGenerator
        {
            backNumTexture = Atlas(2, 5, 4, 6),
            frontNumTexture = Atlas(2, 5, 6, 8),
            teamFontTexture = Atlas(3, 10, 2, 3),
            playerFontTexture = Atlas(3, 10, 2, 3),
        };
        g.parts.Add(new CharacterTextureGenerator.PartRect { id = CostumeItem.Part.UPPER, x = 10, y = 5 });
        var dst = Solid(300, 420, BACK, "uniform");
        g.AddText(dst, "Ab", "ab", "23", Color.white);
        const int cx = 10 + 128;
        // back number at y + 40, reversed: "3" then "2" from the left, each 4 wide
        Assert.Equal(new[] { 3, 3, 3, 3, 2, 2, 2, 2 }, Enumerable.Range(cx - 4, 8).Select(x => CellAt(dst, x, 5 + 40)));
        Assert.Equal(-1, CellAt(dst, cx - 5, 5 + 40));
        // front number at y + 390 in reading order
        Assert.Equal(new[] { 2, 3 }, new[] { CellAt(dst, cx - 6, 5 + 390), CellAt(dst, cx, 5 + 390) });
        // team name at y + 340 from the plain letters
        string letters = CharacterTextureGenerator.FONT_STRING;
        Assert.Equal(new[] { letters.IndexOf('A'), letters.IndexOf('B') }, new[] { CellAt(dst, cx - 2, 5 + 340), CellAt(dst, cx, 5 + 340) });
        // player name at y + 150, reversed ("BA"), from the turned atlas whose letters run backwards
        string turned = CharacterTextureGenerator.REVERSED_FONT_STRING;
        Assert.Equal(letters.Length - 1 - letters.IndexOf('B'), turned.IndexOf('B'));
        Assert.Equal(new[] { turned.IndexOf('B'), turned.IndexOf('A') }, new[] { CellAt(dst, cx - 2, 5 + 150), CellAt(dst, cx, 5 + 150) });

        // a single digit sits centred: its 4-wide cell from x + 126
        var seven = Solid(300, 420, BACK, "uniform");
        g.AddText(seven, "", "", "7", Color.white);
        Assert.Equal(new[] { -1, 7, 7, 7, 7, -1 }, Enumerable.Range(cx - 3, 6).Select(x => CellAt(seven, x, 5 + 40)));
    }
}
