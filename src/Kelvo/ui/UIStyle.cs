using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The one look of the interface: a sports-broadcast style of deep navy panels, team-colour bars, gold accents
/// and bold numerals. Every screen takes its colours, fonts, sizes and spacing from here.
/// </summary>
public static class UIStyle
{
    // ---- colours ----
    public static readonly Color backdrop = Hex(0x070D1A, 0.82f);
    public static readonly Color panel = Hex(0x0F1B33, 0.94f);
    public static readonly Color panelLight = Hex(0x182A4D, 0.96f);
    public static readonly Color row = Hex(0x16264A);
    public static readonly Color rowPressed = Hex(0x2B4A86);
    public static readonly Color heading = Hex(0x0A1328);
    public static readonly Color accent = Hex(0xFFC21A);
    public static readonly Color accentDark = Hex(0xC98F00);
    public static readonly Color home = Hex(0xE2343F);
    public static readonly Color homeDark = Hex(0x9E1B26);
    public static readonly Color away = Hex(0x1F6FD1);
    public static readonly Color awayDark = Hex(0x0F3F85);
    public static readonly Color textPrimary = Hex(0xFFFFFF);
    public static readonly Color textSecondary = Hex(0xA8B6D1);
    public static readonly Color textOnAccent = Hex(0x0A1328);
    public static readonly Color barBack = Hex(0x0A1328);
    public static readonly Color good = Hex(0x35C46A);
    public static readonly Color focus = accent;

    /// <summary>The palette of the team-colour pickers.</summary>
    public static readonly Color[] teamPalette =
    {
        Hex(0xE2343F), Hex(0xF2762E), Hex(0xFFC21A), Hex(0x35C46A), Hex(0x12A8A0),
        Hex(0x1F6FD1), Hex(0x5B3FD1), Hex(0xA83FC4), Hex(0x222833), Hex(0xF2F2F2),
    };

    // ---- fonts (null: the language's interface font) ----
    /// <summary>Bold numerals: scores, clocks, ratings.</summary>
    public const string NUMERAL_FONT = "NotoSansDisplay-Bold";

    // ---- sizes, canvas units of the 1280 × 720 reference ----
    public static readonly Vector2 REFERENCE = new(1280f, 720f);
    public const float TITLE_SIZE = 40f;
    public const float HEADING_SIZE = 26f;
    public const float BODY_SIZE = 22f;
    public const float SMALL_SIZE = 17f;
    public const float NUMERAL_SIZE = 30f;
    public const float ROW_HEIGHT = 56f;
    public const float BUTTON_HEIGHT = 56f;
    public const float SPACING = 8f;
    public const float PADDING = 20f;
    public const float RADIUS = 8f;
    /// <summary>The slant of broadcast bars and buttons (top edge shifted right).</summary>
    public const float SLANT = 14f;
    public const float OUTLINE = 1.5f;

    public static Color Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xff) / 255f, ((rgb >> 8) & 0xff) / 255f, (rgb & 0xff) / 255f, alpha);

    /// <summary>A colour a little darker (for the lower end of a bar's gradient).</summary>
    public static Color Darker(Color c, float k = 0.7f) => new(c.r * k, c.g * k, c.b * k, c.a);
}
