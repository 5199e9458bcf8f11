using System.Text;

namespace Kelvo;

/// <summary>
/// Interface languages. A language is stored, and named in the translation table's header, by its member
/// name ("English", "Korean", "ChineseSimplified" …). <see cref="Chinese"/> is never used as such: it always
/// means <see cref="ChineseSimplified"/>. <see cref="Unknown"/> reads the table's first language column.
/// </summary>
public enum Language
{
    Unknown = 0,
    English,
    Korean,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
    Dutch,
    Polish,
    Swedish,
    Turkish,
    Vietnamese,
    Thai,
    Indonesian,
}

/// <summary>
/// A font for one language, by name. Fonts themselves are loaded by the interface layer; here they are
/// only names the widgets resolve.
/// </summary>
[Serializable]
public sealed class LanguageAndFont
{
    public Language language;
    public string font = "";

    public LanguageAndFont() { }

    public LanguageAndFont(Language language, string font)
    {
        this.language = language;
        this.font = font;
    }

    /// <summary>The font of the first entry for <paramref name="language"/>, or null.</summary>
    public static string? Find(List<LanguageAndFont>? fonts, Language language)
    {
        if (fonts == null) return null;
        for (int i = 0; i < fonts.Count; i++)
        {
            var e = fonts[i];
            if (e != null && e.language == language && !string.IsNullOrEmpty(e.font)) return e.font;
        }
        return null;
    }
}

/// <summary>
/// The translation table as read from its comma-separated text: a header (key column, then one column per
/// language) and rows (key, then one translation per language).
/// Cells follow the usual comma-separated rules: a cell that starts with a double quote runs to the
/// matching closing quote and may hold commas and line breaks; two double quotes inside it stand for one.
/// Lines end at "\r\n", "\r" or "\n"; blank lines are skipped.
/// </summary>
public sealed class LocalizationTable
{
    public readonly struct Row
    {
        /// <summary>1-based line on which the row starts.</summary>
        public readonly int line;
        public readonly string[] cells;

        public Row(int line, string[] cells)
        {
            this.line = line;
            this.cells = cells;
        }
    }

    /// <summary>Header cells; cell 0 names the key column and is not used.</summary>
    public readonly List<string> header = new();
    public readonly List<Row> rows = new();
    /// <summary>What stopped the reading early (an unclosed quote), or null. The rows before it are kept.</summary>
    public string? error;

    /// <summary>The language names of the header (cells 1..n, trimmed), in column order.</summary>
    public List<string> LanguageNames()
    {
        var names = new List<string>();
        for (int i = 1; i < header.Count; i++) names.Add(header[i].Trim());
        return names;
    }

    /// <summary>The column of <paramref name="languageName"/>: the first header cell from 1 on that names it, else 1.</summary>
    public int ColumnOf(string languageName)
    {
        for (int i = 1; i < header.Count; i++)
            if (string.Equals(header[i].Trim(), languageName, StringComparison.Ordinal)) return i;
        return 1;
    }

    public static LocalizationTable Parse(string? text)
    {
        var table = new LocalizationTable();
        if (string.IsNullOrEmpty(text)) return table;

        var cells = new List<string>();
        var cell = new StringBuilder();
        int i = 0, n = text.Length, line = 1, rowLine = 1;
        bool first = true;
        if (text[0] == '\uFEFF') i = 1;

        while (i < n)
        {
            char c = text[i];
            if (c == '"' && cell.Length == 0)
            {
                // Quoted cell: up to the closing quote; "" is one quote. Text after the closing quote and
                // before the next separator is kept as written.
                int openLine = line;
                i++;
                bool closed = false;
                while (i < n)
                {
                    char q = text[i];
                    if (q == '"')
                    {
                        if (i + 1 < n && text[i + 1] == '"') { cell.Append('"'); i += 2; continue; }
                        i++;
                        closed = true;
                        break;
                    }
                    if (q == '\r' || q == '\n')
                    {
                        // A line break inside quotes belongs to the text; kept as "\n".
                        i += q == '\r' && i + 1 < n && text[i + 1] == '\n' ? 2 : 1;
                        line++;
                        cell.Append('\n');
                        continue;
                    }
                    cell.Append(q);
                    i++;
                }
                if (!closed)
                {
                    table.error = "line " + openLine + ": quoted cell is never closed";
                    return table;
                }
                continue;
            }
            if (c == ',')
            {
                cells.Add(cell.ToString());
                cell.Clear();
                i++;
                continue;
            }
            if (c == '\r' || c == '\n')
            {
                i += c == '\r' && i + 1 < n && text[i + 1] == '\n' ? 2 : 1;
                EndRow(table, cells, cell, rowLine, ref first);
                line++;
                rowLine = line;
                continue;
            }
            cell.Append(c);
            i++;
        }
        EndRow(table, cells, cell, rowLine, ref first);
        return table;
    }

    static void EndRow(LocalizationTable table, List<string> cells, StringBuilder cell, int line, ref bool first)
    {
        cells.Add(cell.ToString());
        cell.Clear();
        bool blank = true;
        for (int k = 0; k < cells.Count && blank; k++) blank = string.IsNullOrWhiteSpace(cells[k]);
        if (!blank)
        {
            if (first) { table.header.AddRange(cells); first = false; }
            else table.rows.Add(new Row(line, cells.ToArray()));
        }
        cells.Clear();
    }

    /// <summary>
    /// Fills <paramref name="into"/> with key → translation for <paramref name="column"/>. A row without that
    /// cell, or with it empty, adds nothing (the key then shows as written). Problems (no cell, empty key,
    /// a key that occurs twice: the first one stays) are appended to <paramref name="problems"/>.
    /// </summary>
    public void Fill(int column, Dictionary<string, string> into, List<string> problems)
    {
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            string key = row.cells[0];
            if (key.Length == 0) { problems.Add("line " + row.line + ": empty key"); continue; }
            if (row.cells.Length <= column)
            {
                problems.Add("line " + row.line + ": key '" + key + "' has no cell in column " + column);
                continue;
            }
            string value = row.cells[column];
            if (value.Length == 0) continue; // not translated yet
            if (!into.TryAdd(key, value)) problems.Add("line " + row.line + ": key '" + key + "' occurs twice; the first is kept");
        }
    }
}
