using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The kinds of costume item a player's slots take (a left and a right slot share their kind's catalogue).</summary>
public enum CostumeKind
{
    BODY = 0,
    FACE = 1,
    HAIRBAND = 2,
    ARM = 3,
    LEG = 4,
    KNEE = 5,
    SOCK = 6,
    SHOE = 7,
}

/// <summary>
/// What can be worn: per kind of item its asset path format, the region it is drawn into, how many items exist
/// (numbered 00, 01 … without a gap) and each item's display name. Counted once from the assets and kept.
/// </summary>
public static class CostumeCatalogue
{
    public const string ROOT = "Costume/";

    public static readonly CostumeKind[] KINDS =
    {
        CostumeKind.BODY, CostumeKind.FACE, CostumeKind.HAIRBAND, CostumeKind.ARM,
        CostumeKind.LEG, CostumeKind.KNEE, CostumeKind.SOCK, CostumeKind.SHOE,
    };

    /// <summary>The asset path of item <c>{0}</c> of a kind, written with at least two digits.</summary>
    public static string PathFormat(CostumeKind kind) => kind switch
    {
        CostumeKind.BODY => "Costume/Bodies/body{0:d2}",
        CostumeKind.FACE => "Costume/Faces/face{0:d2}",
        CostumeKind.HAIRBAND => "Costume/Hairband/hairband{0:d2}",
        CostumeKind.ARM => "Costume/Arms/arm{0:d2}",
        CostumeKind.LEG => "Costume/Legs/leg{0:d2}",
        CostumeKind.KNEE => "Costume/Legs/knee{0:d2}",
        CostumeKind.SOCK => "Costume/Socks/socks{0:d2}",
        CostumeKind.SHOE => "Costume/Shoes/shoes{0:d2}",
        _ => "",
    };

    /// <summary>The region a kind's item is drawn into (an arm, leg, knee or sock item goes on either side).</summary>
    public static CostumeItem.Part Part(CostumeKind kind, bool left = false) => kind switch
    {
        CostumeKind.BODY => CostumeItem.Part.BODY,
        CostumeKind.FACE => CostumeItem.Part.HEAD,
        CostumeKind.HAIRBAND => CostumeItem.Part.HAIRBAND,
        CostumeKind.ARM => left ? CostumeItem.Part.LARM : CostumeItem.Part.RARM,
        CostumeKind.LEG or CostumeKind.KNEE or CostumeKind.SOCK => left ? CostumeItem.Part.LLEG : CostumeItem.Part.RLEG,
        CostumeKind.SHOE => CostumeItem.Part.SHOES,
        _ => CostumeItem.Part.NONE,
    };

    /// <summary>The asset path of one item ("Costume/Socks/socks03").</summary>
    public static string PathOf(CostumeKind kind, int index) =>
        string.Format(CultureInfo.InvariantCulture, PathFormat(kind), index);

    static Entry[]? entries;
    static CostumeCatalogue() => World.Resetting += () => entries = null;

    sealed class Entry
    {
        public string[] names = Array.Empty<string>();
    }

    static Entry[] Entries => entries ??= Build();

    /// <summary>Forgets the counts and names (the next use reads the assets again).</summary>
    public static void Unload() => entries = null;

    static Entry[] Build()
    {
        var all = new Entry[KINDS.Length];
        foreach (var kind in KINDS)
        {
            var names = new List<string>();
            for (int i = 0; ; i++)
            {
                string path = PathOf(kind, i);
                if (!Assets.Exists(path + ".png")) break;
                names.Add(ReadName(path) ?? Path.GetFileName(path).ToUpperInvariant());
            }
            all[(int)kind] = new Entry { names = names.ToArray() };
        }
        return all;
    }

    static string? ReadName(string path)
    {
        if (!Assets.Exists(path + ".json")) return null;
        var info = CostumeJson.ReadItem(Assets.LoadText(path + ".json"), path);
        return string.IsNullOrEmpty(info?.name) ? null : info!.name;
    }

    /// <summary>How many items of a kind exist (0 when the assets hold none).</summary>
    public static int Count(CostumeKind kind) => (uint)kind < (uint)KINDS.Length ? Entries[(int)kind].names.Length : 0;

    /// <summary>The display name of an item (a translation key), or "" for an index outside the catalogue.</summary>
    public static string DisplayName(CostumeKind kind, int index)
    {
        if ((uint)kind >= (uint)KINDS.Length) return "";
        var names = Entries[(int)kind].names;
        return (uint)index < (uint)names.Length ? names[index] : "";
    }

    /// <summary>The item itself (loaded once and kept), or null outside the catalogue.</summary>
    public static CostumeItem? Load(CostumeKind kind, int index) =>
        index >= 0 && index < Count(kind) ? CostumeItem.Load(PathOf(kind, index)) : null;

    /// <summary>The kind of item a player's slot takes, by the slot's field name ("lsock" → SOCK).</summary>
    public static CostumeKind KindOfSlot(string slot) => slot switch
    {
        "body" => CostumeKind.BODY,
        "face" => CostumeKind.FACE,
        "hairband" => CostumeKind.HAIRBAND,
        "larm" or "rarm" => CostumeKind.ARM,
        "lleg" or "rleg" => CostumeKind.LEG,
        "lknee" or "rknee" => CostumeKind.KNEE,
        "lsock" or "rsock" => CostumeKind.SOCK,
        "shoes" => CostumeKind.SHOE,
        _ => CostumeKind.BODY,
    };
}
