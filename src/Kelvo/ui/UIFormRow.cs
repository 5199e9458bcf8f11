using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Common part of the heading, choice, number and on/off rows: a background painted in
/// <see cref="pressedColor"/> while pressed and in <see cref="normalColor"/> (its colour when the row starts)
/// otherwise, a localised label, and a click (press and release on the row, or Return / Space / gamepad A while
/// it has the focus) that performs the row's action.
/// </summary>
public abstract class UIFormRow : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Image? bg;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);
    public UILocalizedText? label;
    bool normalTaken;

    protected override void Awake()
    {
        base.Awake();
        TakeNormalColor();
    }

    protected override void Start() => TakeNormalColor();

    void TakeNormalColor()
    {
        if (normalTaken || bg == null) return;
        normalColor = bg.color;
        normalTaken = true;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (bg != null && IsInteractable()) bg.color = pressedColor;
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (bg != null) bg.color = normalColor;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) OnClick();
    }

    public void OnSubmit()
    {
        if (IsInteractable()) OnClick();
    }

    /// <summary>The row's action.</summary>
    public abstract void OnClick();

    /// <summary>Sets the label's key (the label shows its translation).</summary>
    public void SetLabel(string key)
    {
        if (label != null) label.key = key;
    }

    /// <summary>A copy of <paramref name="original"/>'s row object under the same parent, switched on, with its label key set.</summary>
    protected static T Copy<T>(T original, string labelKey) where T : UIFormRow
    {
        var o = SceneObject.Instantiate(original.sceneObject, original.transform.parent);
        o.SetActive(true);
        var row = o.GetComponent<T>()!;
        row.SetLabel(labelKey);
        return row;
    }
}

/// <summary>A collapsible heading: a click shows or hides the rows under it.</summary>
public sealed class UIFolderField : UIFormRow
{
    public SceneObject? iconOpened;
    public SceneObject? iconClosed;
    public readonly List<SceneObject> items = new();
    public readonly UIEvent onClick = new();
    public bool _opened = true;

    public static UIFolderField AddFolderField(UIFolderField original, string localizedLabel) => Copy(original, localizedLabel);

    public bool opened
    {
        get => _opened;
        set { _opened = value; Refresh(); }
    }

    public void AddItem(SceneObject go)
    {
        items.Add(go);
        Refresh();
    }

    protected override void Start()
    {
        base.Start();
        Refresh();
    }

    void Refresh()
    {
        iconOpened?.SetActive(_opened);
        iconClosed?.SetActive(!_opened);
        for (int i = 0; i < items.Count; i++)
            if (SceneObject.Exists(items[i])) items[i].SetActive(_opened);
    }

    public override void OnClick()
    {
        _opened = !_opened;
        Refresh();
        onClick.Invoke();
    }
}

/// <summary>A choice row: a click moves to the next entry (round to the first) and reports its value.</summary>
public sealed class UISelectionField : UIFormRow
{
    public UISelectionFieldItem? itemOriginal;
    public readonly List<UISelectionFieldItem> items = new();
    public int _selected = -1;
    public readonly UIEvent<object?> onSelectionChanged = new();

    public static UISelectionField AddField(UISelectionField original, string labelLocalizedKey, int selected)
    {
        var row = Copy(original, labelLocalizedKey);
        row._selected = selected;
        row.Refresh();
        return row;
    }

    /// <summary>A choice row of texts; the callback receives the chosen text.</summary>
    public static UISelectionField AddTextField(UISelectionField original, string localizedLabel, string localizedSelectedText,
        IReadOnlyList<string> localizedTexts, Action<string>? callback)
    {
        var row = AddField(original, localizedLabel, -1);
        for (int i = 0; i < localizedTexts.Count; i++)
        {
            if (localizedTexts[i] == localizedSelectedText) row._selected = i;
            var item = row.AddItem().Text(localizedTexts[i]);
            item.value = localizedTexts[i];
        }
        if (callback != null) row.onSelectionChanged.AddListener(v => callback(v as string ?? ""));
        row.Refresh();
        return row;
    }

    public int selected
    {
        get => _selected;
        set { _selected = value; Refresh(); }
    }

    /// <summary>A new entry: a hidden copy of the entry template, appended.</summary>
    public UISelectionFieldItem AddItem()
    {
        if (itemOriginal == null)
        {
            Log.Error("UISelectionField {0} has no entry template", sceneObject.GetPath());
            var o = RectTransform.Create("Item", transform);
            var fallback = o.sceneObject.AddComponent<UISelectionFieldItem>();
            items.Add(fallback);
            return fallback;
        }
        var copy = SceneObject.Instantiate(itemOriginal.sceneObject, itemOriginal.transform.parent);
        copy.SetActive(false);
        var item = copy.GetComponent<UISelectionFieldItem>()!;
        items.Add(item);
        Refresh();
        return item;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    protected override void Start()
    {
        base.Start();
        itemOriginal?.sceneObject.SetActive(false);
        Refresh();
    }

    void Refresh()
    {
        if (itemOriginal != null && itemOriginal.sceneObject.activeSelf) itemOriginal.sceneObject.SetActive(false);
        for (int i = 0; i < items.Count; i++)
            if (Exists(items[i])) items[i].sceneObject.SetActive(i == _selected);
    }

    public override void OnClick()
    {
        if (items.Count == 0) return;
        _selected = (_selected + 1) % items.Count;
        if (_selected < 0) _selected = 0;
        Refresh();
        onSelectionChanged.Invoke(items[_selected].value);
    }
}

/// <summary>One entry of a choice row: a picture and/or a localised text, and the value it stands for.</summary>
public sealed class UISelectionFieldItem : Component
{
    public Image? image;
    public UILocalizedText? text;
    public object? value;

    public UISelectionFieldItem Text(string localizedText)
    {
        if (text != null)
        {
            text.sceneObject.SetActive(true);
            text.key = localizedText;
        }
        return this;
    }

    public UISelectionFieldItem Image(Sprite? sprite, float size)
    {
        if (image != null)
        {
            image.sprite = sprite;
            image.rectTransform.sizeDelta = new System.Numerics.Vector2(size, size);
            image.sceneObject.SetActive(true);
        }
        return this;
    }
}

/// <summary>A number row: a click moves to the next number of a fixed list (round to the first) and reports it.</summary>
public sealed class UISelectionIntField : UIFormRow
{
    public UILocalizedIntText? valueText;
    public readonly UIEvent<int> onValueChanged = new();
    public int selectedIndex;
    public int[] values = Array.Empty<int>();

    public static UISelectionIntField AddIntField(UISelectionIntField original, string localizedLabel, string localizedFormat,
        int[] values, int selectedValue, Action<int>? onValueChanged)
    {
        var row = Copy(original, localizedLabel);
        row.values = values ?? Array.Empty<int>();
        row.selectedIndex = Array.IndexOf(row.values, selectedValue);
        if (row.valueText != null) row.valueText._key = localizedFormat;
        if (onValueChanged != null) row.onValueChanged.AddListener(onValueChanged);
        row.Refresh();
        return row;
    }

    protected override void Start()
    {
        base.Start();
        Refresh();
    }

    /// <summary>Shows the value at <see cref="selectedIndex"/> (call after writing the index from outside).</summary>
    public void Refresh()
    {
        if (valueText == null) return;
        if (values != null && values.Length > 0 && selectedIndex >= 0 && selectedIndex < values.Length)
        {
            valueText.enabled = true;
            valueText.intValue = values[selectedIndex];
        }
        else
        {
            // No number to show: the label stays empty, also through language changes.
            valueText.enabled = false;
            if (valueText.text != null) valueText.text.text = "";
        }
    }

    public override void OnClick()
    {
        if (values == null || values.Length == 0) return;
        selectedIndex = ((selectedIndex + 1) % values.Length + values.Length) % values.Length;
        Refresh();
        onValueChanged.Invoke(values[selectedIndex]);
    }
}

/// <summary>An on/off row.</summary>
public sealed class UIToggleField : UIFormRow
{
    public SceneObject? imageUnchecked;
    public SceneObject? imageChecked;
    public bool isChecked;
    public readonly UIEvent<bool> onToggle = new();

    public static UIToggleField AddToggleField(UIToggleField original, string localizedLabel, bool initialCheck, Action<bool>? onToggle)
    {
        var row = Copy(original, localizedLabel);
        row.SetChecked(initialCheck, false);
        if (onToggle != null) row.onToggle.AddListener(onToggle);
        return row;
    }

    public bool GetChecked() => isChecked;

    public void SetChecked(bool value, bool invokeEvent)
    {
        isChecked = value;
        Refresh();
        if (invokeEvent) onToggle.Invoke(value);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Refresh();
    }

    void Refresh()
    {
        imageChecked?.SetActive(isChecked);
        imageUnchecked?.SetActive(!isChecked);
    }

    public override void OnClick() => SetChecked(!isChecked, true);
}
