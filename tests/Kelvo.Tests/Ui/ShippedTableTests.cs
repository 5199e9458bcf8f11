/*
 * Checks the shipped translation table against the texts the game looks up. The first test parses
 * the CSV by itself for its rows and language names, then gives the same text to a manager and
 * switches it through the offered languages, comparing what it holds with the parsed rows. The
 * second covers the names of the languages themselves. Both read the real asset, so an edit to the
 * CSV alone can fail them.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Localization;

/// <summary>The translation table the game ships with.</summary>
public class ShippedTableTests : LocalizationFixture
{
    // Texts the game's own code looks up; every one needs a translation in every offered language.
    static readonly string[] codeKeys =
    {
        "QUIT GAME?", "QUIT TOURNAMENT?", "NOT ENOUGH COIN. WATCH ADS?", "Rewarded Video not ready.",
        "LOADING", "YOU WIN!", "YOU LOSE", "DRAW", "{0} RINGS",
        "END OF THE MATCH", "END OF THE 1ST QUATER", "END OF THE 2ND QUATER", "END OF THE 3RD QUATER",
        "END OF THE {0}TH QUATER", "SHOTCLOCK VIOLATION", "3 POINT", "ALLEYOOP!", "GOOD TOUCH",
        "GENERAL", "AUDIO", "GRAPHICS", "GAME PLAY", "CONTROL", "DEVELOPER",
        "LANGUAGE", "CAMERA", "TOP", "ACTION", "SIDE", "RETRO", "BGM", "SFX", "REFLECTION", "QUATER", "{0} MIN",
        "AUTO CONTROL", "AUTO SELECT", "AUTO SELECT DISTANCE", "AUTO SELECT PASS", "JOYSTICK POS", "FPS",
        "HEIGHT", "SPEED", "POWER", "JUMP", "2PT", "3PT", "STEAL", "HANDLING",
    };

    // The editors show each costume item by the name in its file.
    static IEnumerable<string> CostumeItemNames() =>
        CostumeCatalogue.KINDS.SelectMany(kind => Enumerable.Range(0, CostumeCatalogue.Count(kind)).Select(i => CostumeCatalogue.DisplayName(kind, i)));

    [Fact]
    public void Every_offered_language_loads_cleanly_with_a_translation_for_every_key()
    {
        var text = Assets.LoadText(LocalizationManager.DEFAULT_CSV_PATH);
        Assert.NotNull(text);
        var table = LocalizationTable.Parse(text);
        Assert.Null(table.error);
        foreach (var l in LocalizationManager.offeredLanguages) Assert.Contains(l.ToString(), table.LanguageNames());

        var m = NewManager(text);
        var errors = new List<string>();
        m.onError += errors.Add;
        using var cap = Log.Capture();
        foreach (var l in LocalizationManager.offeredLanguages)
        {
            m.language = l;
            // Texts are held by key, so a row lost in loading, or one sharing its key with
            // another, leaves the count short.
            Assert.Equal(table.rows.Count, m.localizedTexts!.Count);
            foreach (var key in codeKeys.Concat(CostumeItemNames()))
            {
                Assert.True(m.localizedTexts.TryGetValue(key, out var value), key + " in " + l);
                // A translation without the placeholder would lose its number, as "{0} RINGS"
                // would.
                if (key.Contains("{0}")) Assert.Contains("{0}", value);
            }
        }
        Assert.Empty(errors);
        Assert.Empty(cap.Warnings);
        m.language = Language.English;
        // The first cell is both key and English text, so an English lookup must return the key
        // itself.
        foreach (var row in table.rows) Assert.Equal(row.cells[0], m.GetLocalizedText(row.cells[0]));
    }

    [Fact]
    public void The_language_names_of_the_options_row_are_shown_as_written()
    {
        var m = NewManager(Assets.LoadText(LocalizationManager.DEFAULT_CSV_PATH));
        m.language = Language.Korean;
        // Looked up under Korean, so a name that got translated would show up here.
        foreach (var name in new[] { "ENGLISH", "한국어", "简体字", "繁体字" }) Assert.Equal(name, m.GetLocalizedText(name));
    }
}
