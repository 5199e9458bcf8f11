/*
 * Builds interface widgets in code from two main pieces: Panel makes a coloured image and Label
 * makes a text, and the larger widgets hang these under a root object that also carries the
 * working component. The form templates follow one order: RowBase makes the row, the parts are
 * placed in it, the field component is added and given references to those parts, and the row is
 * switched off just before it is returned. Sizes, fonts and most colours come from UIStyle. The
 * class keeps no state between calls, so a widget belongs to the parent it was built under.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Builds widgets in the look of <see cref="UIStyle"/>: panels, labels, buttons, toggles, sliders, text entries,
/// scroll lists, and the hidden template rows of the form widgets. Screens are assembled from these.
/// </summary>
public static class UIKit
{
    public static RectTransform Node(string name, Transform parent) => RectTransform.Create(name, parent);

    /// <summary>A flat panel; <paramref name="slant"/> gives it the broadcast bar's slanted edges.</summary>
    public static Image Panel(Transform parent, string name, Color color, float radius = UIStyle.RADIUS, float slant = 0f)
    {
        // Position and size are left to the caller, who sets them through the returned image's
        // rectTransform.
        var rt = Node(name, parent);
        var img = rt.sceneObject.AddComponent<Image>();
        img.color = color;
        // Slant and rounding exclude each other: any non-zero slant forces the radius to 0, even
        // one passed in by the caller. A button with slant 0 therefore gets rounded corners, and
        // one with the default slant gets square ones.
        img.cornerRadius = slant != 0f ? 0f : radius;
        img.skew = slant;
        // Panels ignore the pointer unless told otherwise, so decorations such as a check mark or
        // a knob do not catch the press meant for the widget beneath. Builders whose background
        // must react switch this back on afterwards.
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A label. With <paramref name="localized"/>, <paramref name="text"/> is a key and the label follows the language.</summary>
    public static Text Label(Transform parent, string name, string text, float size = UIStyle.BODY_SIZE, TextAnchor align = TextAnchor.MiddleLeft,
        bool localized = true, Color? color = null, string? font = null)
    {
        var rt = Node(name, parent);
        var t = rt.sceneObject.AddComponent<Text>();
        // With localized on, this shows the key itself until the localisation component replaces
        // it.
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = color ?? UIStyle.textPrimary;
        t.fontName = font;
        t.shrinkToFit = true;
        // The lower limit for shrinking must not exceed the normal size: a 26 label may shrink to
        // 12, while a 10 label keeps 10 as its minimum.
        t.minFontSize = MathF.Min(size, 12f);
        if (localized)
        {
            var l = rt.sceneObject.AddComponent<UILocalizedText>();
            l._key = text;
            // An explicit font is registered for each language offered at this moment, so that a
            // language change keeps it. A language offered later has no entry in this label's
            // list. Without a font the list stays as the component made it.
            if (font != null) foreach (var lang in LocalizationManager.offeredLanguages) l.fonts.Add(new LanguageAndFont(lang, font));
        }
        return t;
    }

    /// <summary>A number in the bold numeral face, with a thin outline so it reads over the court.</summary>
    public static Text Numeral(Transform parent, string name, string text, float size = UIStyle.NUMERAL_SIZE, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        // Localisation is off, so no component holds a key for this text, and a field can write
        // numbers straight into it without having them replaced.
        var t = Label(parent, name, text, size, align, localized: false, color: color, font: UIStyle.NUMERAL_FONT);
        t.outlineWidth = UIStyle.OUTLINE;
        t.outlineColor = new Color(0, 0, 0, 0.6f);
        return t;
    }

    /// <summary>A slanted button with a localised caption. <paramref name="primary"/> is gold, otherwise navy.</summary>
    public static Button Button(Transform parent, string name, string key, Action? onClick = null, bool primary = true, float slant = UIStyle.SLANT)
    {
        // The primary flag picks three colours that belong together: the face here, the top of its
        // gradient, and the caption colour further down. Change them as a set, or the caption may
        // become hard to read.
        var bg = Panel(parent, name, primary ? UIStyle.accent : UIStyle.panelLight, slant: slant);
        bg.gradientTop = primary ? UIStyle.Hex(0xFFD85A) : UIStyle.Hex(0x22396A);
        bg.raycastTarget = true;
        var b = bg.sceneObject.AddComponent<Button>();
        b.targetGraphic = bg;
        // The gold or navy lives in the panel itself, so this block holds just white and
        // near-neutral shades, and the same block serves both kinds of button.
        b.colors = new ColorBlock
        {
            normalColor = Color.white,
            highlightedColor = new Color(1.08f, 1.08f, 1.08f),
            pressedColor = new Color(0.78f, 0.78f, 0.78f),
            selectedColor = Color.white,
            disabledColor = new Color(0.62f, 0.62f, 0.68f, 0.75f),
        };
        // The caption is localised, so a button that shows a bare symbol has to pass through
        // MakeSymbol afterwards to drop the key.
        var label = Label(bg.transform, "Label", key, UIStyle.BODY_SIZE, TextAnchor.MiddleCenter, color: primary ? UIStyle.textOnAccent : UIStyle.textPrimary);
        label.rectTransform.Stretch(12, 4, 12, 4);
        if (onClick != null) b.onClick.AddListener(onClick);
        // A starting size only; the stat and colour rows override it by calling Place on the
        // finished button.
        bg.rectTransform.sizeDelta = new Vector2(220f, UIStyle.BUTTON_HEIGHT);
        return b;
    }

    /// <summary>A square check box; the gold check shows while on.</summary>
    public static Toggle CheckBox(Transform parent, string name, bool isOn = false)
    {
        var box = Panel(parent, name, UIStyle.barBack, radius: 6f);
        box.raycastTarget = true;
        box.rectTransform.sizeDelta = new Vector2(40f, 40f);
        var check = Panel(box.transform, "Check", UIStyle.accent, radius: 4f);
        check.rectTransform.Stretch(8, 8, 8, 8);
        // The toggle sits on the box, not on the check, because the check is its graphic and comes
        // and goes with the state while the box must stay to be pressed.
        var t = box.sceneObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        t.graphic = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A horizontal slider: a dark track, a gold fill and a round white knob.</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0.5f)
    {
        var track = Panel(parent, name, UIStyle.barBack, radius: 7f);
        // The track is the part that receives the pointer; fill and knob keep the panel default
        // and let presses through to it.
        track.raycastTarget = true;
        track.rectTransform.sizeDelta = new Vector2(300f, 14f);
        var fillArea = Node("Fill Area", track.transform).Stretch();
        var fill = Panel(fillArea.transform, "Fill", UIStyle.accent, radius: 7f);
        var handleArea = Node("Handle Area", track.transform).Stretch();
        var handle = Panel(handleArea.transform, "Handle", UIStyle.textPrimary, radius: 14f);
        // Radius 14 is half the knob's width of 28. The height given here is 14, which becomes 28,
        // and so a circle, when the knob is stretched over a track 14 high (14 + 14). Changing the
        // track's height therefore also changes the knob's shape.
        handle.rectTransform.sizeDelta = new Vector2(28f, 14f);
        var s = track.sceneObject.AddComponent<Slider>();
        s.targetGraphic = handle;
        s.fillRect = fill.rectTransform;
        s.handleRect = handle.rectTransform;
        // The range goes in before the value, so that the value is measured against the caller's
        // limits and not the ones the component starts with.
        s.minValue = min;
        s.maxValue = max;
        // The starting value is set without raising the change event, as it is not a choice made
        // by the player.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A one-line text entry with a localised placeholder.</summary>
    public static InputField TextEntry(Transform parent, string name, string placeholderKey, int limit = 16)
    {
        var bg = Panel(parent, name, UIStyle.barBack, radius: 6f);
        bg.raycastTarget = true;
        bg.rectTransform.sizeDelta = new Vector2(320f, 48f);
        // Typed text must stay as entered, so this label carries no key, whereas the placeholder
        // below does and follows the language.
        var text = Label(bg.transform, "Text", "", UIStyle.BODY_SIZE, localized: false);
        // Label turns shrinking on; it is turned off again here so that the letters keep their
        // size as the entry grows longer. The placeholder still shrinks, since a translation may
        // be too long.
        text.shrinkToFit = false;
        text.rectTransform.Stretch(14, 4, 14, 4);
        var ph = Label(bg.transform, "Placeholder", placeholderKey, UIStyle.BODY_SIZE, color: UIStyle.textSecondary);
        // The same insets as the typed text, so the first letter appears where the placeholder
        // began.
        ph.rectTransform.Stretch(14, 4, 14, 4);
        var f = bg.sceneObject.AddComponent<InputField>();
        f.targetGraphic = bg;
        f.textComponent = text;
        f.placeholder = ph;
        f.characterLimit = limit;
        return f;
    }

    /// <summary>A vertical scroll list: returns the list; add rows under its <see cref="ScrollRect.content"/>.</summary>
    public static ScrollRect ScrollList(Transform parent, string name, float spacing = UIStyle.SPACING)
    {
        var rt = Node(name, parent);
        // The image is added directly and not through Panel, which would switch raycastTarget off;
        // here it keeps the component's default.
        var bg = rt.sceneObject.AddComponent<Image>();
        bg.color = new Color(0, 0, 0, 0.18f);
        bg.cornerRadius = UIStyle.RADIUS;
        var sr = rt.sceneObject.AddComponent<ScrollRect>();
        // Clips the rows to the list's own rectangle. The same rectangle serves as the viewport
        // below, so what is scrolled and what is cut off agree.
        rt.sceneObject.AddComponent<RectMask2D>();
        var content = Node("Content", rt.transform);
        // Anchored to the top edge across the full width, with the pivot at the top: added rows
        // make the content grow downwards while its top stays put. A sizeDelta of 0 in x means
        // exactly the viewport's width; the height starts at 0 and is left to the layout group and
        // the fitter.
        content.anchorMin = new Vector2(0f, 1f);
        content.anchorMax = new Vector2(1f, 1f);
        content.pivot = new Vector2(0.5f, 1f);
        content.sizeDelta = new Vector2(0f, 0f);
        var g = content.sceneObject.AddComponent<VerticalLayoutGroup>();
        g.spacing = spacing;
        g.padding = new Padding(8f);
        content.sceneObject.AddComponent<ContentSizeFitter>();
        sr.content = content;
        sr.viewport = rt;
        return sr;
    }

    /// <summary>A row height for rows placed by a layout group.</summary>
    public static void Height(Component c, float h)
    {
        // An existing LayoutElement is reused, so the height can be set again later: StatTemplate
        // does this to replace the standard height given by RowBase.
        var le = c.GetComponent<LayoutElement>() ?? c.AddComponent<LayoutElement>();
        le.preferredHeight = h;
        var rt = c.GetComponent<RectTransform>();
        // The rectangle gets the same height, so the row also measures right where no layout group
        // reads the preferred height. The width is left as it was.
        if (rt != null) rt.sizeDelta = new Vector2(rt.sizeDelta.X, h);
    }

    // ---- the rows of the form widgets (templates are built hidden) ----

    static Image RowBase(Transform parent, string name, Color color)
    {
        var bg = Panel(parent, name, color, radius: 6f);
        // The row's whole background takes the pointer, so a press beside the label or the value
        // still lands on the row.
        bg.raycastTarget = true;
        Height(bg, UIStyle.ROW_HEIGHT);
        return bg;
    }

    /// <summary>
    /// The right inset keeps a long caption clear of the parts on the right. The default 260 suits
    /// a value box that ends 12 from the edge and is 220 wide: it begins 232 from the edge, leaving
    /// a gap of 28. A wider box needs a larger inset.
    /// </summary>
    static UILocalizedText RowLabel(Transform row, float rightInset = 260f)
    {
        var t = Label(row, "Label", "", UIStyle.BODY_SIZE);
        t.rectTransform.Stretch(UIStyle.PADDING, 0, rightInset, 0);
        // The result cannot be null here, because Label adds the localisation component unless
        // localized is false.
        return t.GetComponent<UILocalizedText>()!;
    }

    /// <summary>
    /// Shared wiring for the fields that are a UIFormRow: folder, selection, number and toggle. The
    /// stat, colour and slider templates assign their parts themselves, so a change made here does
    /// not reach them.
    /// </summary>
    static void SetupRow(UIFormRow r, Image bg, UILocalizedText label)
    {
        r.bg = bg;
        r.label = label;
        r.pressedColor = UIStyle.rowPressed;
        r.targetGraphic = bg;
        r.colors = ColorBlock.plain;
    }

    /// <summary>A heading row with an open and a closed arrow.</summary>
    public static UIFolderField FolderTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Folder Template", UIStyle.heading);
        var bar = Panel(bg.transform, "Bar", UIStyle.accent, radius: 2f);
        bar.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(6f, 34f), new Vector2(0f, 0.5f));
        var label = RowLabel(bg.transform, 80f);
        // The Text is reached through the localisation component, so that component must already
        // know its text at this point; a null reference or another text type would throw in these
        // lines.
        label.text!.text = "";
        ((Text)label.text).fontSize = UIStyle.HEADING_SIZE;
        ((Text)label.text).color = UIStyle.accent;
        // Both arrows share one spot and both are left switched on here; the field receives them
        // as iconOpened and iconClosed to show the one that fits. They are not localised, so the
        // symbols are not looked up as keys.
        var opened = Label(bg.transform, "Opened", "▼", 20f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent, font: UIStyle.NUMERAL_FONT);
        opened.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(40f, 40f), new Vector2(0.5f, 0.5f));
        var closed = Label(bg.transform, "Closed", "▶", 20f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.textSecondary, font: UIStyle.NUMERAL_FONT);
        closed.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-36f, 0f), new Vector2(40f, 40f), new Vector2(0.5f, 0.5f));
        var f = bg.sceneObject.AddComponent<UIFolderField>();
        SetupRow(f, bg, label);
        f.iconOpened = opened.sceneObject;
        f.iconClosed = closed.sceneObject;
        // Hidden as the last step, after the parts are wired; a row copied from the template has
        // to be switched on to be seen.
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>
    /// Returns the text inside the box, not the box. The text comes with a localisation component,
    /// which a caller that writes its own values must remove.
    /// </summary>
    static Text ValueBox(Transform row, string name, float width = 220f)
    {
        var box = Panel(row, name + " Box", UIStyle.barBack, radius: 6f);
        box.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(width, 40f), new Vector2(1f, 0.5f));
        var t = Label(box.transform, name, "", UIStyle.BODY_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        t.rectTransform.Stretch(8, 0, 8, 0);
        return t;
    }

    /// <summary>A choice row: the label on the left, the chosen entry in a box on the right (a picture and/or a text).</summary>
    public static UISelectionField SelectionTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Selection Template", UIStyle.row);
        var label = RowLabel(bg.transform);
        var box = Panel(bg.transform, "Value Box", UIStyle.barBack, radius: 6f);
        box.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(220f, 40f), new Vector2(1f, 0.5f));
        // One entry of the choice, filling the box. It holds both a picture and a text so that the
        // same entry can present either or both.
        var item = Node("Item", box.transform).Stretch();
        var img = item.sceneObject.AddComponent<Image>();
        img.raycastTarget = false;
        var pic = Node("Image", item.transform);
        pic.Place(new Vector2(0f, 0.5f), new Vector2(8f, 0f), new Vector2(32f, 32f), new Vector2(0f, 0.5f));
        var picImage = pic.sceneObject.AddComponent<Image>();
        picImage.raycastTarget = false;
        picImage.preserveAspect = true;
        // Picture and text both start switched off, and the entry's own background image is
        // disabled, so an entry that has not been filled shows nothing.
        pic.sceneObject.SetActive(false);
        img.enabled = false;
        var text = Label(item.transform, "Text", "", UIStyle.BODY_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        // The text spans the whole box less 8 on each side, so it is centred on the box and not on
        // the space beside the picture, which takes up 8 to 40 from the left.
        text.rectTransform.Stretch(8, 0, 8, 0);
        text.sceneObject.SetActive(false);
        var entry = item.sceneObject.AddComponent<UISelectionFieldItem>();
        entry.image = picImage;
        entry.text = text.GetComponent<UILocalizedText>();
        var f = bg.sceneObject.AddComponent<UISelectionField>();
        SetupRow(f, bg, label);
        // The field gets the entry as the pattern for its choices, which makes it a template
        // within the template.
        f.itemOriginal = entry;
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>A number row: the label, then the value shown through a format key.</summary>
    public static UISelectionIntField IntTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Int Template", UIStyle.row);
        var label = RowLabel(bg.transform);
        var value = ValueBox(bg.transform, "Value");
        var loc = value.GetComponent<UILocalizedText>();
        // The box's text came with a component that writes a translated key. It is removed so that
        // it does not compete with the number component added next for the same Text.
        if (loc != null) SceneObject.Destroy(loc);
        var intText = value.sceneObject.AddComponent<UILocalizedIntText>();
        var f = bg.sceneObject.AddComponent<UISelectionIntField>();
        SetupRow(f, bg, label);
        f.valueText = intText;
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>An on/off row: the label and a switch that shows ON in gold or OFF in grey.</summary>
    public static UIToggleField ToggleTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Toggle Template", UIStyle.row);
        var label = RowLabel(bg.transform, 120f);
        // The switch is two complete faces stacked in one track, not a knob that moves: the gold
        // face has its knob on the right, the grey one on the left. The field is given both and
        // shows one by state. The track is 76 by 34 and the faces are inset by 3, so each is 70 by
        // 28, and radius 14 rounds its ends fully.
        var track = Panel(bg.transform, "Switch", UIStyle.barBack, radius: 16f);
        track.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(76f, 34f), new Vector2(1f, 0.5f));
        var on = Panel(track.transform, "Checked", UIStyle.accent, radius: 14f);
        on.rectTransform.Stretch(3, 3, 3, 3);
        var knobOn = Panel(on.transform, "Knob", UIStyle.textPrimary, radius: 13f);
        knobOn.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-2f, 0f), new Vector2(26f, 26f), new Vector2(1f, 0.5f));
        var off = Panel(track.transform, "Unchecked", UIStyle.Hex(0x3A4763), radius: 14f);
        off.rectTransform.Stretch(3, 3, 3, 3);
        var knobOff = Panel(off.transform, "Knob", UIStyle.textSecondary, radius: 13f);
        knobOff.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(2f, 0f), new Vector2(26f, 26f), new Vector2(0f, 0.5f));
        var f = bg.sceneObject.AddComponent<UIToggleField>();
        SetupRow(f, bg, label);
        f.imageChecked = on.sceneObject;
        f.imageUnchecked = off.sceneObject;
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>Where a rating row puts its parts: label, value, bar (from its left edge to its right margin) and buttons.</summary>
    public readonly record struct StatRowLayout(float rowHeight, float labelSize, float labelX, float labelWidth, float valueSize,
        float valueX, float valueWidth, float barX, float barRight, float barHeight, float downX, float upX, float buttonHeight,
        float symbolSize);

    /// <summary>The options pages' rating row.</summary>
    public static readonly StatRowLayout STAT_ROW = new(UIStyle.ROW_HEIGHT, UIStyle.BODY_SIZE, UIStyle.PADDING, 190f, 26f, 210f, 64f,
        290f, 130f, 14f, -68f, -12f, 40f, 28f);

    /// <summary>A rating row: label, value, a bar, and down and up buttons.</summary>
    public static UIStatField StatTemplate(Transform parent) => StatTemplate(parent, STAT_ROW);

    /// <summary>A rating row laid out by <paramref name="m"/>, switched off (a template to copy).</summary>
    public static UIStatField StatTemplate(Transform parent, in StatRowLayout m)
    {
        var bg = RowBase(parent, "Stat Template", UIStyle.row);
        // Replaces the height RowBase has just set, since the layout may ask for a different one.
        Height(bg, m.rowHeight);
        var label = Label(bg.transform, "Label", "", m.labelSize);
        label.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(m.labelX, 0f), new Vector2(m.labelWidth, 40f), new Vector2(0f, 0.5f));
        var value = Numeral(bg.transform, "Value", "0", m.valueSize, TextAnchor.MiddleRight, UIStyle.accent);
        value.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(m.valueX, 0f), new Vector2(m.valueWidth, 40f), new Vector2(0f, 0.5f));
        var barBack = Panel(bg.transform, "Bar", UIStyle.barBack, radius: 5f);
        barBack.rectTransform.anchorMin = new Vector2(0f, 0.5f);
        barBack.rectTransform.anchorMax = new Vector2(1f, 0.5f);
        barBack.rectTransform.pivot = new Vector2(0f, 0.5f);
        barBack.rectTransform.anchoredPosition = new Vector2(m.barX, 0f);
        // The anchors span the row's full width, so x is the difference from that width. With
        // STAT_ROW it is -290 - 130 = -420: in a row 800 wide the bar is 380 wide and runs from
        // 290 to 670, which is 130 short of the right edge. The bar thus follows the row's width,
        // and a row of 420 or less leaves no room for it.
        barBack.rectTransform.sizeDelta = new Vector2(-m.barX - m.barRight, m.barHeight);
        var bar = Panel(barBack.transform, "Fill", UIStyle.accent, radius: 0f);
        bar.gradientTop = UIStyle.Hex(0xFFE07A);
        bar.rectTransform.Stretch();
        // The fill covers the whole track and is revealed from one side by its fill amount, so a
        // rating changes the image and not the rectangle.
        bar.type = ImageType.Filled;
        bar.fillMethod = FillMethod.Horizontal;
        var down = Button(bg.transform, "Down", "−", primary: false, slant: 0f);
        // Measured from the right edge with STAT_ROW, the up button covers 12 to 60 and this one
        // 68 to 116. The bar's margin of 130 leaves 14 between them; wider buttons need a larger
        // barRight.
        down.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(m.downX, 0f), new Vector2(48f, m.buttonHeight), new Vector2(1f, 0.5f));
        MakeSymbol(down, "−", m.symbolSize);
        var up = Button(bg.transform, "Up", "+", primary: true, slant: 0f);
        up.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(m.upX, 0f), new Vector2(48f, m.buttonHeight), new Vector2(1f, 0.5f));
        MakeSymbol(up, "+", m.symbolSize);
        var f = bg.sceneObject.AddComponent<UIStatField>();
        f.labelText = label.GetComponent<UILocalizedText>();
        f.valueText = value;
        f.valueBar = bar;
        f.upButton = up;
        f.downButton = down;
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>
    /// Turns a captioned button into a symbol button: the localisation component goes, so no
    /// language change rewrites the sign, and the numeral font replaces the text font. A null
    /// symbol keeps the caption the button already has, as the colour row does. A button without a
    /// text is left untouched.
    /// </summary>
    static void MakeSymbol(Button b, string? symbol = null, float size = 28f)
    {
        var t = b.GetComponentInChildren<Text>(includeInactive: true);
        if (t == null) return;
        var loc = t.GetComponent<UILocalizedText>();
        if (loc != null) SceneObject.Destroy(loc);
        if (symbol != null) t.text = symbol;
        t.fontName = UIStyle.NUMERAL_FONT;
        // Shrinking stays on from Label, so this is the largest size the symbol takes, not a fixed
        // one.
        t.fontSize = size;
    }

    /// <summary>A colour picker row: label, previous and next buttons around a swatch.</summary>
    public static UIColorField ColorTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Color Template", UIStyle.row);
        var label = Label(bg.transform, "Label", "", UIStyle.BODY_SIZE);
        // Going from the right edge, next covers 12 to 60, the swatch 68 to 168 and prev 176 to
        // 224, with gaps of 8. The label stops at 260, so moving or widening a part means checking
        // its neighbours.
        label.rectTransform.Stretch(UIStyle.PADDING, 0, 260, 0);
        var prev = Button(bg.transform, "Prev", "◀", primary: false, slant: 0f);
        prev.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-176f, 0f), new Vector2(48f, 40f), new Vector2(1f, 0.5f));
        MakeSymbol(prev);
        var swatch = Panel(bg.transform, "Swatch", Color.white, radius: 6f);
        swatch.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-68f, 0f), new Vector2(100f, 40f), new Vector2(1f, 0.5f));
        var next = Button(bg.transform, "Next", "▶", primary: false, slant: 0f);
        next.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(48f, 40f), new Vector2(1f, 0.5f));
        MakeSymbol(next);
        var f = bg.sceneObject.AddComponent<UIColorField>();
        f.label = label.GetComponent<UILocalizedText>();
        f.image = swatch;
        f.prevButton = prev;
        f.nextButton = next;
        bg.sceneObject.SetActive(false);
        return f;
    }

    /// <summary>A slider row: label, slider and its value with two decimals.</summary>
    public static UIFloatField FloatTemplate(Transform parent)
    {
        var bg = RowBase(parent, "Float Template", UIStyle.row);
        var label = Label(bg.transform, "Label", "", UIStyle.BODY_SIZE);
        label.rectTransform.Stretch(UIStyle.PADDING, 0, 380, 0);
        var s = Slider(bg.transform, "Slider");
        // Narrows the slider from its default 300 to 260 but keeps the height of 14 that the
        // knob's shape relies on. It covers 100 to 360 from the right edge, between the value,
        // which ends at 88, and the label, which stops at 380.
        s.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-100f, 0f), new Vector2(260f, 14f), new Vector2(1f, 0.5f));
        var value = Numeral(bg.transform, "Value", "0.00", 22f, TextAnchor.MiddleRight, UIStyle.accent);
        value.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(76f, 40f), new Vector2(1f, 0.5f));
        var f = bg.sceneObject.AddComponent<UIFloatField>();
        f.label = label.GetComponent<UILocalizedText>();
        f.slider = s;
        f.text = value;
        bg.sceneObject.SetActive(false);
        return f;
    }
}
