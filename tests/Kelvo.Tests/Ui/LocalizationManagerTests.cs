/*
 * Checks how the localization manager picks, stores and announces its language, and what text and
 * font follow from it. Tests build a manager through the fixture, set or read its language and
 * compare lookups with the small shared table. The language is settled on first use, from the
 * stored preference or else the device, and the result is stored again. That is why tests prepare
 * the store and the device override before they touch the manager.
 */
using Kelvo.Engine;
using R3;

namespace Kelvo.Tests.Localization;

public class LocalizationManagerTests : LocalizationFixture
{
    /// <summary>
    /// Counts table loads by the start of the manager's log message, so rewording that message
    /// breaks the test that uses it.
    /// </summary>
    static int Loads(LogCapture cap) => cap.Entries.Count(e => e.Message.StartsWith("[Localization] Data loaded", StringComparison.Ordinal));

    [Fact]
    public void A_language_change_notifies_once_and_repeating_it_does_nothing()
    {
        var m = NewManager(TABLE);
        // This read also settles the starting language, so that neither the subscription nor the
        // log capture below sees the first load.
        Assert.Equal(Language.English, m.language);
        var seen = new List<Language>();
        using var sub = m.languageObservable.Subscribe(seen.Add);
        Assert.Empty(seen); // no replay of the language already in force

        using var cap = Log.Capture();
        m.language = Language.Korean;
        // Setting the language already in force neither notifies nor loads the table again.
        m.language = Language.Korean;
        Assert.Equal(new[] { Language.Korean }, seen);
        Assert.Equal(1, Loads(cap));
        Assert.Equal("승리!", m.GetLocalizedText("YOU WIN!"));

        m.language = Language.English;
        Assert.Equal(new[] { Language.Korean, Language.English }, seen);
        Assert.Equal("YOU WIN!", m.GetLocalizedText("YOU WIN!"));
    }

    [Fact]
    public void Generic_Chinese_is_Simplified_Chinese_and_is_stored_by_name()
    {
        var m = NewManager(TABLE);
        var seen = new List<Language>();
        using var sub = m.languageObservable.Subscribe(seen.Add);
        // Chinese is turned into ChineseSimplified as it is set. The next assignment is therefore
        // a repeat, and the list holds one entry.
        m.language = Language.Chinese;
        m.language = Language.ChineseSimplified;
        Assert.Equal(Language.ChineseSimplified, m.language);
        Assert.Equal(new[] { Language.ChineseSimplified }, seen);
        Assert.Equal("ChineseSimplified", UserData.language);
        Assert.Equal("设置", m.GetLocalizedText("OPTIONS"));
    }

    [Fact]
    public void A_key_without_an_entry_shows_itself()
    {
        var m = NewManager(TABLE);
        m.language = Language.Korean;
        Assert.Equal("DRAW", m.GetLocalizedText("DRAW"));
        Assert.Equal("", m.GetLocalizedText(""));
        Assert.Equal("yOU WIN!", m.GetLocalizedText("yOU WIN!")); // keys match exactly
    }

    /// <summary>
    /// A stored value wins over the device, even one that names no language: it becomes Unknown and
    /// reads the first language column. The "2" row matters because .NET's enum parsing accepts
    /// numbers. The language finally used is written back by name.
    /// </summary>
    [Theory]
    [InlineData("Korean", "English", Language.Korean, "옵션")]
    [InlineData(null, "Korean", Language.Korean, "옵션")] // nothing stored: the device's language
    [InlineData(null, "Japanese", Language.Japanese, "OPTIONS")] // no column of its own: the first one
    [InlineData("Klingon", "Korean", Language.Unknown, "OPTIONS")]
    [InlineData("2", "Korean", Language.Unknown, "OPTIONS")] // a number is not a language name
    [InlineData("", "Korean", Language.Unknown, "OPTIONS")]
    [InlineData("Chinese", "English", Language.ChineseSimplified, "设置")]
    public void The_first_lookup_starts_in_the_stored_language(string? stored, string device, Language expected, string options)
    {
        // Null leaves the preference unwritten, which is what lets the device decide.
        if (stored != null) UserData.language = stored;
        DeviceLanguage.Override = device;
        var m = NewManager(TABLE);
        Assert.Same(m, LocalizationManager.Instance);
        Assert.Equal(options, m.GetLocalizedText("OPTIONS"));
        Assert.Equal(expected, m.language);
        Assert.Equal(expected.ToString(), UserData.language);
    }

    [Fact]
    public void The_stored_language_survives_a_restart()
    {
        var m = NewManager(TABLE);
        m.language = Language.Korean;
        // Imitates a restart: the preferences are flushed to disk and reopened from the same
        // folder, and the world is emptied. The device is English, so Korean can come only from
        // the file.
        Prefs.Flush();
        Prefs.Reset(Path.GetDirectoryName(Prefs.Default.FilePath));
        World.Reset();
        var again = NewManager(TABLE);
        Assert.Equal(Language.Korean, again.language);
    }

    [Fact]
    public void The_device_language_button_goes_back_to_the_device()
    {
        var m = NewManager(TABLE);
        m.language = Language.Korean;
        DeviceLanguage.Override = "ChineseSimplified";
        // An explicit choice is in force, so changing the device alone does not show; this call
        // applies it.
        m.UseDeviceLanguage();
        Assert.Equal(Language.ChineseSimplified, m.language);
    }

    [Fact]
    public void Localized_strings_go_through_the_manager_once_installed()
    {
        // Registration connects the string extension to whichever manager exists at the time of
        // the call. Without one, before creation or after destruction, the key comes back.
        LocalizationManager.Register();
        Assert.Equal("YOU WIN!", "YOU WIN!".Localized()); // no manager yet: the key
        var m = NewManager(TABLE);
        m.language = Language.Korean;
        Assert.Equal("승리!", "YOU WIN!".Localized());
        SceneObject.Destroy(m.sceneObject);
        Assert.Equal("YOU WIN!", "YOU WIN!".Localized());
        Assert.Null(LocalizationManager.Instance);
    }

    [Fact]
    public void The_template_builds_a_manager_that_reads_the_shipped_table()
    {
        LocalizationManager.Register();
        // Bypasses NewManager on purpose: the table and the fonts must be those the template sets
        // up.
        var o = Templates.Instantiate(LocalizationManager.TEMPLATE);
        var m = o!.GetComponent<LocalizationManager>()!;
        m.language = Language.Korean;
        Assert.Equal("승리!", m.GetLocalizedText("YOU WIN!"));
        Assert.Equal("NotoSansKR-Bold", m.defaultFont);
    }

    [Fact]
    public void The_interface_font_follows_the_language_with_English_as_fallback()
    {
        var fonts = new List<LanguageAndFont> { new(Language.English, "latin"), new(Language.Korean, "hangul") };
        var m = NewManager(TABLE, fonts);
        m.language = Language.Korean;
        Assert.Equal("hangul", m.defaultFont);
        // Chinese has no entry in the list, so the English entry is used. With an empty list there
        // is nothing to fall back to and the font is null.
        m.language = Language.ChineseSimplified;
        Assert.Equal("latin", m.defaultFont);

        var bare = NewManager(TABLE, new List<LanguageAndFont>());
        bare.language = Language.Korean;
        Assert.Null(bare.defaultFont);
    }

    [Fact]
    public void A_format_key_with_a_broken_translation_falls_back_to_the_key()
    {
        // The Korean cell lacks its closing brace, which makes it an invalid format string. The
        // key is formatted instead, giving "5 MIN", and a warning is logged.
        var m = NewManager("KEY,English,Korean\n{0} MIN,{0} MIN,{0 분\n");
        m.language = Language.Korean;
        using var cap = Log.Capture();
        Assert.Equal("5 MIN", m.Format("{0} MIN", 5));
        Assert.True(cap.Has(LogLevel.Warning, "bad format"));
    }
}
