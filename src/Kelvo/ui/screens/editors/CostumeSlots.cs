namespace Kelvo;

/// <summary>
/// The twelve costume slots of a player by name, in drawing order, and what the character editor offers for each:
/// the items of the slot's kind in the costume catalogue.
/// </summary>
public static class CostumeSlots
{
    public static readonly string[] NAMES =
        { "body", "face", "hairband", "larm", "rarm", "lleg", "rleg", "lknee", "rknee", "lsock", "rsock", "shoes" };

    /// <summary>Row labels (translation keys), by slot.</summary>
    public static readonly string[] LABELS =
        { "SKIN", "FACE", "HAIRBAND", "LEFT SLEEVE", "RIGHT SLEEVE", "LEFT LEG", "RIGHT LEG", "LEFT KNEE", "RIGHT KNEE", "LEFT SOCK", "RIGHT SOCK", "SHOES" };

    /// <summary>Place of a slot in <see cref="NAMES"/>, −1 for another name.</summary>
    public static int IndexOf(string? slot) => slot == null ? -1 : Array.IndexOf(NAMES, slot);

    /// <summary>The record's slot of that name; null for another name.</summary>
    public static CharacterData.ItemEquip? Get(CharacterData data, string? slot) => IndexOf(slot) switch
    {
        0 => data.body,
        1 => data.face,
        2 => data.hairband,
        3 => data.larm,
        4 => data.rarm,
        5 => data.lleg,
        6 => data.rleg,
        7 => data.lknee,
        8 => data.rknee,
        9 => data.lsock,
        10 => data.rsock,
        11 => data.shoes,
        _ => null,
    };

    /// <summary>Number of items the catalogue has for the slot (0 for an unknown slot or an empty catalogue).</summary>
    public static int ItemCount(string slot) => IndexOf(slot) < 0 ? 0 : CostumeCatalogue.Count(CostumeCatalogue.KindOfSlot(slot));

    /// <summary>Display name (translation key) of the slot's item <paramref name="index"/>; "" outside the catalogue.</summary>
    public static string ItemName(string slot, int index) => IndexOf(slot) < 0 ? "" : CostumeCatalogue.DisplayName(CostumeCatalogue.KindOfSlot(slot), index);

    /// <summary>Highest item number the editor offers for the slot (0 when the slot has no items).</summary>
    public static int MaxIndex(string slot) => Math.Max(0, ItemCount(slot) - 1);
}
