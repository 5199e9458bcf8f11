using System.Text.Json;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Makes a player's uniform texture: the jersey in one colour with its trim in another, the team name, the
/// player's name and back number from letter and digit atlases, and the costume items, each copied into its
/// region of the body texture layout. Loaded on first use from "Costume/CharacterTextureGenerator.json" and kept.
/// </summary>
public sealed class CharacterTextureGenerator
{
    public const string ASSET_PATH = "Costume/CharacterTextureGenerator.json";

    public const string NUMBER_STRING = "0123456789";
    /// <summary>The letters of the team-name atlas, row by row (30, ending with a space).</summary>
    public const string FONT_STRING = "ABCDEFGHI'JKLMNOPQR.STUVWXYZ- ";
    /// <summary>The player-name atlas holds the same letters turned half round, so in reverse order.</summary>
    public static readonly string REVERSED_FONT_STRING = new(FONT_STRING.Reverse().ToArray());

    /// <summary>Where a body region lies in the body texture (texels from the top-left corner).</summary>
    public sealed class PartRect
    {
        public CostumeItem.Part id;
        public int x, y;
        public int width = 512, height = 512;
    }

    public Texture2D playerFontTexture = new(10, 3);
    public Texture2D teamFontTexture = new(10, 3);
    public Texture2D backNumTexture = new(5, 2);
    public Texture2D frontNumTexture = new(5, 2);
    public Texture2D jerseyTexture = new(1, 1);
    public Texture2D jerseyLineTexture = new(1, 1);
    public readonly List<PartRect> parts = new();

    static CharacterTextureGenerator? instance;
    static CharacterTextureGenerator() => World.Resetting += () => instance = null;

    public static CharacterTextureGenerator Instance => instance ??= Load();

    /// <summary>Forgets the loaded generator (the next use loads it again).</summary>
    public static void Unload() => instance = null;

    /// <summary>Lets the decoded pixels of the loaded generator's images go (they decode again when next drawn); the bytes freed.</summary>
    public static long UnloadDecoded()
    {
        var g = instance;
        if (g == null) return 0;
        long bytes = 0;
        foreach (var t in g.Images()) bytes += CostumeItem.Unload(t);
        return bytes;
    }

    /// <summary>The jersey, its trim and the letter and digit atlases.</summary>
    public Texture2D[] Images() => new[] { jerseyTexture, jerseyLineTexture, backNumTexture, frontNumTexture, teamFontTexture, playerFontTexture };

    /// <summary>The first rectangle of a region, or null.</summary>
    public PartRect? GetPart(CostumeItem.Part id)
    {
        foreach (var p in parts) if (p.id == id) return p;
        return null;
    }

    static CharacterTextureGenerator Load()
    {
        var g = new CharacterTextureGenerator();
        var text = Assets.Exists(ASSET_PATH) ? Assets.LoadText(ASSET_PATH) : null;
        TextureGeneratorInfo? info = null;
        if (text != null)
        {
            try { info = JsonSerializer.Deserialize(text, CostumeJson.Default.TextureGeneratorInfo); }
            catch (JsonException e) { Log.Warning("uniform generator {0} is not usable: {1}", ASSET_PATH, e.Message); }
        }
        if (info == null)
        {
            Log.Error("uniform generator {0} is missing or broken: uniforms are drawn without jersey and letters", ASSET_PATH);
            return g;
        }
        string folder = Path.GetDirectoryName(ASSET_PATH)!.Replace('\\', '/') + "/";
        g.playerFontTexture = Image(folder, info.playerFontTexture) ?? g.playerFontTexture;
        g.teamFontTexture = Image(folder, info.teamFontTexture) ?? g.teamFontTexture;
        g.backNumTexture = Image(folder, info.backNumTexture) ?? g.backNumTexture;
        g.frontNumTexture = Image(folder, info.frontNumTexture) ?? g.frontNumTexture;
        g.jerseyTexture = Image(folder, info.jerseyTexture) ?? g.jerseyTexture;
        g.jerseyLineTexture = Image(folder, info.jerseyLineTexture) ?? g.jerseyLineTexture;
        foreach (var p in info.parts ?? new())
        {
            if (!Enum.TryParse<CostumeItem.Part>(p.id, out var id) || id == CostumeItem.Part.NONE)
            {
                Log.Warning("uniform generator {0}: unknown region '{1}' skipped", ASSET_PATH, p.id);
                continue;
            }
            g.parts.Add(new PartRect { id = id, x = p.x, y = p.y, width = p.width, height = p.height });
        }
        return g;
    }

    static Texture2D? Image(string folder, string file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        var t = Assets.LoadTexture(folder + file);
        if (t == null) return null;
        t.readable = true;
        TextureUtility.MarkFixed(t);
        return t;
    }

    /// <summary>The jersey image in <paramref name="jersey"/> and its trim in <paramref name="line"/>, at the jersey region's corner.</summary>
    public void SetJerseyColor(Texture2D dstTexture, Color jersey, Color line)
    {
        var rect = GetPart(CostumeItem.Part.UPPER);
        if (rect == null) { if (!TextureUtility.Quiet) Log.Warning("uniform generator: no {0} region; no jersey drawn", CostumeItem.Part.UPPER); return; }
        TextureUtility.ComposeTexture(jerseyTexture, 0, 0, jerseyTexture.width, jerseyTexture.height, dstTexture, rect.x, rect.y, jersey, null, true);
        TextureUtility.ComposeTexture(jerseyLineTexture, 0, 0, jerseyLineTexture.width, jerseyLineTexture.height, dstTexture, rect.x, rect.y, line, null, true);
    }

    /// <summary>
    /// The prints of the jersey in <paramref name="_color"/>: on the back (drawn turned half round, so both texts go
    /// in reverse) the number at the jersey region's y + 40 and the player's name at y + 150; on the front the team
    /// name at y + 340 and the number at y + 390; every line centred on the region's x + 128.
    /// </summary>
    public void AddText(Texture2D dstTexture, string _team, string _player, string _number, Color _color)
    {
        var rect = GetPart(CostumeItem.Part.UPPER);
        if (rect == null) { if (!TextureUtility.Quiet) Log.Warning("uniform generator: no {0} region; no prints drawn", CostumeItem.Part.UPPER); return; }
        int cx = rect.x + 128, y = rect.y;
        string number = _number ?? "";
        TextureUtility.ComposeText(Reverse(number), dstTexture, cx, y + 40, backNumTexture, NUMBER_STRING, 2, 5, _color);
        TextureUtility.ComposeText(number, dstTexture, cx, y + 390, frontNumTexture, NUMBER_STRING, 2, 5, _color);
        TextureUtility.ComposeText(_team ?? "", dstTexture, cx, y + 340, teamFontTexture, FONT_STRING, 3, 10, _color);
        TextureUtility.ComposeText(Reverse(_player ?? ""), dstTexture, cx, y + 150, playerFontTexture, REVERSED_FONT_STRING, 3, 10, _color);
    }

    static string Reverse(string s)
    {
        if (s.Length < 2) return s;
        return string.Create(s.Length, s, (span, src) => { for (int i = 0; i < src.Length; i++) span[i] = src[src.Length - 1 - i]; });
    }

    /// <summary>The item stored at <paramref name="path"/> drawn into its region; null (with a warning) when there is none.</summary>
    public CostumeItem? AddItem(Texture2D dstTexture, string path, CostumeItem.Part part, Color _color)
    {
        var item = CostumeItem.Load(path);
        if (item == null)
        {
            if (!TextureUtility.Quiet) Log.Warning("can't find item: {0}", path);
            return null;
        }
        return AddItem(dstTexture, item, part, _color);
    }

    /// <summary>The whole item image tinted with <paramref name="_color"/> at its offset inside the region's rectangle.</summary>
    public CostumeItem? AddItem(Texture2D dstTexture, CostumeItem? item, CostumeItem.Part part, Color _color)
    {
        if (item == null || part == CostumeItem.Part.NONE) return null;
        var rect = GetPart(part);
        if (rect == null)
        {
            if (!TextureUtility.Quiet) Log.Warning("uniform generator: no {0} region; {1} not drawn", part, item.path);
            return null;
        }
        var tex = item.texture;
        TextureUtility.ComposeTexture(tex, 0, 0, tex.width, tex.height, dstTexture, rect.x + item.x, rect.y + item.y, _color, item.alphaTexture, true);
        return item;
    }
}
