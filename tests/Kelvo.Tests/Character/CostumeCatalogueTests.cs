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
            Assert.Equal("", CostumeCatalogue.DisplayName(kind, n));
            Assert.Null(CostumeCatalogue.Load(kind, n));
            Assert.Null(CostumeCatalogue.Load(kind, -1));
        }
        // the generator's random items stay inside the catalogue
        Assert.True(CostumeCatalogue.Count(CostumeKind.BODY) >= 2);
        Assert.True(CostumeCatalogue.Count(CostumeKind.FACE) >= 4);
        Assert.True(CostumeCatalogue.Count(CostumeKind.ARM) >= 4);
        Assert.True(CostumeCatalogue.Count(CostumeKind.LEG) >= 3);
        Assert.Equal(CostumeCatalogue.Count(CostumeKind.SOCK), CostumeItem.socks.Length);
        Assert.Equal(CostumeCatalogue.Count(CostumeKind.SHOE), CostumeItem.shoes.Length);
        Assert.Equal("Costume/Socks/socks03", CostumeCatalogue.PathOf(CostumeKind.SOCK, 3));
        Assert.Equal(CostumeItem.Part.LLEG, CostumeCatalogue.Part(CostumeKind.KNEE, left: true));
    }
}
