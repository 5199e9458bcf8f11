using System.Numerics;
using Kelvo.Authoring.Animation;
using Kelvo.Engine;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// The uniform generator's images: the jersey and shorts shape and their trim (one 1024 x 512 image over the
/// UPPER and LOWER regions, which lie side by side), the letter atlases for team and player names and the digit
/// atlases for the numbers, all white so the uniform code tints them. The back of the jersey is read turned half
/// round (see <see cref="BodyMesh"/>), so the back-number atlas holds each digit turned and the player-name atlas
/// is the whole letter atlas turned (its cells in reverse order).
/// </summary>
public static class UniformPainter
{
    public const string TEAM_LETTERS = "ABCDEFGHI'JKLMNOPQR.STUVWXYZ- ";
    public const string DIGITS = "0123456789";

    public const int TEAM_CELL_W = 16, TEAM_CELL_H = 34;
    public const int PLAYER_CELL_W = 14, PLAYER_CELL_H = 30;
    public const int FRONT_CELL_W = 44, FRONT_CELL_H = 72;
    public const int BACK_CELL_W = 64, BACK_CELL_H = 100;

    static readonly Color32 WHITE = new(255, 255, 255, 255);

    /// <summary>
    /// An atlas of <paramref name="cols"/> columns: each character's glyph scaled to the cell (caps filling
    /// <paramref name="capShare"/> of its height on a common baseline, squeezed across when too wide), optionally turned in its cell.
    /// </summary>
    public static Canvas Atlas(GlyphFont font, string chars, int rows, int cols, int cw, int ch, float capShare, float squeeze, bool turnEachCell)
    {
        var atlas = new Canvas(cols * cw, rows * ch);
        var (_, _, _, capTop) = GlyphFont.Bounds(font.Outline('H'));
        var (_, _, _, digitTop) = GlyphFont.Bounds(font.Outline('0'));
        float top = chars == DIGITS ? digitTop : capTop;
        float scale = ch * capShare / top;
        float baseline = ch * (1f + capShare) * 0.5f; // caps centred in the cell
        for (int k = 0; k < chars.Length; k++)
        {
            var outline = font.Outline(chars[k]);
            if (outline.Count == 0) continue;
            var (x0, _, x1, _) = GlyphFont.Bounds(outline);
            float sx = scale * squeeze;
            float glyphW = (x1 - x0) * sx;
            float maxW = cw * 0.92f;
            if (glyphW > maxW) { sx *= maxW / glyphW; glyphW = maxW; }
            float left = (cw - glyphW) * 0.5f - x0 * sx;
            var cover = GlyphFont.Fill(outline, cw, ch, p => new Vector2(left + p.X * sx, baseline - p.Y * scale));
            var cell = new Canvas(cw, ch);
            for (int i = 0; i < cover.Length; i++)
            {
                float a = MathF.Min(1f, cover[i] * 1.6f);
                if (a > 0f) cell.px[i] = new Color32(255, 255, 255, (byte)MathF.Round(a * 255f));
            }
            if (turnEachCell) cell = cell.Rotated180();
            int cx = k % cols * cw, cy = k / cols * ch;
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++) atlas[cx + x, cy + y] = cell[x, y];
        }
        return atlas;
    }

    // The jersey region: front panel x 0..256, rows 256..512 (neck at 256, hem at 512); back panel x 0..256, rows
    // 0..256 (hem at 0, neck at 256). The shorts region (x 512..1024 here): the pelvis rows 0..160 (waist at the top),
    // the shorts legs rows 160..512 (right leg x 0..256, left 256..512 of the region; hems at the bottom).
    const int PANEL = 256;

    /// <summary>The jersey and shorts in white with a faint mesh weave (the team colour comes from the tint).</summary>
    public static Canvas Jersey()
    {
        var c = new Canvas(1024, 512);
        Color32 Cloth(int x, int y)
        {
            bool hole = ((x + (y / 3 & 1) * 2) % 4 == 0) && (y % 3 == 0);
            return hole ? new Color32(226, 226, 226, 255) : new Color32(250, 250, 250, 255);
        }
        for (int y = 0; y < 512; y++)
            for (int x = 0; x < PANEL; x++) c[x, y] = Cloth(x, y);
        for (int y = 0; y < 512; y++)
            for (int x = 512; x < 1024; x++)
            {
                var k = Cloth(x, y);
                c[x, y] = Canvas.Shade(k, 0.97f); // shorts a touch deeper than the top
            }
        return c;
    }

    /// <summary>The trim: collar, hem and side piping of the jersey; waistband, leg hems and side stripes of the shorts.</summary>
    public static Canvas JerseyLine()
    {
        var c = new Canvas(1024, 512);
        var w = WHITE;
        // collar: a band round the neck and a shallow V at the front
        c.Fill(0, 244, PANEL, 24, w);
        for (int y = 268; y < 300; y++)
        {
            float half = (300 - y) * 0.9f;
            for (int x = 0; x < PANEL; x++)
            {
                float d = MathF.Abs(x + 0.5f - 128f);
                if (d < half + 4f && d > half - 5f) c[x, y] = w;
            }
        }
        // hems (kept off the region's last rows: the arm region below is sampled across the edge when filtered)
        c.Fill(0, 0, PANEL, 8, w);
        c.Fill(0, 494, PANEL, 10, w);
        // side piping where the front and back panels meet
        c.Fill(0, 0, 5, 512, w);
        c.Fill(PANEL - 5, 0, 5, 512, w);
        // shorts: waistband, side stripes down the hips and legs, leg hems
        c.Fill(512, 0, 512, 18, w);
        c.Fill(512 + 128 - 5, 18, 10, 142, w);
        c.Fill(512 + 384 - 5, 18, 10, 142, w);
        c.Fill(512 + 192 - 6, 160, 12, 340, w);
        c.Fill(512 + 256 + 64 - 6, 160, 12, 340, w);
        c.Fill(512, 484, 512, 16, w);
        return c;
    }

    /// <summary>The part rectangles: the body's regions, the skin layer spanning the two top rows of the layout.</summary>
    public static List<PartRectInfo> Parts()
    {
        var list = new List<PartRectInfo>();
        foreach (var (id, (x, y)) in BodyMesh.Regions.OrderBy(r => r.Value.y).ThenBy(r => r.Value.x))
        {
            if (id == "BODY") continue;
            list.Add(new PartRectInfo { id = id, x = x, y = y, width = 512, height = 512 });
        }
        list.Add(new PartRectInfo { id = "BODY", x = 0, y = 0, width = BodyMesh.TEX_W, height = 1024 });
        return list;
    }
}
