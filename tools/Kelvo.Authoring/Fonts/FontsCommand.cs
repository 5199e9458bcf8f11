using System.Diagnostics;
using System.Text;
using Kelvo;

namespace Kelvo.Authoring.Fonts;

/// <summary>
/// The interface fonts: open-licence faces cut down to the characters the game shows, so the repository stays
/// small and no system font is needed at run time. For each font it writes the subset
/// (<c>assets/Fonts/NAME.ttf</c> or <c>.otf</c>) and the characters it holds (<c>NAME.chars.txt</c>, which the
/// window layer loads as the font's code points), and copies the licence files beside them.
/// Needs, at authoring time only: <c>apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools</c>.
/// </summary>
public sealed class FontsCommand : IAuthoringCommand
{
    public string Name => "fonts";
    public string Description => "interface fonts: subsets of Noto Sans and Noto Sans CJK for the translation table (assets/Fonts)";

    const string NOTO_DIR = "/usr/share/fonts/truetype/noto";
    const string CJK_FILE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc";
    const string CJK_LICENCE = "/usr/share/doc/fonts-noto-cjk/copyright";
    const string CORE_LICENCE = "/usr/share/doc/fonts-noto-core/copyright";

    /// <summary>Printable ASCII, Latin-1 letters and the punctuation and symbols the interface uses.</summary>
    static readonly string Latin = AsciiAndLatin1() + "‘’“”–—…•·×−°★✓";
    /// <summary>Arrows and marks drawn on buttons and rows (the CJK faces carry them for every language).</summary>
    const string Symbols = "▲▼◀▶←→↑↓○●□■";
    const string CjkPunctuation = "、。〈〉《》「」『』【】〔〕！（），．：；？～　・";
    /// <summary>Shown as written whatever the language (the language row of the options).</summary>
    const string LanguageNames = "ENGLISH한국어简体字繁体字繁體字";

    sealed record Face(string name, string source, int number, string extension, string? column, string extra);

    static string AsciiAndLatin1()
    {
        var sb = new StringBuilder();
        for (int c = 0x20; c < 0x7f; c++) sb.Append((char)c);
        for (int c = 0xa0; c <= 0xff; c++) sb.Append((char)c);
        return sb.ToString();
    }

    public int Run(string assetsRoot, string[] args)
    {
        var faces = new[]
        {
            // The names are the interface's default fonts per language (LocalizationManager.DefaultFontNames),
            // and the bold numeral face of the style.
            new Face("NotoSans-Bold", Path.Combine(NOTO_DIR, "NotoSans-Bold.ttf"), 0, ".ttf", "English", ""),
            new Face(UIStyle.NUMERAL_FONT, Path.Combine(NOTO_DIR, "NotoSansDisplay-Bold.ttf"), 0, ".ttf", null, ""),
            new Face("NotoSansKR-Bold", CJK_FILE, 1, ".otf", "Korean", Symbols + CjkPunctuation + LanguageNames),
            new Face("NotoSansSC-Bold", CJK_FILE, 2, ".otf", "ChineseSimplified", Symbols + CjkPunctuation + LanguageNames),
            new Face("NotoSansTC-Bold", CJK_FILE, 3, ".otf", "ChineseTraditional", Symbols + CjkPunctuation + LanguageNames),
        };

        string python = FindPython();
        var missing = faces.Select(f => f.source).Append(CJK_LICENCE).Append(CORE_LICENCE).Distinct().Where(p => !File.Exists(p)).ToList();
        if (python.Length == 0 || missing.Count > 0)
        {
            foreach (var m in missing) Console.Error.WriteLine($"fonts: missing {m}");
            if (python.Length == 0) Console.Error.WriteLine("fonts: no python3 with fontTools found");
            Console.Error.WriteLine("fonts: install them with: apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools");
            return 1;
        }

        var tablePath = Path.Combine(assetsRoot, LocalizationManager.DEFAULT_CSV_PATH);
        var table = LocalizationTable.Parse(File.ReadAllText(tablePath));
        if (table.error != null) { Console.Error.WriteLine($"fonts: {tablePath}: {table.error}"); return 1; }

        var outDir = Path.Combine(assetsRoot, "Fonts");
        Directory.CreateDirectory(outDir);
        string script = Path.Combine(AppContext.BaseDirectory, "Fonts", "subset_font.py");
        if (!File.Exists(script)) script = Path.Combine(Path.GetDirectoryName(outDir)!, "..", "tools", "Kelvo.Authoring", "Fonts", "subset_font.py");

        foreach (var face in faces)
        {
            var chars = new SortedSet<int>();
            void Add(string s) { foreach (var r in s.EnumerateRunes()) if (r.Value >= 0x20) chars.Add(r.Value); }
            Add(Latin);
            Add(face.extra);
            if (face.column != null)
            {
                int col = table.ColumnOf(face.column);
                foreach (var row in table.rows)
                {
                    if (row.cells.Length > col) Add(row.cells[col]);
                    Add(row.cells[0]);
                }
            }
            var text = new StringBuilder();
            foreach (var c in chars) text.Append(char.ConvertFromUtf32(c));
            var wanted = Path.Combine(Path.GetTempPath(), "kelvo-fonts-" + face.name + ".txt");
            File.WriteAllText(wanted, text.ToString(), new UTF8Encoding(false));
            var charsPath = Path.Combine(outDir, face.name + ".chars.txt");
            var output = Path.Combine(outDir, face.name + face.extension);
            int rc = RunPython(python, script, face.source, face.number, wanted, output, charsPath);
            File.Delete(wanted);
            if (rc != 0) { Console.Error.WriteLine($"fonts: subsetting {face.name} failed ({rc})"); return rc; }
            int held = File.ReadAllText(charsPath).TrimEnd('\n').EnumerateRunes().Count();
            Console.WriteLine($"{face.name}: {held} of {chars.Count} characters, {new FileInfo(output).Length / 1024.0:0.0} KiB");
        }

        File.Copy(CORE_LICENCE, Path.Combine(outDir, "LICENSE-NotoSans.txt"), true);
        File.Copy(CJK_LICENCE, Path.Combine(outDir, "LICENSE-NotoSansCJK.txt"), true);
        return 0;
    }

    static string FindPython()
    {
        foreach (var p in new[] { "/usr/bin/python3", "python3" })
        {
            try
            {
                var psi = new ProcessStartInfo(p, "-c \"import fontTools\"") { RedirectStandardError = true, RedirectStandardOutput = true };
                using var proc = Process.Start(psi);
                if (proc == null) continue;
                proc.WaitForExit();
                if (proc.ExitCode == 0) return p;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
        return "";
    }

    static int RunPython(string python, string script, string source, int number, string chars, string output, string held)
    {
        var psi = new ProcessStartInfo(python) { RedirectStandardError = true };
        foreach (var a in new[] { script, source, number.ToString(System.Globalization.CultureInfo.InvariantCulture), chars, output, held }) psi.ArgumentList.Add(a);
        using var proc = Process.Start(psi)!;
        string err = proc.StandardError.ReadToEnd();
        proc.WaitForExit();
        if (proc.ExitCode != 0) Console.Error.Write(err);
        return proc.ExitCode;
    }
}
