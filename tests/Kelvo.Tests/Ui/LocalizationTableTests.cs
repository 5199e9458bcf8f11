/*
 * Checks how a table's text becomes lookups: quoting, line ends, damaged rows and the choice of
 * column. Each test hands a small table to a manager and reads the result through
 * GetLocalizedText, so parsing is tested only by its effect. The common rule is that a bad table
 * or row never throws: the key is shown and the problem goes to the log, with onError also told of
 * row errors. Loading happens when the language is set or a text is first looked up, so listeners
 * and captures are attached before that.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Localization;

public class LocalizationTableTests : LocalizationFixture
{
    /// <summary>
    /// Each row asks for one key in Korean. Tables that appear twice are asked for different keys,
    /// to show that a difficult row does not disturb its neighbours. A line break inside quotes
    /// comes out as a plain \n even if written \r\n, and a lone \r also ends a row.
    /// </summary>
    [Theory]
    // Quoted cells: commas, doubled quotes and line breaks belong to the text.
    [InlineData("KEY,English,Korean\n\"HELLO, YOU\",\"HELLO, YOU\",\"안녕, 너\"\n", "HELLO, YOU", "안녕, 너")]
    [InlineData("KEY,English,Korean\nSAY,SAY,\"그가 \"\"안녕\"\"이라고\"\n", "SAY", "그가 \"안녕\"이라고")]
    [InlineData("KEY,English,Korean\nTWO,TWO,\"첫째\r\n둘째\"\nNEXT,NEXT,다음\n", "TWO", "첫째\n둘째")]
    [InlineData("KEY,English,Korean\nTWO,TWO,\"첫째\r\n둘째\"\nNEXT,NEXT,다음\n", "NEXT", "다음")]
    [InlineData("KEY,English,Korean\n\"QUOTED KEY\",x,따옴표\n", "QUOTED KEY", "따옴표")]
    // Line ends of every kind, blank lines and a byte-order mark.
    [InlineData("\uFEFFKEY,English,Korean\r\nA,A,가\r\rB,B,나\n\n   \nC,C,다", "C", "다")]
    [InlineData("\uFEFFKEY,English,Korean\r\nA,A,가\r\rB,B,나\n\n   \nC,C,다", "B", "나")]
    // Missing or empty cells leave the key as written; the rows after them still load.
    [InlineData("KEY,English,Korean\nSHORT,SHORT\nAFTER,AFTER,다음\n", "SHORT", "SHORT")]
    [InlineData("KEY,English,Korean\nSHORT,SHORT\nAFTER,AFTER,다음\n", "AFTER", "다음")]
    [InlineData("KEY,English,Korean\nEMPTY,EMPTY,\n", "EMPTY", "EMPTY")]
    [InlineData("KEY,English,Korean\nLONE\n", "LONE", "LONE")]
    public void Cells_are_read_by_the_usual_comma_separated_rules(string csv, string key, string korean)
    {
        var m = NewManager(csv);
        m.language = Language.Korean;
        Assert.Equal(korean, m.GetLocalizedText(key));
    }

    [Fact]
    public void A_short_row_is_reported_once_and_the_rest_of_the_table_loads()
    {
        var m = NewManager("KEY,English,Korean,ChineseSimplified\nA,A,가,甲\nSHORT,SHORT,짧음\nB,B,나,乙\n");
        var errors = new List<string>();
        m.onError += errors.Add;
        using var cap = Log.Capture();
        m.language = Language.ChineseSimplified;
        Assert.Equal("甲", m.GetLocalizedText("A"));
        Assert.Equal("SHORT", m.GetLocalizedText("SHORT"));
        Assert.Equal("乙", m.GetLocalizedText("B"));
        var error = Assert.Single(errors);
        Assert.Contains("SHORT", error);
        Assert.Contains("line 3", error);
        Assert.True(cap.Has(LogLevel.Warning, "line 3"));
        Assert.True(cap.Has(LogLevel.Info, "[Localization] Data loaded: language=ChineseSimplified, count=2"));
    }

    [Fact]
    public void A_key_given_twice_keeps_the_first_translation_and_reports_the_second()
    {
        // The first row wins, so the later duplicate changes nothing except that it is reported.
        var m = NewManager("KEY,English,Korean\nDRAW,DRAW,무승부\nDRAW,DRAW,비김\n");
        string? error = null;
        m.onError += e => error = e;
        m.language = Language.Korean;
        Assert.Equal("무승부", m.GetLocalizedText("DRAW"));
        Assert.NotNull(error);
        Assert.Contains("twice", error);
    }

    [Fact]
    public void An_unclosed_quote_keeps_the_rows_before_it_and_reports_the_line()
    {
        var m = NewManager("KEY,English,Korean\nA,A,가\nB,B,\"나\nC,C,다\n");
        string? error = null;
        m.onError += e => error = e;
        using var cap = Log.Capture();
        m.language = Language.Korean;
        Assert.Equal("가", m.GetLocalizedText("A"));
        Assert.Equal("B", m.GetLocalizedText("B"));
        Assert.Equal("C", m.GetLocalizedText("C"));
        Assert.NotNull(error);
        Assert.Contains("line 3", error);
        Assert.True(cap.Has(LogLevel.Warning, "never closed"));
    }

    /// <summary>
    /// The last table has keys but no language column, so there is no text to read.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("KEY\nA\nB\n")]
    public void A_missing_empty_or_languageless_table_logs_and_shows_keys(string? csv)
    {
        // Capturing starts before the manager is built, so a warning counts whether it comes while
        // building or at the first lookup.
        using var cap = Log.Capture();
        var m = NewManager(csv);
        m.language = Language.Korean;
        Assert.Equal("YOU WIN!", m.GetLocalizedText("YOU WIN!"));
        Assert.Equal("A", m.GetLocalizedText("A"));
        Assert.NotEmpty(cap.Warnings);
        if (csv == null) Assert.True(cap.Has(LogLevel.Warning, "[Localization] CSV asset null."));
    }

    [Fact]
    public void A_table_path_that_does_not_exist_logs_and_shows_keys()
    {
        LocalizationManager? m = null;
        // Built by hand because NewManager supplies its table in memory, while this test needs a
        // path.
        SceneObject.Build("Localization", o =>
        {
            m = o.AddComponent<LocalizationManager>();
            m.csvPath = "Localization/NoSuchTable.csv";
        });
        using var cap = Log.Capture();
        // No language is set here; the lookup alone starts the load. It logs twice: once with the
        // missing path and once for the table that is therefore absent.
        Assert.Equal("DRAW", m!.GetLocalizedText("DRAW"));
        Assert.True(cap.Has(LogLevel.Warning, "NoSuchTable.csv"));
        Assert.True(cap.Has(LogLevel.Warning, "[Localization] CSV asset null."));
    }

    /// <summary>
    /// The fallback goes by column position, not by English: with Korean first, Japanese reads
    /// "ko". Unknown is treated like any language without a column.
    /// </summary>
    [Theory]
    [InlineData("KEY,English,Korean\nA,en,ko\n", Language.Japanese, "en")]
    [InlineData("KEY,Korean,English\nA,ko,en\n", Language.Japanese, "ko")] // the first language column, whatever it is
    [InlineData("KEY, English , Korean \nA,en,ko\n", Language.Korean, "ko")] // header names are trimmed
    [InlineData("KEY,English,Korean\nA,en,ko\n", Language.Unknown, "en")]
    public void A_language_without_a_column_reads_the_first_language_column(string csv, Language language, string expected)
    {
        var m = NewManager(csv);
        m.language = language;
        Assert.Equal(expected, m.GetLocalizedText("A"));
    }
}
