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
        var work = UniformTextures.Scratch(w, h);
        ComposeUniform(work, matchTeam, model);
        UniformTextures.Shrink(work, texture);
        // The renderer lets the CPU copy go once it is on the GPU; a later reader gets it painted again.
        int tw = texture.width, th = texture.height;
        texture.SetReloader(() =>
        {
            var again = UniformTextures.Scratch(w, h);
            ComposeUniform(again, matchTeam);
            var pixels = new Color32[tw * th];
            UniformTextures.ShrinkInto(again.ReadPixels(), w, h, pixels, tw, th);
            return pixels;
        });
        model.ShowUniform(texture);
        CostumeMemory.Painted(texture);
    }

    /// <summary>Paints the whole uniform into <paramref name="texture"/> (the model, when given, shows or hides its hairband).</summary>
    public void ComposeUniform(Texture2D texture, MatchTeam matchTeam, CharacterModel? model = null)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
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
        UniformTextures.Count(System.Diagnostics.Stopwatch.GetTimestamp() - start);
    }

    /// <summary>Draws one slot's item (nothing when the slot is not worn), tinted with the team colour when the slot asks for it.</summary>
    public static void ApplyItem(Texture2D texture, ItemEquip item, CostumeItem.Part part, string pathFormat, Color teamColor)
    {
        if (item == null || !item.equip) return;
        string path = string.Format(CultureInfo.InvariantCulture, pathFormat, item.index);
        CharacterTextureGenerator.Instance.AddItem(texture, path, part, item.teamColor ? teamColor : Color.white);
    }
}
