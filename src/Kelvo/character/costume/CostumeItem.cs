using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// One costume part: an image drawn into a body region of the uniform texture. Stored as two files under the
/// item's path: <c>PATH.png</c> (the pixels; its alpha decides which are drawn unless a mask is given) and
/// <c>PATH.json</c> (display name, offset in the region, optional mask image <c>PATH.mask.png</c>).
/// </summary>
public sealed class CostumeItem
{
    /// <summary>The body regions, also the keys of the uniform texture layout.</summary>
    public enum Part
    {
        NONE = 0,
        RARM = 1,
        LARM = 2,
        RLEG = 3,
        LLEG = 4,
        UPPER = 5,
        LOWER = 6,
        HEAD = 7,
        SHOES = 8,
        HAIRBAND = 9,
        BODY = 10,
    }

    /// <summary>The asset path without extension ("Costume/Socks/socks00").</summary>
    public string path = "";
    /// <summary>The name shown in the editors (a translation key whose value is its English form).</summary>
    public string displayName = "";
    public Texture2D texture = new(1, 1);
    /// <summary>Optional mask of the same size: its alpha decides which pixels are drawn.</summary>
    public Texture2D? alphaTexture;
    /// <summary>Offset of the item's top-left corner inside its region's rectangle, in texels.</summary>
    public int x, y;

    /// <summary>Every shoe item, in path order (the shoe catalogue).</summary>
    public static CostumeItem[] shoes => CostumeItemManager.Instance.shoes;
    /// <summary>Every sock item, in path order (the sock catalogue).</summary>
    public static CostumeItem[] socks => CostumeItemManager.Instance.socks;

    static readonly Dictionary<string, CostumeItem?> loaded = new(StringComparer.Ordinal);
    static CostumeItem() => World.Resetting += () => { lock (loaded) loaded.Clear(); };

    /// <summary>Forgets every loaded item and the shoe and sock catalogues.</summary>
    public static void Unload()
    {
        lock (loaded) loaded.Clear();
        CostumeItemManager.Unload();
    }

    /// <summary>
    /// Lets the decoded pixels of every loaded item go (each decodes again from its file when next drawn; an item
    /// made in code keeps its pixels). The bytes freed.
    /// </summary>
    public static long UnloadDecoded()
    {
        long bytes = 0;
        lock (loaded)
        {
            foreach (var item in loaded.Values)
            {
                if (item == null) continue;
                bytes += Unload(item.texture);
                if (item.alphaTexture != null) bytes += Unload(item.alphaTexture);
            }
        }
        return bytes;
    }

    /// <summary>Lets one texture's decoded pixels go; the bytes freed.</summary>
    internal static long Unload(Texture2D texture) => texture.UnloadPixels() ? (long)texture.width * texture.height * 4 : 0;

    /// <summary>The item stored at <paramref name="path"/> (loaded once and kept), or null when there is none.</summary>
    public static CostumeItem? Load(string path)
    {
        lock (loaded)
        {
            if (loaded.TryGetValue(path, out var known)) return known;
            var item = Read(path);
            loaded[path] = item;
            return item;
        }
    }

    static CostumeItem? Read(string path)
    {
        if (!Assets.Exists(path + ".png")) return null;
        var texture = Assets.LoadTexture(path + ".png");
        if (texture == null) return null;
        texture.readable = true;
        TextureUtility.MarkFixed(texture);
        var item = new CostumeItem { path = path, texture = texture, displayName = Path.GetFileName(path).ToUpperInvariant() };
        if (Assets.Exists(path + ".json"))
        {
            var info = CostumeJson.ReadItem(Assets.LoadText(path + ".json"), path);
            if (info != null)
            {
                item.x = info.x;
                item.y = info.y;
                if (!string.IsNullOrEmpty(info.name)) item.displayName = info.name;
                if (!string.IsNullOrEmpty(info.mask))
                {
                    var folder = Path.GetDirectoryName(path)?.Replace('\\', '/') ?? "";
                    var maskPath = folder.Length > 0 ? folder + "/" + info.mask : info.mask;
                    var mask = Assets.LoadTexture(maskPath);
                    if (mask != null && mask.width == texture.width && mask.height == texture.height)
                    {
                        mask.readable = true;
                        TextureUtility.MarkFixed(mask);
                        item.alphaTexture = mask;
                    }
                    else Log.Warning("costume item {0}: mask {1} is missing or not the item's size; the item's own alpha is used", path, maskPath);
                }
            }
        }
        return item;
    }
}

/// <summary>The shoe and sock catalogues, each a whole folder of items in listing order (made on first use, kept).</summary>
public sealed class CostumeItemManager
{
    public readonly CostumeItem[] shoes;
    public readonly CostumeItem[] socks;

    static CostumeItemManager? instance;
    static CostumeItemManager() => World.Resetting += () => instance = null;

    public static CostumeItemManager Instance => instance ??= new CostumeItemManager();

    internal static void Unload() => instance = null;

    CostumeItemManager()
    {
        shoes = LoadFolder("Costume/Shoes/");
        socks = LoadFolder("Costume/Socks/");
    }

    static CostumeItem[] LoadFolder(string folder)
    {
        var list = new List<CostumeItem>();
        foreach (var f in Assets.List(folder, ".png"))
        {
            if (f.EndsWith(".mask.png", StringComparison.OrdinalIgnoreCase)) continue;
            var item = CostumeItem.Load(f[..^4]);
            if (item != null) list.Add(item);
        }
        return list.ToArray();
    }
}
