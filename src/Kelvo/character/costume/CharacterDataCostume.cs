using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

public sealed partial class CharacterData
{
    /// <summary>
    /// Dresses a body model for a side: scales it to the player's height and paints his uniform (jersey in the
    /// side's colour of his team with the trim in the other, the team name, his name and number, then skin, face,
    /// hairband, sleeves, tights, knee pads, socks and shoes, in that order) into the model's uniform texture.
    /// </summary>
    public void Apply(CharacterModel model, MatchTeam matchTeam)
    {
        if (!Component.Exists(model)) return;
        model.ApplyHeight(heightCentimeter);
        if (!UniformTextures.Painted) return;
        var texture = model.UniformTexture();
        if (texture == null) return;
        var (w, h) = model.UniformLayoutSize();
        int tw = texture.width, th = texture.height;
        PaintWorn(matchTeam, model, w, h, texture.OverwritePixels(), tw, th);
        texture.Apply();
        // The renderer lets the CPU copy go once it is on the GPU; a later reader gets it painted again.
        texture.SetReloader(() =>
        {
            var pixels = new Color32[tw * th];
            PaintWorn(matchTeam, null, w, h, pixels, tw, th);
            return pixels;
        });
        model.ShowUniform(texture);
        CostumeMemory.Painted(texture);
    }

    /// <summary>
    /// Paints the uniform at the layout's size (<paramref name="w"/> × <paramref name="h"/>) a band of rows at a time
    /// into the working texture, each band boxed down into its rows of <paramref name="worn"/> (<paramref name="tw"/> ×
    /// <paramref name="th"/>, rows from the bottom) as soon as it is done: the same texels as painting the whole layout
    /// and boxing it down, with a working texture of a few rows instead of the whole layout (12 MB for the bodies').
    /// Each band starts <see cref="UniformTextures.BLANK"/>, so a texel no layer reaches is blank whoever was painted
    /// before (and a uniform painted again for a reader is the one first painted).
    /// </summary>
    void PaintWorn(MatchTeam matchTeam, CharacterModel? model, int w, int h, Span<Color32> worn, int tw, int th)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        int k = Math.Max(1, w / tw), rows = UniformTextures.BAND_ROWS;
        var band = UniformTextures.Scratch(w, rows);
        // the worn texture's rows the layout reaches (any others are blank, as a whole box-down leaves them)
        int reached = Math.Min(th, h / k);
        if (reached < th || Math.Min(tw, w / k) < tw) worn.Fill(UniformTextures.BLANK);
        try
        {
            for (int top = 0; top < reached * k; top += rows)
            {
                int n = Math.Min(rows, reached * k - top);
                band.Fill(UniformTextures.BLANK);
                TextureUtility.BeginBand(band, top, n, h);
                Compose(band, matchTeam, top == 0 ? model : null);
                // the band's rows sit at the top of the working texture; their worn rows are th − (top + n) / k … th − top / k − 1 from the bottom
                var src = band.ReadPixels().Slice((band.height - n) * w, n * w);
                var dst = worn.Slice((th - top / k - n / k) * tw, n / k * tw);
                UniformTextures.ShrinkInto(src, w, n, dst, tw, n / k, k);
            }
        }
        finally { TextureUtility.EndBand(); }
        UniformTextures.Count(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Paints the whole uniform into <paramref name="texture"/> (the model, when given, shows or hides its hairband).</summary>
    public void ComposeUniform(Texture2D texture, MatchTeam matchTeam, CharacterModel? model = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Compose(texture, matchTeam, model);
        UniformTextures.Count(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    void Compose(Texture2D texture, MatchTeam matchTeam, CharacterModel? model)
    {
        var g = CharacterTextureGenerator.Instance;
        var t = team;
        Color home = t?.homeColor ?? Color.white, away = t?.awayColor ?? Color.white;
        Color jersey = matchTeam == MatchTeam.HOME ? home : away;
        Color line = matchTeam == MatchTeam.HOME ? away : home;
        UniformTextures.ClearForUniform(texture, this);
        g.SetJerseyColor(texture, jersey, line);
        g.AddText(texture, t?.name ?? "", name, backNumber, line);
        ApplyItem(texture, body, CostumeItem.Part.BODY, "Costume/Bodies/body{0:d2}", jersey);
        ApplyItem(texture, face, CostumeItem.Part.HEAD, "Costume/Faces/face{0:d2}", jersey);
        if (model != null) model.ShowHairband(hairband.equip);
        ApplyItem(texture, hairband, CostumeItem.Part.HAIRBAND, "Costume/Hairband/hairband{0:d2}", jersey);
        ApplyItem(texture, larm, CostumeItem.Part.LARM, "Costume/Arms/arm{0:d2}", jersey);
        ApplyItem(texture, rarm, CostumeItem.Part.RARM, "Costume/Arms/arm{0:d2}", jersey);
        ApplyItem(texture, lleg, CostumeItem.Part.LLEG, "Costume/Legs/leg{0:d2}", jersey);
        ApplyItem(texture, rleg, CostumeItem.Part.RLEG, "Costume/Legs/leg{0:d2}", jersey);
        ApplyItem(texture, lknee, CostumeItem.Part.LLEG, "Costume/Legs/knee{0:d2}", jersey);
        ApplyItem(texture, rknee, CostumeItem.Part.RLEG, "Costume/Legs/knee{0:d2}", jersey);
        ApplyItem(texture, lsock, CostumeItem.Part.LLEG, "Costume/Socks/socks{0:d2}", jersey);
        ApplyItem(texture, rsock, CostumeItem.Part.RLEG, "Costume/Socks/socks{0:d2}", jersey);
        ApplyItem(texture, shoes, CostumeItem.Part.SHOES, "Costume/Shoes/shoes{0:d2}", jersey);
        texture.Apply();
    }

    /// <summary>Draws one slot's item (nothing when the slot is not worn), tinted with the team colour when the slot asks for it.</summary>
    public static void ApplyItem(Texture2D texture, ItemEquip item, CostumeItem.Part part, string pathFormat, Color teamColor)
    {
        if (item == null || !item.equip) return;
        string path = string.Format(CultureInfo.InvariantCulture, pathFormat, item.index);
        CharacterTextureGenerator.Instance.AddItem(texture, path, part, item.teamColor ? teamColor : Color.white);
    }
}
