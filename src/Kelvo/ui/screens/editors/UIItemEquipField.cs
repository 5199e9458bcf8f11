using System.Globalization;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A costume slot row: worn or not, which item of the slot's catalogue, and whether it takes the team colour.
/// The index button steps through 0..<see cref="maxIndex"/> (round to 0). A refresh only shows the slot; the
/// user's changes are reported with the row's name (the slot's name), the equip state, the index and the colour
/// state, and the owner writes them into the record.
/// </summary>
public sealed class UIItemEquipField : Component
{
    public UILocalizedText? label;
    public Toggle? equipToggle;
    public Text? indexText;
    /// <summary>The item's display name, when the row has a place for it.</summary>
    public UILocalizedText? itemName;
    public Button? indexButton;
    public Toggle? colorToggle;
    /// <summary>Highest item number offered for this slot.</summary>
    public int maxIndex;
    public int index;
    public readonly UIEvent<string, bool, int, bool> valueChanged = new();

    protected override void Awake()
    {
        equipToggle?.onValueChanged.AddListener(OnEquipToggleChanged);
        colorToggle?.onValueChanged.AddListener(OnColorToggleChanged);
        indexButton?.onClick.AddListener(OnIndexButtonClick);
    }

    /// <summary>Shows the slot (never writes into it).</summary>
    public void UpdateUI(CharacterData.ItemEquip? item)
    {
        if (item == null) return;
        equipToggle?.SetIsOnWithoutNotify(item.equip);
        index = item.index;
        ShowIndex();
        colorToggle?.SetIsOnWithoutNotify(item.teamColor);
    }

    public void OnIndexButtonClick()
    {
        Sound.Play("button");
        index = index + 1 > maxIndex ? 0 : index + 1;
        ShowIndex();
        Raise();
    }

    public void OnEquipToggleChanged(bool value) => Raise();

    public void OnColorToggleChanged(bool value) => Raise();

    void Raise() => valueChanged.Invoke(name, equipToggle?.isOn ?? false, index, colorToggle?.isOn ?? false);

    void ShowIndex()
    {
        if (indexText != null) indexText.text = index.ToString("D2", CultureInfo.InvariantCulture);
        if (itemName != null) itemName.key = CostumeSlots.ItemName(name, index);
    }

    /// <summary>A copy of the template row under its parent, switched on, named after its slot.</summary>
    public static UIItemEquipField AddItemEquipField(UIItemEquipField original, string slotName, string localizedLabel, int maxIndex)
    {
        var o = SceneObject.Instantiate(original.sceneObject, original.transform.parent);
        o.name = slotName;
        o.SetActive(true);
        var f = o.GetComponent<UIItemEquipField>()!;
        if (f.label != null) f.label.key = localizedLabel;
        f.maxIndex = Math.Max(0, maxIndex);
        return f;
    }
}
