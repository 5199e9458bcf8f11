/*
 * Paints four small flags pixel by pixel and hands them out as sprites. Each property paints its
 * flag on first use and keeps it in a static field, so later reads return the same sprite. Paint
 * owns the square canvas, the frame and the flip of rows; the painter it is given only turns a
 * position on the flag into a colour.
 */
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>The small flags of the language row, painted once (3:2, with a thin dark frame).</summary>
public static class FlagSprites
{
    const int W = 48, H = 32;
    static Sprite? usa, korea, china, chinaTraditional;

    public static Sprite USA => usa ??= Paint("flag-usa", UsaPixel);
    public static Sprite Korea => korea ??= Paint("flag-korea", KoreaPixel);
    public static Sprite China => china ??= Paint("flag-china", ChinaPixel);
    public static Sprite ChinaTraditional => chinaTraditional ??= Paint("flag-china-traditional", TraditionalPixel);

    static readonly Color red = new(0.80f, 0.10f, 0.16f), blue = new(0.10f, 0.17f, 0.45f), white = new(0.97f, 0.97f, 0.97f),
        gold = new(1f, 0.84f, 0.1f), black = new(0.08f, 0.08f, 0.1f);

    static Sprite Paint(string name, Func<int, int, Color> pixel)
    {
        // A flag a little larger than the square the row gives it keeps its shape (the image keeps its aspect).
        var t = new Texture2D(W, W) { name = name, wrapMode = TextureWrapMode.Clamp };
        // The 32 flag rows sit in the middle of 48: top is 8, so rows 0 to 7 and 40 to 47 stay
        // transparent.
        int top = (W - H) / 2;
        for (int y = 0; y < W; y++)
            for (int x = 0; x < W; x++)
            {
                int fy = y - top;
                if (fy < 0 || fy >= H) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                bool frame = x == 0 || x == W - 1 || fy == 0 || fy == H - 1;
                // Texture rows count from the bottom and the painters' rows from the top: y = 9
                // gives fy = 1 and asks for flag row 30.
                t.SetPixel(x, y, frame ? new Color(0, 0, 0, 0.6f) : pixel(x, H - 1 - fy));
            }
        t.Apply();
        return new Sprite(t) { name = name };
    }

    // x from the left, y from the top of the flag.
    static Color UsaPixel(int x, int y)
    {
        if (x < 20 && y < 17) return (x + y) % 4 == 0 ? white : blue;
        // Integer division cuts 32 rows into 13 stripes: rows 0 to 2 give 0 (red), row 3 gives 39
        // / 32 = 1 (white), row 31 gives 12 (red).
        return (y * 13 / H) % 2 == 0 ? red : white;
    }

    static Color KoreaPixel(int x, int y)
    {
        var c = new Vector2(W * 0.5f, H * 0.5f);
        var p = new Vector2(x + 0.5f, y + 0.5f) - c;
        if (p.Length() < 8f) return p.Y < MathF.Sin(p.X * 0.4f) * 2f ? red : blue;
        // The four trigrams, as short bars in the corners.
        bool corner = (MathF.Abs(p.X) > 12f && MathF.Abs(p.X) < 18f) && (MathF.Abs(p.Y) > 6f && MathF.Abs(p.Y) < 12f);
        // Leaving out each third row splits a corner block into bars two rows thick, such as rows
        // 4, 5 and 7, 8.
        return corner && (y % 3 != 0) ? black : white;
    }

    static Color ChinaPixel(int x, int y)
    {
        var p = new Vector2(x - 8.5f, y - 8.5f);
        if (Star(p, 5f)) return gold;
        for (int i = 0; i < 4; i++)
        {
            var q = new Vector2(x - (16f + (i % 2) * 2f), y - (3f + i * 4f));
            if (q.Length() < 1.3f) return gold;
        }
        return red;
    }

    static Color TraditionalPixel(int x, int y)
    {
        if (x < 24 && y < 16)
        {
            var p = new Vector2(x - 11.5f, y - 7.5f);
            float d = p.Length();
            if (d < 4f) return white;
            float a = MathF.Atan2(p.Y, p.X);
            return d < 6.5f && MathF.Cos(a * 12f) > 0f ? white : blue;
        }
        return red;
    }

    static bool Star(Vector2 p, float r)
    {
        float a = MathF.Atan2(p.Y, p.X) + MathF.PI / 2f;
        // The double modulo folds the angle into one 72° sector even when it is negative, as C#'s
        // % keeps the sign. k is 1 at a tip and cos 36° ≈ 0.81 midway, so with r = 5 the outline
        // runs from 5 down to about 3.
        float k = MathF.Cos(MathF.PI / 5f) / MathF.Cos((a % (2f * MathF.PI / 5f) + 2f * MathF.PI / 5f) % (2f * MathF.PI / 5f) - MathF.PI / 5f);
        return p.Length() < r * (0.45f + 0.55f * MathF.Pow(k, 6f));
    }
}
