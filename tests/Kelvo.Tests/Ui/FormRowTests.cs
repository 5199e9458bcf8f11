/*
 * Checks the rows that option and editor pages are built from: choices, numbers, toggles, ratings,
 * colours, headings, sliders and bound toggles, plus the flashing text effect. Row tests make a
 * template under a shared list, add rows from it through the row type's static Add method, then
 * drive the row by its handlers or by simulated input. Much of what they pin down is when a row
 * reports: user actions reach the callback, while initial states and some direct writes stay
 * silent. Localized captions need the manager that the constructor installs, and several checks
 * run a frame first so that texts are filled in.
 */
using System.Numerics;
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.Ui;

public class FormRowTests : UiFixture
{
    /// <summary>
    /// Parent of the templates and rows in these tests; it is stretched over the canvas.
    /// </summary>
    readonly Transform list;

    /// <summary>
    /// Runs before each test, after the base fixture's constructor. The manager is installed before
    /// the closing frame, so it is already in the world when a test adds its first localized row.
    /// </summary>
    public FormRowTests()
    {
        var canvas = Canvas.Create("ui");
        list = RectTransform.Create("list", canvas.transform).Stretch().transform;
        NewLocalization();
        Frame();
    }

    /// <summary>
    /// Installs a manager with a small table held in memory, so expected texts depend on these two
    /// entries and not on the shipped translations. "{0} MIN" is a format key: the number row puts
    /// its value in place of {0}.
    /// </summary>
    static void NewLocalization()
    {
        SceneObject.Build("Localization", o =>
        {
            var m = o.AddComponent<LocalizationManager>();
            m.csvPath = "";
            m.csvAsset = new TextAsset { name = "t", text = "KEY,English,Korean\n{0} MIN,{0} MIN,{0}분\nSFX,SFX,효과음\n" };
        });
    }

    /// <summary>
    /// A missing label or text component reads as "", so a comparison fails on the text rather than
    /// with a null reference.
    /// </summary>
    static string Shown(UILocalizedText? t) => t?.text?.text ?? "";

    [Fact]
    public void Choice_row_cycles_round_to_the_first_entry_and_reports_its_value()
    {
        // The template stays inactive and only serves to make rows; the row added from it is
        // active.
        var t = UIKit.SelectionTemplate(list);
        var row = UISelectionField.AddField(t, "CAMERA", -1);
        Assert.True(row.sceneObject.activeSelf);
        Assert.False(t.sceneObject.activeSelf);
        foreach (var v in new[] { "TOP", "ACTION", "SIDE" }) row.AddItem().Text(v).value = v;
        row.selected = 2;
        var seen = new List<object?>();
        row.onSelectionChanged.AddListener(seen.Add);
        Assert.Empty(seen); // writing selected reports nothing
        Assert.True(row.items[2].sceneObject.activeSelf);

        // The step is taken modulo the entry count: from index 2 of three entries it goes to 0.
        // The callback gets the entry's value, and just the selected entry's object stays active.
        row.OnClick();
        Assert.Equal(new object?[] { "TOP" }, seen);
        Assert.Equal(0, row.selected);
        Assert.True(row.items[0].sceneObject.activeSelf);
        Assert.False(row.items[1].sceneObject.activeSelf || row.items[2].sceneObject.activeSelf);

        var empty = UISelectionField.AddField(t, "EMPTY", -1);
        empty.OnClick(); // a row without entries ignores clicks
        Assert.Equal(-1, empty.selected);
    }

    [Fact]
    public void Text_choice_row_selects_the_current_text_and_hands_texts_to_its_callback()
    {
        var t = UIKit.SelectionTemplate(list);
        string? got = null;
        // The current text is looked up among the choices: "SIDE" is at index 2, so one click
        // moves to index 3, "RETRO".
        var row = UISelectionField.AddTextField(t, "CAMERA", "SIDE", new[] { "TOP", "ACTION", "SIDE", "RETRO" }, s => got = s);
        Assert.Equal(2, row.selected);
        Assert.Equal("SIDE", Shown(row.items[2].text));
        row.OnClick();
        Assert.Equal("RETRO", got);

        // A text that is not in the list gives index -1 and shows no entry. The next click then
        // lands on index 0, so the row recovers by itself.
        var none = UISelectionField.AddTextField(t, "CAMERA", "NOPE", new[] { "TOP", "ACTION" }, s => got = s);
        Assert.Equal(-1, none.selected);
        Assert.All(none.items, i => Assert.False(i.sceneObject.activeSelf));
        none.OnClick();
        Assert.Equal("TOP", got);
    }

    [Fact]
    public void Number_row_shows_the_format_and_steps_through_its_values()
    {
        var t = UIKit.IntTemplate(list);
        var seen = new List<int>();
        // The initial 5 is the fourth of five values. Four clicks therefore report 10, wrap to 1,
        // then give 2 and 3.
        var row = UISelectionIntField.AddIntField(t, "QUATER", "{0} MIN", new[] { 1, 2, 3, 5, 10 }, 5, seen.Add);
        Frame();
        Assert.Equal("5 MIN", row.valueText!.text!.text);
        for (int i = 0; i < 4; i++) row.OnClick();
        Assert.Equal(new[] { 10, 1, 2, 3 }, seen);
        Assert.Equal("3 MIN", row.valueText.text!.text);
        // No frame is run after the switch: the row must rewrite its formatted number as soon as
        // the language changes.
        LocalizationManager.Instance!.language = Language.Korean;
        Assert.Equal("3분", row.valueText.text!.text);

        var other = UISelectionIntField.AddIntField(t, "QUATER", "{0} MIN", new[] { 1, 2 }, 7, null);
        Frame();
        Assert.Equal("", other.valueText!.text!.text); // not among the values: no number until clicked
        // With 7 not among the values, the first click selects the first one. The Korean form
        // appears because the language was switched above.
        other.OnClick();
        Assert.Equal("1분", other.valueText.text!.text);
    }

    [Fact]
    public void On_off_row_reports_clicks_but_not_its_initial_state()
    {
        var t = UIKit.ToggleTemplate(list);
        var seen = new List<bool>();
        var row = UIToggleField.AddToggleField(t, "SFX", true, seen.Add);
        Assert.Empty(seen);
        Assert.True(row.imageChecked!.activeSelf);
        Assert.False(row.imageUnchecked!.activeSelf);
        // The first click turns the row off and reports false. SetChecked with false as its second
        // argument turns it on again silently, so the second click reports false too; a report
        // from SetChecked would add a true between them.
        row.OnClick();
        row.SetChecked(true, false);
        row.OnClick();
        Assert.Equal(new[] { false, false }, seen);
        Assert.False(row.GetChecked());
        Frame();
        Assert.Equal("SFX", Shown(row.label));
    }

    [Fact]
    public void A_row_is_pressed_and_clicked_by_the_pointer_and_activated_by_return()
    {
        var t = UIKit.ToggleTemplate(list);
        var row = UIToggleField.AddToggleField(t, "SFX", false, null);
        // The row gets a fixed place and size so that the pointer position used below, (200, 120),
        // falls inside it.
        row.GetComponent<RectTransform>()!.Place(new Vector2(0f, 0f), new Vector2(100f, 100f), new Vector2(400f, 56f), Vector2.Zero);
        Frame();
        var normal = row.bg!.color;
        // Pressing changes just the colour; releasing over the row restores it and counts as the
        // click. Each pointer change needs its own frame to be noticed.
        Input.Pointer(0, new Vector2(200, 120), true); Frame();
        Assert.Equal(row.pressedColor, row.bg.color);
        Input.Pointer(0, new Vector2(200, 120), false); Frame();
        Assert.Equal(normal, row.bg.color);
        Assert.True(row.isChecked);

        // Return acts on the selected row, and the test also turns on navigationShown before the
        // key is tapped. The row was checked by the pointer, so activating it clears it.
        row.Select();
        EventSystem.current!.navigationShown = true;
        Tap(Key.Enter);
        Assert.False(row.isChecked);
    }

    [Fact]
    public void Rating_row_enables_its_buttons_by_the_range_and_only_reports_presses()
    {
        var t = UIKit.StatTemplate(list);
        var row = UIStatField.AddStatField(t);
        UIStatField? up = null, down = null;
        // The range is 170 to 220, and the bar fills by (value - 170) / 50: 1 at the top, 0 at the
        // bottom. At either end the button that would leave the range is disabled.
        row.Init("HEIGHT", 170, 220, r => up = r, r => down = r);
        row.UpdateUI(220);
        Assert.False(row.upButton!.interactable);
        Assert.True(row.downButton!.interactable);
        Assert.Equal(1f, row.valueBar!.fillAmount);
        Assert.Equal("220", row.valueText!.text);
        row.UpdateUI(170);
        Assert.True(row.upButton.interactable);
        Assert.False(row.downButton.interactable);
        Assert.Equal(0f, row.valueBar.fillAmount);

        // A press hands the row itself to the callback and leaves the value at 170. Whoever owns
        // the row has to change the value and call UpdateUI.
        row.upButton.onClick.Invoke();
        Assert.Same(row, up);
        Assert.Equal(170, row.GetValue()); // the owner changes the value
        row.OnDownButton();
        Assert.Same(row, down);
    }

    [Fact]
    public void Colour_picker_snaps_to_its_palette_and_wraps_both_ways()
    {
        var t = UIKit.ColorTemplate(list);
        var palette = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) };
        var row = UIColorField.AddColorField(t, "HOME COLOR", palette);
        var seen = new List<Color>();
        row.colorChanged.AddListener(seen.Add);
        // The written colour is a little off pure green and has a different alpha. The row
        // replaces it with the palette entry at index 1, and the listener gets that entry, not the
        // colour written.
        row.color = new Color(0.005f, 0.995f, 0.004f, 0.2f);
        Assert.Equal(1, row.index);
        Assert.Equal(new Color(0, 1, 0), seen[^1]);
        Assert.Equal(new Color(0, 1, 0), row.image!.color);
        // From index 1, two steps forward go to 2 and wrap to 0; one step back wraps from 0 to 2.
        row.OnNextButton(); row.OnNextButton();
        Assert.Equal(0, row.index);
        row.OnPrevButton();
        Assert.Equal(2, row.index);
        Assert.Equal(new Color(0, 0, 1), seen[^1]);
        // Channels may differ by about 0.01: 0.009 passes and 0.011 does not. Alpha is ignored, as
        // the first pair differs fully in it.
        Assert.True(UIColorField.IsSameColor(new Color(0.5f, 0.5f, 0.5f, 1f), new Color(0.509f, 0.5f, 0.491f, 0f)));
        Assert.False(UIColorField.IsSameColor(new Color(0.5f, 0.5f, 0.5f), new Color(0.511f, 0.5f, 0.5f)));
    }

    [Fact]
    public void Collapsing_a_heading_hides_its_rows_and_opening_shows_them()
    {
        var folderT = UIKit.FolderTemplate(list);
        var toggleT = UIKit.ToggleTemplate(list);
        var heading = UIFolderField.AddFolderField(folderT, "AUDIO");
        var a = UIToggleField.AddToggleField(toggleT, "BGM", true, null);
        var b = UIToggleField.AddToggleField(toggleT, "SFX", true, null);
        // Rows belong to a heading only through AddItem; they are created under the same list, not
        // under the heading.
        heading.AddItem(a.sceneObject);
        heading.AddItem(b.sceneObject);
        int clicks = 0;
        heading.onClick.AddListener(() => clicks++);
        // A heading starts opened, so the first click closes it. The listener is called for
        // closing and opening alike, which makes two clicks.
        heading.OnClick();
        Assert.False(heading.opened);
        Assert.False(a.sceneObject.activeSelf || b.sceneObject.activeSelf);
        Assert.True(heading.iconClosed!.activeSelf && !heading.iconOpened!.activeSelf);
        heading.OnClick();
        Assert.True(a.sceneObject.activeSelf && b.sceneObject.activeSelf);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Slider_row_reports_its_name_and_value_and_shows_two_decimals()
    {
        var t = UIKit.FloatTemplate(list);
        var row = UIFloatField.AddFloatField(t, "autoSelectDistance", "AUTO SELECT DISTANCE", 0f, 10f, 2f);
        var seen = new List<(string, float)>();
        row.valueChanged.AddListener((n, v) => seen.Add((n, v)));
        // Writing the row's value and moving its slider each report once. Exactly two entries also
        // show that the first write, which has to move the slider, is not reported a second time.
        row.value = 3.5f;
        row.slider!.value = 7.25f;
        Assert.Equal(new[] { ("autoSelectDistance", 3.5f), ("autoSelectDistance", 7.25f) }, seen);
        Assert.Equal("7.25", row.text!.text);
    }

    [Fact]
    public void Text_flash_blinks_for_its_duration_and_ends_in_its_own_colour()
    {
        var label = UIKit.Label(list, "flash", "GOOD TOUCH", localized: false);
        label.color = new Color(1f, 0.8f, 0f);
        var effect = label.sceneObject.AddComponent<UITextFlashEffect>();
        effect.flashColor = Color.white;
        Frame();
        int flashes = 0;
        bool wasWhite = false;
        effect.StartFlash(1f);
        // Counts changes into white rather than white frames, since one flash can last several
        // frames. The loop has to outlast the one-second flash, because the label's own colour is
        // checked after it.
        for (int i = 0; i < 90; i++)
        {
            bool white = label.color == Color.white;
            if (white && !wasWhite) flashes++;
            wasWhite = white;
            Frame();
        }
        Assert.InRange(flashes, 5, 6);
        Assert.Equal(new Color(1f, 0.8f, 0f), label.color);
    }

    [Fact]
    public void Bound_toggle_reads_its_getter_when_shown_and_calls_its_setter()
    {
        var o = RectTransform.Create("fps", list);
        var label = UIKit.Label(o.transform, "Label", "", localized: false);
        var box = UIKit.CheckBox(o.transform, "Toggle");
        int oldCalls = 0;
        box.onValueChanged.AddListener(_ => oldCalls++);
        var prop = o.sceneObject.AddComponent<UIToggleProperty>();
        prop.text = label;
        prop.toggle = box;
        bool setting = true;
        // Bind sets the caption, reads the getter for the first state and replaces the listeners
        // already on the box.
        prop.Bind("FPS", () => setting, v => setting = v);
        Assert.Equal("FPS", label.text);
        Assert.True(box.isOn);
        box.isOn = false;
        Assert.False(setting);
        Assert.Equal(0, oldCalls); // the earlier listener was removed
        // Changing the setting from outside does not move the box by itself; the getter is read
        // again when the object is switched off and on.
        setting = true;
        o.sceneObject.SetActive(false);
        o.sceneObject.SetActive(true);
        Assert.True(box.isOn);
    }
}
