using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The twelve costume slots of a player by name, in drawing order, with the item folder each draws from, and how
/// many items the character editor offers for each (the numbered items of that folder, counted once).
/// </summary>
public static class CostumeSlots
{
    public static readonly string[] NAMES =
        { "body", "face", "hairband", "larm", "rarm", "lleg", "rleg", "lknee", "rknee", "lsock", "rsock", "shoes" };

    /// <summary>Row labels (translation keys), by slot.</summary>
    public static readonly string[] LABELS =
        { "SKIN", "FACE", "HAIRBAND", "LEFT SLEEVE", "RIGHT SLEEVE", "LEFT LEG", "RIGHT LEG", "LEFT KNEE", "RIGHT KNEE", "LEFT SOCK", "RIGHT SOCK", "SHOES" };

    /// <summary>Item folder and item name prefix, by slot (the items are numbered from 00).</summary>
    static readonly (string folder, string prefix)[] ITEMS =
    {
        ("Costume/Bodies/", "body"), ("Costume/Faces/", "face"), ("Costume/Hairband/", "hairband"),
        ("Costume/Arms/", "arm"), ("Costume/Arms/", "arm"), ("Costume/Legs/", "leg"), ("Costume/Legs/", "leg"),
        ("Costume/Legs/", "knee"), ("Costume/Legs/", "knee"), ("Costume/Socks/", "socks"), ("Costume/Socks/", "socks"),
        ("Costume/Shoes/", "shoes"),
    };

    static int[]? counts;
    static CostumeSlots() => World.Resetting += () => counts = null;

    /// <summary>Place of a slot in <see cref="NAMES"/>, −1 for another name.</summary>
    public static int IndexOf(string? slot) => slot == null ? -1 : Array.IndexOf(NAMES, slot);

    /// <summary>The record's slot of that name; null for another name.</summary>
    public static CharacterData.ItemEquip? Get(CharacterData data, string? slot) => IndexOf(slot) switch
    {
        0 => data.body, 1 => data.face, 2 => data.hairband, 3 => data.larm, 4 => data.rarm, 5 => data.lleg,
        6 => data.rleg, 7 => data.lknee, 8 => data.rknee, 9 => data.lsock, 10 => data.rsock, 11 => data.shoes,
        _ => null,
    };

    /// <summary>Number of items there are for the slot (0 for an unknown slot or an empty folder).</summary>
    public static int ItemCount(string slot)
    {
        int i = IndexOf(slot);
        if (i < 0) return 0;
        if (counts == null)
        {
            counts = new int[ITEMS.Length];
            for (int k = 0; k < ITEMS.Length; k++) counts[k] = CharacterDataGenerator.CountNumberedItems(ITEMS[k].folder, ITEMS[k].prefix);
        }
        return counts[i];
    }

    /// <summary>Highest item number the editor offers for the slot (0 when the slot has no items).</summary>
    public static int MaxIndex(string slot) => Math.Max(0, ItemCount(slot) - 1);
}
