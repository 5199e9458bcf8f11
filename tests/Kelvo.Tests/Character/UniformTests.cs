using System.Numerics;
using System.Text.Json;
using Kelvo.Engine;
using Kelvo.Tests.Animation;
using Xunit;

namespace Kelvo.Tests.Costume;

/// <summary>Whole uniforms: the layers in their order and colours, and the body model's dress step.</summary>
public class UniformTests : BodyFixture
{
    static Color32 At(Texture2D t, int x, int y) => t.GetPixel32(x, t.height - 1 - y);

    static readonly Color HOME = new(0.8f, 0.2f, 0.2f), AWAY = new(0.2f, 0.4f, 1f);

    /// <summary>
    /// An assets folder of small made-up images: a jersey 256 x 64 with its trim on the first row, digit cells of
    /// 4 x 8, and for every slot a plain 8 x 8 item of its own colour, the k-th slot (in drawing order) at offset
    /// (2k, 2k) of a region shared by all but the skin, whose region lies over the back number.
    /// </summary>
    sealed class MadeUpAssets : IDisposable
    {
        public readonly string root = Path.Combine(Path.GetTempPath(), "kelvo-costume-" + Guid.NewGuid().ToString("N"));
        readonly string saved = Assets.Root;

        public static readonly string[] FILES =
        {
            "Bodies/body00", "Faces/face00", "Hairband/hairband00", "Arms/arm00", "Arms/arm01", "Legs/leg00", "Legs/leg01",
            "Legs/knee00", "Legs/knee01", "Socks/socks00", "Socks/socks01", "Shoes/shoes00",
        };

        public static Color32 Colour(int k) => new((byte)(20 + k * 15), (byte)(240 - k * 15), (byte)(k * 9), 255);

        public MadeUpAssets()
        {
            string costume = Path.Combine(root, "Costume");
            for (int k = 0; k < FILES.Length; k++)
            {
                Image(Path.Combine(costume, FILES[k] + ".png"), new Texture2D(8, 8, Colour(k)));
                var info = new CostumeItemInfo { name = "ITEM " + k, x = k == 0 ? 0 : 2 * k, y = k == 0 ? 0 : 2 * k };
                File.WriteAllText(Path.Combine(costume, FILES[k] + ".json"), JsonSerializer.Serialize(info, CostumeJson.Default.CostumeItemInfo));
            }
            var line = new Texture2D(256, 64, new Color32(0, 0, 0, 0));
            for (int x = 0; x < 256; x++) line.SetPixel(x, 63, new Color32(255, 255, 255, 255));
            Image(Path.Combine(costume, "Uniform/jersey.png"), new Texture2D(256, 64, new Color32(255, 255, 255, 255)));
            Image(Path.Combine(costume, "Uniform/line.png"), line);
            Image(Path.Combine(costume, "Uniform/digits.png"), new Texture2D(20, 16, new Color32(255, 255, 255, 255)));
            Image(Path.Combine(costume, "Uniform/letters.png"), new Texture2D(20, 9, new Color32(255, 255, 255, 255)));
            var parts = new List<PartRectInfo> { new() { id = "UPPER", x = 0, y = 0 }, new() { id = "BODY", x = 124, y = 38 } };
            foreach (var id in new[] { "HEAD", "HAIRBAND", "LARM", "RARM", "LLEG", "RLEG", "SHOES" }) parts.Add(new PartRectInfo { id = id, x = 100, y = 200 });
            var g = new TextureGeneratorInfo
            {
                playerFontTexture = "Uniform/letters.png", teamFontTexture = "Uniform/letters.png",
                backNumTexture = "Uniform/digits.png", frontNumTexture = "Uniform/digits.png",
                jerseyTexture = "Uniform/jersey.png", jerseyLineTexture = "Uniform/line.png", parts = parts,
            };
            File.WriteAllText(Path.Combine(costume, "CharacterTextureGenerator.json"), JsonSerializer.Serialize(g, CostumeJson.Default.TextureGeneratorInfo));
            Assets.Root = root;
            ForgetCostumes();
        }

        static void Image(string path, Texture2D t)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, PngCodec.Encode(t));
        }

        public void Dispose()
        {
            Assets.Root = saved;
            ForgetCostumes();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Drops the loaded generator, items and catalogue (they are kept per world).</summary>
    static void ForgetCostumes()
    {
        CharacterTextureGenerator.Unload();
        CostumeItem.Unload();
        CostumeCatalogue.Unload();
    }

    static CharacterData EveryoneWorn(int charID)
    {
        var d = CharacterDatabase.Instance.GetCharData(charID)!;
        var team = d.team!;
        team.homeColor = HOME;
        team.awayColor = AWAY;
        team.name = "";
        d.name = "";
        d.backNumber = "8";
        foreach (var slot in d.Slots()) { slot.equip = true; slot.index = 0; slot.teamColor = false; }
        d.rarm.index = d.rleg.index = d.rknee.index = d.rsock.index = 1;
        return d;
    }

    [Fact]
    public void TheWornTextureIsTheLayoutBoxedDown()
    {
        // a source of 2 x 2 blocks, one grey but the top-left: its upper half red, its lower half blue, the right
        // half of that blue half-transparent; each block is one texel of the target, the mean of its texels rounded
        foreach (int k in new[] { UniformTextures.SHRINK, UniformTextures.CLOSE_UP_SHRINK })
        {
            var src = new Texture2D(2 * k, 2 * k, new Color32(90, 90, 90, 255));
            for (int y = 0; y < k; y++)
                for (int x = 0; x < k; x++)
                    src.SetPixel(x, 2 * k - 1 - y, y < k / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, (byte)(x < k / 2 ? 255 : 128)));
            var dst = new Texture2D(2, 2, UniformTextures.BLANK);
            int before = dst.version;
            UniformTextures.Shrink(src, dst);
            Assert.Equal(new Color32(128, 0, 128, 223), At(dst, 0, 0));
            Assert.Equal(new Color32(90, 90, 90, 255), At(dst, 1, 0));
            Assert.Equal(new Color32(90, 90, 90, 255), At(dst, 0, 1));
            Assert.True(dst.version > before);
        }
    }

    [Fact]
    public void LayersGoOnInTheirOrderInTheSidesColours()
    {
        using var assets = new MadeUpAssets();
        var d = EveryoneWorn(1);
        var tex = new Texture2D(256, 450, new Color32(0, 0, 0, 255)) { name = "uniform" };
        d.ComposeUniform(tex, MatchTeam.HOME);

        // the jersey in the home colour, its trim (and the prints) in the other
        Assert.Equal((Color32)HOME, At(tex, 3, 30));
        Assert.Equal((Color32)AWAY, At(tex, 3, 0));
        // the back number "8" (a 4 x 8 cell at x 126, y 40) over the jersey, the skin over the number
        Assert.Equal((Color32)AWAY, At(tex, 127, 47));
        Assert.Equal(MadeUpAssets.Colour(0), At(tex, 127, 42));
        // along the diagonal the latest slot covering a texel shows: face, hairband, sleeves, tights, pads, socks, shoes
        for (int k = 1; k < MadeUpAssets.FILES.Length; k++)
            Assert.Equal(MadeUpAssets.Colour(k), At(tex, 101 + 2 * k, 201 + 2 * k));

        // the away side swaps the two colours; a slot asking for the team colour takes the jersey's
        d.shoes.teamColor = true;
        d.ComposeUniform(tex, MatchTeam.AWAY);
        Assert.Equal((Color32)AWAY, At(tex, 3, 30));
        Assert.Equal((Color32)HOME, At(tex, 3, 0));
        var shoe = MadeUpAssets.Colour(11);
        var tinted = At(tex, 101 + 22, 201 + 22);
        Assert.Equal(((Color32)(new Color(shoe.r / 255f * AWAY.r, shoe.g / 255f * AWAY.g, shoe.b / 255f * AWAY.b))).r, tinted.r);
        Assert.Equal((byte)Math.Round(shoe.g * AWAY.g), tinted.g);
    }

    [Fact]
    public void ASlotNotWornDrawsAndLoadsNothingAndAMissingItemIsSkippedWithAWarning()
    {
        using var assets = new MadeUpAssets();
        var d = EveryoneWorn(1);
        var tex = new Texture2D(256, 450, new Color32(0, 0, 0, 255)) { name = "uniform" };
        d.shoes.equip = false;
        d.rsock.index = 42; // not worn: never looked for
        d.rsock.equip = false;
        d.lsock.index = 7; // worn but not in the catalogue
        using var cap = Log.Capture();
        d.ComposeUniform(tex, MatchTeam.HOME);
        Assert.Equal(new[] { "can't find item: Costume/Socks/socks07" }, cap.Warnings.Where(w => w.StartsWith("can't find item", StringComparison.Ordinal)));
        // where the shoes (the last layer) would be, the sleeves', tights' and pads' layers show; an empty shoe region is blank
        Assert.Equal(MadeUpAssets.Colour(8), At(tex, 101 + 22, 201 + 22));
        Assert.Equal(UniformTextures.BLANK, At(tex, 100 + 2 * 11 + 7, 200 + 2 * 11 + 7));
    }

    static Color32 UniformAt(Character c, CostumeItem.Part part, int x, int y)
    {
        var tex = c.model.uniformTexture!;
        var rect = CharacterTextureGenerator.Instance.GetPart(part)!;
        int k = UniformTextures.SHRINK; // the worn texture is the layout boxed down
        return At(tex, (rect.x + x) / k, (rect.y + y) / k);
    }

    [Fact]
    public void TheBodyModelShowsTheHairbandOnlyWhenWornAndTintedSocksFollowTheSide()
    {
        var db = CharacterDatabase.Instance;
        foreach (int id in new[] { 1, 2 })
        {
            var d = db.GetCharData(id)!;
            d.hairband = new CharacterData.ItemEquip(id == 1, 0, true);
            d.lsock = new CharacterData.ItemEquip(true, 0, id == 1);
            d.team!.homeColor = HOME;
            d.team.awayColor = AWAY;
        }
        var tinted = Spawn(1, MatchTeam.HOME, new Vector3(-2, 0, 0));
        var plain = Spawn(2, MatchTeam.HOME, new Vector3(2, 0, 0));
        Frames(2);
        Assert.True(tinted.model.hairband!.activeSelf);
        Assert.False(plain.model.hairband!.activeSelf);
        // a sock texel (the leg region's row 450 reads the sock piece)
        var homeSock = UniformAt(tinted, CostumeItem.Part.LLEG, 256, 450);
        var plainSock = UniformAt(plain, CostumeItem.Part.LLEG, 256, 450);
        tinted.model.Dress(MatchTeam.AWAY);
        plain.model.Dress(MatchTeam.AWAY);
        Assert.NotEqual(homeSock, UniformAt(tinted, CostumeItem.Part.LLEG, 256, 450));
        Assert.Equal(plainSock, UniformAt(plain, CostumeItem.Part.LLEG, 256, 450));
        // the skin, the jersey and the shoes all show the one texture of the player
        var rig = tinted.model.rig!;
        foreach (var m in CharacterModel.UNIFORM_MATERIALS) Assert.Same(tinted.model.uniformTexture, rig.GetMaterial(m)!.mainTexture);
        Assert.NotSame(tinted.model.uniformTexture, rig.GetMaterial("hair")!.mainTexture);
    }

    [Fact]
    public void AUniformPaintedBandByBandIsTheWholeLayoutBoxedDownWhoeverWasPaintedBeforeAndWarnsOnce()
    {
        // two players unlike each other, one of them with a sock that is not in the catalogue
        var db = CharacterDatabase.Instance;
        db.GetCharData(1)!.lsock = new CharacterData.ItemEquip(true, 77, false);
        db.GetCharData(7)!.hairband = new CharacterData.ItemEquip(true, 0, true);
        using var cap = Log.Capture();
        var players = new[] { Spawn(1, MatchTeam.HOME, new Vector3(-2, 0, 0)), Spawn(7, MatchTeam.AWAY, new Vector3(2, 0, 0)) };
        Frames(2);
        Assert.Single(cap.Warnings, w => w.StartsWith("can't find item: Costume/Socks/socks77", StringComparison.Ordinal));
        try
        {
            // as the tip-off painted them, then painted again for a close-up
            foreach (int k in new[] { UniformTextures.SHRINK, UniformTextures.CLOSE_UP_SHRINK })
            {
                UniformTextures.shrink = k;
                foreach (var c in players)
                {
                    if (k != UniformTextures.SHRINK) c.model.Dress(c.matchTeam);
                    var (w, h) = c.model.UniformLayoutSize();
                    Assert.True(h > UniformTextures.BAND_ROWS, "the layout takes more than one band");
                    var worn = c.model.uniformTexture!;
                    Assert.Equal(w / k, worn.width);
                    var whole = new Texture2D(w, h, UniformTextures.BLANK);
                    db.GetCharData(c.charID)!.ComposeUniform(whole, c.matchTeam);
                    var expected = new Texture2D(worn.width, worn.height);
                    UniformTextures.Shrink(whole, expected);
                    Assert.True(expected.ReadPixels().SequenceEqual(worn.ReadPixels()), $"player {c.charID}, shrink {k}");
                }
            }
        }
        finally { UniformTextures.shrink = UniformTextures.SHRINK; }
    }

    [Fact]
    public void WithoutPaintingAPlayerIsStillSizedButTakesNoUniform()
    {
        // what a headless run does: the height plays, the paint only shows
        var d = CharacterDatabase.Instance.GetCharData(3)!;
        d.heightCentimeter = 209;
        int made = UniformTextures.Allocated;
        UniformTextures.Painted = false;
        try
        {
            var c = Spawn(3, MatchTeam.AWAY, Vector3.Zero);
            Frames(2);
            Assert.Equal(1.1f, c.model.scale, 3);
            Assert.Null(c.model.uniformTexture);
            Assert.Equal(made, UniformTextures.Allocated);
        }
        finally { UniformTextures.Painted = true; }
    }

    [Fact]
    public void AWornUniformLetGoAfterItsUploadIsPaintedAgainAndATipOffLetsTheItemsGo()
    {
        for (int i = 0; i < 4; i++) Spawn(i + 1, i < 2 ? MatchTeam.HOME : MatchTeam.AWAY, new Vector3(i - 2, 0, 0));
        Frames(2);
        var players = Character.players.ToList();
        var painted = players.Select(c => c.model.uniformTexture!.ReadPixels().ToArray()).ToList();

        // a batch of uniforms lets the decoded items and the working texture go at the end of its frame
        var jersey = CharacterTextureGenerator.Instance.jerseyTexture;
        Assert.False(jersey.pixelsReady);
        Assert.Equal(0, UniformTextures.ReleaseScratch());

        // the renderer lets each worn copy go once uploaded; a reader then gets the same pixels painted again
        for (int i = 0; i < players.Count; i++)
        {
            var tex = players[i].model.uniformTexture!;
            Assert.False(tex.readable);
            Assert.True(tex.ReleasePixels());
            Assert.Equal(painted[i], tex.ReadPixels().ToArray());
        }

        // dressed again (an editor): painted into the same texture from the items' packed rows (nothing decoded),
        // the same as before; the working texture stays until the painting stops
        players[0].model.Dress(players[0].matchTeam);
        Assert.Equal(painted[0], players[0].model.uniformTexture!.ReadPixels().ToArray());
        Assert.False(jersey.pixelsReady);
        Frames(2);
        Assert.True(UniformTextures.ReleaseScratch() > 0); // one uniform is no batch: still held
        players[0].model.Dress(players[0].matchTeam);
        Frames(CostumeMemory.IDLE_FRAMES + 2);
        Assert.Equal(0, UniformTextures.ReleaseScratch());
    }

    [Fact]
    public void AnotherMatchReusesTheUniformTextures()
    {
        var first = new List<Texture2D>();
        for (int i = 0; i < 10; i++) Spawn(i + 1, i < 5 ? MatchTeam.HOME : MatchTeam.AWAY, new Vector3(i - 5, 0, 0));
        Frames(2);
        foreach (var c in Character.players) first.Add(c.model.uniformTexture!);
        Assert.Equal(10, first.Distinct().Count());
        int made = UniformTextures.Allocated;

        Character.DestroyAllPlayers();
        Frames(1);
        for (int i = 0; i < 10; i++) Spawn(i + 11, i < 5 ? MatchTeam.HOME : MatchTeam.AWAY, new Vector3(i - 5, 0, 0));
        Frames(2);
        Assert.Equal(made, UniformTextures.Allocated);
        Assert.All(Character.players, c => Assert.Contains(c.model.uniformTexture!, first));
    }
}
