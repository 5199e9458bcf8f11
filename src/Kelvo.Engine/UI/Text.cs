using System.Numerics;
using System.Text;

namespace Kelvo.Engine;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// A text label: a font by name, a size in canvas units, a colour, an alignment inside the rectangle, optional
/// wrapping at the rectangle's width, shrinking to fit, and an outline or drop shadow that keeps it readable over
/// the court. The laid-out lines are cached until the text, font, size or width change.
/// </summary>
public sealed class Text : Graphic, ITextDisplay, IFontNameDisplay
{
    string _text = "";
    string? _fontName;
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.MiddleLeft;
    public bool wrap;
    /// <summary>When the text does not fit, it is drawn smaller, down to <see cref="minFontSize"/>.</summary>
    public bool shrinkToFit;
    public float minFontSize = 10f;
    public float lineSpacing = 1f;
    /// <summary>Extra space between characters, canvas units.</summary>
    public float characterSpacing;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    /// <summary>Outline width in canvas units (0: none).</summary>
    public float outlineWidth;
    public Color shadowColor = new(0, 0, 0, 0.5f);
    /// <summary>Shadow offset in canvas units (zero: none); y up, so a shadow below has a negative y.</summary>
    public Vector2 shadowOffset;

    [CloneFresh] readonly TextLayout layout = new();
    [CloneFresh] readonly TextLayout measure = new();

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public string? fontName
    {
        get => _fontName;
        set => _fontName = value;
    }

    /// <summary>The layout for the current rectangle (lines, their widths and code points, the size used).</summary>
    public TextLayout GetLayout()
    {
        var r = rectTransform.size;
        layout.Update(_text, _fontName, fontSize, wrap ? r.X : float.PositiveInfinity, shrinkToFit ? r : new Vector2(float.PositiveInfinity, float.PositiveInfinity),
            shrinkToFit ? minFontSize : fontSize, lineSpacing, characterSpacing);
        return layout;
    }

    /// <summary>Width of the text on one line at the label's size.</summary>
    public float preferredWidth => TextLayout.Measure(_text, _fontName, fontSize, characterSpacing);

    /// <summary>Height of the text wrapped at <paramref name="width"/> (or not wrapped when wrapping is off).</summary>
    public float PreferredHeight(float width)
    {
        var l = measure;
        l.Update(_text, _fontName, fontSize, wrap ? width : float.PositiveInfinity,
            new Vector2(float.PositiveInfinity, float.PositiveInfinity), fontSize, lineSpacing, characterSpacing);
        return l.height;
    }
}

/// <summary>
/// Text broken into lines: code points of the whole text, and per line its first code point, count and width.
/// Lines break at "\n", and when wrapping at the last space that fits, or between two wide (CJK) characters,
/// or, for a word longer than the line, where it overflows.
/// </summary>
public sealed class TextLayout
{
    public struct Line
    {
        public int start, count;
        public float width;
    }

    int[] codepoints = new int[32];
    int codepointCount;
    Line[] lines = new Line[4];
    int lineCount;

    // What the cached layout was made for.
    string? forText, forFont;
    float forSize = -1, forWidth = -1, forMin = -1, forSpacing, forCharSpacing;
    Vector2 forFit;
    int forMetrics = -1;

    /// <summary>The font size the lines were laid out at (smaller than asked when shrunk to fit).</summary>
    public float size { get; private set; }
    public float lineHeight { get; private set; }
    public int LineCount => lineCount;
    public Line GetLine(int i) => lines[i];
    public ReadOnlySpan<int> Codepoints => codepoints.AsSpan(0, codepointCount);
    /// <summary>Height of all lines.</summary>
    public float height => lineCount * lineHeight;
    public float width
    {
        get
        {
            float w = 0;
            for (int i = 0; i < lineCount; i++) w = MathF.Max(w, lines[i].width);
            return w;
        }
    }

    public static bool IsWide(int cp) =>
        (cp >= 0x1100 && cp <= 0x11FF) || (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) ||
        (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFE30 && cp <= 0xFE4F) || (cp >= 0xFF00 && cp <= 0xFF60) ||
        (cp >= 0xFFE0 && cp <= 0xFFE6) || (cp >= 0x20000 && cp <= 0x3FFFF);

    /// <summary>Width of <paramref name="text"/> on one line.</summary>
    public static float Measure(string? text, string? font, float size, float characterSpacing = 0f)
    {
        if (string.IsNullOrEmpty(text)) return 0f;
        var m = Fonts.Metrics;
        float w = 0, best = 0;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { best = MathF.Max(best, w); w = 0; n = 0; continue; }
            if (n++ > 0) w += characterSpacing;
            w += m.Advance(font, rune.Value, size);
        }
        return MathF.Max(best, w);
    }

    /// <summary>Width of the first <paramref name="count"/> code points of a line.</summary>
    public float PrefixWidth(int line, int count, string? font, float characterSpacing = 0f)
    {
        if (line < 0 || line >= lineCount) return 0f;
        var l = lines[line];
        var m = Fonts.Metrics;
        float w = 0;
        for (int i = 0; i < Math.Min(count, l.count); i++)
        {
            if (i > 0) w += characterSpacing;
            w += m.Advance(font, codepoints[l.start + i], size);
        }
        return w;
    }

    public void Update(string text, string? font, float fontSize, float maxWidth, Vector2 fit, float minSize, float spacing, float charSpacing)
    {
        if (string.Equals(text, forText, StringComparison.Ordinal) && font == forFont && fontSize == forSize && maxWidth == forWidth && fit == forFit &&
            minSize == forMin && spacing == forSpacing && charSpacing == forCharSpacing && forMetrics == Fonts.version) return;
        forText = text; forFont = font; forSize = fontSize; forWidth = maxWidth; forFit = fit; forMin = minSize;
        forSpacing = spacing; forCharSpacing = charSpacing; forMetrics = Fonts.version;

        codepointCount = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r') continue;
            if (codepointCount == codepoints.Length) Array.Resize(ref codepoints, codepoints.Length * 2);
            codepoints[codepointCount++] = rune.Value;
        }

        float s = fontSize;
        float floor = MathF.Min(minSize, fontSize);
        while (true)
        {
            Break(font, s, maxWidth, spacing, charSpacing);
            bool fits = width <= fit.X + 0.01f && height <= fit.Y + 0.01f;
            if (fits || s <= floor) break;
            s = MathF.Max(floor, s - MathF.Max(1f, s * 0.08f));
        }
    }

    void Break(string? font, float s, float maxWidth, float spacing, float charSpacing)
    {
        var m = Fonts.Metrics;
        size = s;
        lineHeight = m.LineHeight(font, s) * spacing;
        lineCount = 0;
        int start = 0;
        float w = 0;
        int lastBreak = -1; // index after which the line may end
        float widthAtBreak = 0;
        int i = 0;
        while (i < codepointCount)
        {
            int cp = codepoints[i];
            if (cp == '\n')
            {
                AddLine(start, i - start, w);
                i++;
                start = i; w = 0; lastBreak = -1;
                continue;
            }
            float adv = m.Advance(font, cp, s) + (i > start ? charSpacing : 0f);
            if (w + adv > maxWidth && i > start && cp != ' ')
            {
                if (lastBreak >= start)
                {
                    // End the line at the break; a space there is dropped.
                    int end = lastBreak + 1;
                    int count = end - start;
                    float lw = widthAtBreak;
                    if (count > 0 && codepoints[end - 1] == ' ') { count--; lw -= m.Advance(font, ' ', s); }
                    AddLine(start, count, lw);
                    start = end;
                }
                else
                {
                    AddLine(start, i - start, w);
                    start = i;
                }
                // Measure the carried part again.
                w = 0;
                for (int k = start; k < i; k++) w += m.Advance(font, codepoints[k], s) + (k > start ? charSpacing : 0f);
                lastBreak = -1;
                adv = m.Advance(font, cp, s) + (i > start ? charSpacing : 0f);
            }
            w += adv;
            bool wide = IsWide(cp);
            bool nextWide = i + 1 < codepointCount && IsWide(codepoints[i + 1]);
            if (cp == ' ' || cp == '-' || wide || nextWide) { lastBreak = i; widthAtBreak = w; }
            i++;
        }
        AddLine(start, codepointCount - start, w);
    }

    void AddLine(int start, int count, float w)
    {
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new Line { start = start, count = count, width = w };
    }

    /// <summary>The code points of a line as a string (for tests and logs).</summary>
    public string LineText(int i)
    {
        var l = lines[i];
        var sb = new StringBuilder();
        for (int k = 0; k < l.count; k++) sb.Append(char.ConvertFromUtf32(codepoints[l.start + k]));
        return sb.ToString();
    }
}
