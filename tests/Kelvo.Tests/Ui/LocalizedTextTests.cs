/*
 * Exercises localized labels end to end: a scene object gets a display component and then a
 * localized one, a world step lets the label take up its key, and later language or key writes
 * must reach the display without a further step. The nested Label plays the text widget and keeps
 * the text and font it is handed. Tests that need translations create the manager before building
 * labels.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Localization;

public class LocalizedTextTests : LocalizationFixture
{
    sealed class Label : Component, ITextDisplay, IFontNameDisplay
    {
        public string text { get; set; } = "";
        public string? fontName { get; set; }
    }

    /// <summary>
    /// Adds the display first and runs configure inside the build callback, so the authored text
    /// and the per-label settings are in place before the world is first stepped. The
    /// null-forgiving return relies on Build having run the callback before it returns.
    /// </summary>
    static (Label label, T localized) NewLabel<T>(string authored, Action<T>? configure = null, Transform? parent = null) where T : LocalizedLabel, new()
    {
        Label? label = null;
        T? localized = null;
        SceneObject.Build("label", o =>
        {
            label = o.AddComponent<Label>();
            label.text = authored;
            localized = o.AddComponent<T>();
            configure?.Invoke(localized);
        }, parent);
        return (label!, localized!);
    }

    [Fact]
    public void An_authored_text_becomes_the_key_and_follows_every_language_change()
    {
        var m = NewManager(TABLE, new List<LanguageAndFont> { new(Language.English, "latin"), new(Language.Korean, "hangul") });
        var (label, localized) = NewLabel<UILocalizedText>("OPTIONS");
        World.Step(0.02f);
        Assert.Equal("OPTIONS", label.text);
        Assert.Equal("latin", label.fontName);

        // No step follows this write, so the redraw has to be finished when the setter returns.
        // The key stays "OPTIONS" while the shown text changes, which lets the next language be
        // looked up from the key and not from a translation.
        m.language = Language.Korean;
        Assert.Equal("옵션", label.text);
        Assert.Equal("OPTIONS", localized.key);
        Assert.Equal("hangul", label.fontName);

        // A hidden label keeps up too, so a page shows the right language when it opens.
        localized.sceneObject.SetActive(false);
        m.language = Language.ChineseSimplified;
        Assert.Equal("设置", label.text);
        Assert.Equal("latin", label.fontName); // no Chinese font: the English one
    }

    [Fact]
    public void Writing_the_key_redraws_and_a_per_label_font_wins()
    {
        var m = NewManager(TABLE, new List<LanguageAndFont> { new(Language.English, "latin") });
        // The manager's list has no Korean font, so "title-hangul" can come from nowhere but the
        // label's own list.
        var (label, localized) = NewLabel<UILocalizedText>("", l => l.fonts.Add(new LanguageAndFont(Language.Korean, "title-hangul")));
        World.Step(0.02f);
        Assert.Equal("", label.text); // nothing to translate
        m.language = Language.Korean;
        localized.key = "YOU WIN!";
        Assert.Equal("승리!", label.text);
        Assert.Equal("title-hangul", label.fontName);
        // A key that the table lacks is shown as it stands.
        localized.key = "NO SUCH TEXT";
        Assert.Equal("NO SUCH TEXT", label.text);
    }

    [Fact]
    public void A_destroyed_label_is_no_longer_redrawn()
    {
        var m = NewManager(TABLE);
        var (label, localized) = NewLabel<UILocalizedText>("OPTIONS");
        World.Step(0.02f);
        // No step separates the destruction from the language change, so the label has to be out
        // of the redraw at once.
        SceneObject.Destroy(localized.sceneObject);
        m.language = Language.Korean;
        Assert.Equal("OPTIONS", label.text);
    }

    [Fact]
    public void A_label_without_a_text_display_logs_its_path()
    {
        NewManager(TABLE);
        var parent = new SceneObject("Canvas");
        using var cap = Log.Capture();
        var o = SceneObject.Build("title", x => x.AddComponent<UILocalizedText>(), parent.transform);
        World.Step(0.02f);
        Assert.True(cap.Has(LogLevel.Info, "UILocalizedText ui null: /Canvas/title"));
        o.GetComponent<UILocalizedText>()!.key = "OPTIONS"; // no display: nothing to do, no failure
    }

    [Fact]
    public void A_number_label_formats_the_translated_key()
    {
        var m = NewManager(TABLE);
        // The translation is looked up before the number goes in: "{0} MIN" is the key, and 5 then
        // gives "5분" in Korean.
        var (label, number) = NewLabel<UILocalizedIntText>("", n => { n._key = "{0} MIN"; n._intValue = 5; });
        World.Step(0.02f);
        Assert.Equal("5 MIN", label.text);
        m.language = Language.Korean;
        Assert.Equal("5분", label.text);
        number.intValue = 10;
        Assert.Equal("10분", label.text);

        // With an empty key the number is not shown either: the text is "" and not "0".
        var (empty, _) = NewLabel<UILocalizedIntText>("");
        World.Step(0.02f);
        Assert.Equal("", empty.text);
    }

    [Fact]
    public void Without_a_manager_labels_show_their_keys()
    {
        var (label, _) = NewLabel<UILocalizedText>("OPTIONS");
        // Formatting still happens without a manager; it is the lookup that falls back to the key.
        var (number, _) = NewLabel<UILocalizedIntText>("{0} MIN", n => n._intValue = 3);
        World.Step(0.02f);
        Assert.Equal("OPTIONS", label.text);
        Assert.Equal("3 MIN", number.text);
    }
}
