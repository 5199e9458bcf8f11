namespace Kelvo.Engine;

/// <summary>
/// How wide characters are in a font: the desktop answers from the fonts it loaded; without it (tests, the
/// headless run) an estimate serves, so layout works the same way everywhere.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Horizontal advance of one code point at <paramref name="size"/> (canvas units = font size units).</summary>
    float Advance(string? fontName, int codepoint, float size);
    /// <summary>Distance between two baselines at <paramref name="size"/>.</summary>
    float LineHeight(string? fontName, float size);
    /// <summary>Whether some loaded font has a glyph for <paramref name="codepoint"/> (text entry takes only those).</summary>
    bool CanDraw(int codepoint) => true;
}

/// <summary>An estimate: wide characters (Hangul, CJK) one em, others just over half an em.</summary>
public sealed class EstimatedFontMetrics : IFontMetrics
{
    public float Advance(string? fontName, int codepoint, float size) =>
        TextLayout.IsWide(codepoint) ? size : codepoint == ' ' ? size * 0.28f : size * 0.56f;

    public float LineHeight(string? fontName, float size) => size * 1.2f;
}

/// <summary>The font services of the interface: the metrics in use (the desktop installs its own once).</summary>
public static class Fonts
{
    static IFontMetrics metrics = new EstimatedFontMetrics();

    public static IFontMetrics Metrics
    {
        get => metrics;
        set { metrics = value ?? new EstimatedFontMetrics(); version++; }
    }

    /// <summary>Bumped when the metrics change, so cached text layouts are redone.</summary>
    public static int version { get; private set; }
}
