/*
 * Checks that the costume catalogue and the authored font and jersey images are complete enough
 * for the code that indexes into them. The first test walks each kind from 0 to its count and
 * tries the numbers just outside. The second takes the images from CharacterTextureGenerator and
 * uses Inked to see which atlas cells hold a visible glyph. Both reset the World before they load
 * anything.
 */
using Kelvo.Engine;
using Xunit;

namespace Kelvo.Tests.Costume;

public class CostumeCatalogueTests
{
    [Fact]
    public void EveryKindHasNamedLoadableItemsNumberedWithoutGaps()
    {
        World.Reset();
        foreach (var kind in CostumeCatalogue.KINDS)
        {
            int n = CostumeCatalogue.Count(kind);
            Assert.True(n > 0, $"{kind} has no items");
            for (int i = 0; i < n; i++)
            {
                Assert.False(string.IsNullOrWhiteSpace(CostumeCatalogue.DisplayName(kind, i)), $"{kind} {i} has no name");
                var item = CostumeCatalogue.Load(kind, i);
                Assert.NotNull(item);
                Assert.True(item!.texture.width > 1 && item.texture.height > 1);
            }
            // The first number past the end and -1 must give an empty name or null rather than
            // throw.
            Assert.Equal("", CostumeCatalogue.DisplayName(kind, n));
            Assert.Null(CostumeCatalogue.Load(kind, n));
            Assert.Null(CostumeCatalogue.Load(kind, -1));
        }
        // the generator's random items stay inside the catalogue
        Assert.True(CostumeCatalogue.Count(CostumeKind.BODY) >= 2);
        Assert.True(CostumeCatalogue.Count(CostumeKind.FACE) >= 4);
        Assert.True(CostumeCatalogue.Count(CostumeKind.ARM) >= 4);
        Assert.True(CostumeCatalogue.Count(CostumeKind.LEG) >= 3);
        // The item tables and the catalogue are separate lists, so adding a sock or shoe to only
        // one of them fails here.
        Assert.Equal(CostumeCatalogue.Count(CostumeKind.SOCK), CostumeItem.socks.Length);
        Assert.Equal(CostumeCatalogue.Count(CostumeKind.SHOE), CostumeItem.shoes.Length);
        Assert.Equal("Costume/Socks/socks03", CostumeCatalogue.PathOf(CostumeKind.SOCK, 3));
        Assert.Equal(CostumeItem.Part.LLEG, CostumeCatalogue.Part(CostumeKind.KNEE, left: true));
    }

    /// <summary>Whether an atlas cell has a pixel that the cut-off draws.</summary>
    static bool Inked(Texture2D atlas, int rows, int cols, int k)
    {
        // Cells are numbered along the rows from the top left: with 10 columns, k = 13 is row 1,
        // column 3. GetPixel32 counts rows from the bottom, hence the flip of y below.
        int cw = atlas.width / cols, ch = atlas.height / rows;
        for (int y = k / cols * ch; y < (k / cols + 1) * ch; y++)
            for (int x = k % cols * cw; x < (k % cols + 1) * cw; x++)
                if (atlas.GetPixel32(x, atlas.height - 1 - y).a > 178) return true;
        return false;
    }

    [Fact]
    public void TheAuthoredAtlasesHoldEveryLetterAndDigitAndTheSpaceIsBlank()
    {
        World.Reset();
        var g = CharacterTextureGenerator.Instance;
        Assert.NotNull(g.GetPart(CostumeItem.Part.UPPER));
        foreach (var part in Enum.GetValues<CostumeItem.Part>().Where(p => p != CostumeItem.Part.NONE)) Assert.NotNull(g.GetPart(part));
        // The player font has its letters in another order, so its cells must be looked up in its
        // own string.
        string letters = CharacterTextureGenerator.FONT_STRING, turned = CharacterTextureGenerator.REVERSED_FONT_STRING;
        foreach (char c in letters)
        {
            // Comparing for equality checks both ways: a letter without ink fails, and so does a
            // space with some.
            bool ink = c != ' ';
            Assert.True(ink == Inked(g.teamFontTexture, 3, 10, letters.IndexOf(c)), $"team letter '{c}'");
            Assert.True(ink == Inked(g.playerFontTexture, 3, 10, turned.IndexOf(c)), $"player letter '{c}'");
        }
        // Digits need no lookup string, as the digit is the cell number: 7 is row 1, column 2.
        for (int k = 0; k < 10; k++)
        {
            Assert.True(Inked(g.backNumTexture, 2, 5, k), $"back digit {k}");
            Assert.True(Inked(g.frontNumTexture, 2, 5, k), $"front digit {k}");
        }
        // the jersey image covers the jersey's two panels and the whole shorts region
        Assert.True(g.jerseyTexture.width >= 1024 && g.jerseyTexture.height >= 512);
    }
}
