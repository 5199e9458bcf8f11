using Kelvo.Engine;

namespace Kelvo.Authoring.CourtArt;

/// <summary>
/// Paints the crowd's flip-book: one row of seated spectators per frame, frames stacked vertically. Frames of
/// the "Cheers" range stand with raised arms (some waving scarves), the others sway in their seats.
/// The game shows frame f with the texture offset (frames - f) / frames, so frame f is painted in the band
/// (frames - f) mod frames counted from the bottom of the sheet.
/// </summary>
public static class CrowdPainter
{
    public const int WIDTH = 512;
    public const int FRAME_HEIGHT = 128;
    const int PEOPLE = 8;
    const float SLOT = WIDTH / (float)PEOPLE;

    static readonly Color[] shirts =
    {
        new(0.85f, 0.18f, 0.16f), new(0.12f, 0.32f, 0.72f), new(0.95f, 0.95f, 0.92f), new(0.96f, 0.78f, 0.14f),
        new(0.16f, 0.55f, 0.30f), new(0.15f, 0.15f, 0.17f), new(0.55f, 0.25f, 0.62f), new(0.92f, 0.45f, 0.12f),
        new(0.45f, 0.62f, 0.85f), new(0.70f, 0.70f, 0.72f),
    };
    static readonly Color[] skins =
    {
        new(0.96f, 0.80f, 0.66f), new(0.87f, 0.66f, 0.50f), new(0.68f, 0.47f, 0.32f), new(0.45f, 0.30f, 0.20f), new(0.93f, 0.74f, 0.58f),
    };
    static readonly Color[] hairs =
    {
        new(0.10f, 0.08f, 0.07f), new(0.30f, 0.18f, 0.10f), new(0.62f, 0.45f, 0.22f), new(0.75f, 0.72f, 0.68f), new(0.20f, 0.12f, 0.08f),
    };
    static readonly Color clear = new(0.07f, 0.07f, 0.09f, 0f);
    static readonly Color seat = new(0.32f, 0.07f, 0.09f);
    static readonly Color mouth = new(0.25f, 0.06f, 0.05f);

    public static Texture2D Paint(CourtGeometry g)
    {
        int frames = g.crowdFrames;
        var tex = new Texture2D(WIDTH, FRAME_HEIGHT * frames) { name = "crowd" };
        var px = tex.PixelSpan;
        for (int f = 0; f < frames; f++)
        {
            bool cheer = false;
            int phase = f, phases = frames;
            foreach (var a in g.crowdAnimations)
            {
                if (f < a.start || f > a.end) continue;
                cheer = a.name == Crowd.CHEERS;
                phase = f - a.start;
                phases = a.end - a.start + 1;
                break;
            }
            int band = (frames - f) % frames;
            for (int y = 0; y < FRAME_HEIGHT; y++)
                for (int x = 0; x < WIDTH; x++)
                {
                    // 2 x 2 samples per pixel.
                    Color sum = default;
                    for (int s = 0; s < 4; s++)
                    {
                        float sx = x + 0.25f + 0.5f * (s & 1), sy = y + 0.25f + 0.5f * (s >> 1);
                        sum += Sample(sx, sy, cheer, phase, phases);
                    }
                    px[(band * FRAME_HEIGHT + y) * WIDTH + x] = sum * 0.25f;
                }
        }
        tex.Apply();
        return tex;
    }

    /// <summary>The colour at a point of one frame (x wraps: the sheet tiles along the stands).</summary>
    static Color Sample(float x, float y, bool cheer, int phase, int phases)
    {
        // Behind the people: the seat backs below, clear above (the row behind shows through).
        var c = y < 40f ? Brush.Scale(seat, 0.8f + 0.2f * y / 40f) : clear;
        int slot = (int)MathF.Floor(x / SLOT);
        // Neighbours first, so the nearer figure's raised arms may cross a neighbour.
        for (int k = -1; k <= 1; k++)
        {
            int i = ((slot + k) % PEOPLE + PEOPLE) % PEOPLE;
            float cx = (slot + k + 0.5f) * SLOT + (Brush.Hash(i, 1) - 0.5f) * 12f;
            Person(ref c, x - cx, y, i, cheer, phase, phases);
        }
        return c;
    }

    static void Person(ref Color c, float x, float y, int i, bool cheer, int phase, int phases)
    {
        var shirt = shirts[(int)(Brush.Hash(i, 2) * shirts.Length) % shirts.Length];
        var skin = skins[(int)(Brush.Hash(i, 3) * skins.Length) % skins.Length];
        var hair = hairs[(int)(Brush.Hash(i, 4) * hairs.Length) % hairs.Length];
        float size = 0.88f + 0.16f * Brush.Hash(i, 5);
        float t = phases > 0 ? (float)phase / phases : 0f;
        float personal = Brush.Hash(i, 6) * 6.283f;

        float sway, bob;
        if (cheer)
        {
            sway = 2f * MathF.Sin(6.283f * t * 2f + personal);
            bob = 5f + 3f * MathF.Sin(6.283f * t + personal);
        }
        else
        {
            sway = 3f * MathF.Sin(6.283f * t + personal);
            bob = 0.8f * MathF.Sin(6.283f * t * 2f + personal);
        }
        x -= sway;
        float shoulderY = (60f + bob) * size;
        float headY = shoulderY + 17f * size;

        // Torso.
        float body = RoundedBox(x, y - (shoulderY - 26f * size), 18f * size, 27f * size, 8f * size);
        Layer(ref c, body, shirt);

        // Arms: down by the sides, or raised and waving.
        for (int side = -1; side <= 1; side += 2)
        {
            float sx = side * 14f * size, sy = shoulderY - 4f * size;
            float hx, hy;
            if (cheer)
            {
                float wave = MathF.Sin(6.283f * t * 2f + personal + side);
                hx = side * (16f + 6f * wave) * size;
                hy = headY + (19f + 4f * MathF.Cos(6.283f * t + personal + side)) * size;
            }
            else
            {
                hx = side * (19f + 1.5f * MathF.Sin(6.283f * t + personal)) * size;
                hy = shoulderY - 30f * size;
            }
            float arm = Brush.SegmentDistance(x, y, sx, sy, hx, hy) - 4.2f * size;
            Layer(ref c, arm, Brush.Scale(shirt, 0.88f));
            Layer(ref c, Circle(x, y, hx, hy, 4.2f * size), skin);
        }

        // A scarf held up between the hands by some of the cheering fans.
        if (cheer && Brush.Hash(i, 8) < 0.3f)
        {
            float top = headY + 18f * size;
            float scarf = RoundedBox(x, y - top, 20f * size, 4f * size, 2f);
            var scarfColor = Brush.Hash(i, 9) < 0.5f ? shirts[0] : shirts[1];
            bool stripe = ((int)MathF.Floor((x + 40f) / 6f) & 1) == 0;
            Layer(ref c, scarf, stripe ? scarfColor : shirts[2]);
        }

        // Head with hair; a cheering fan opens the mouth.
        float head = Circle(x, y, 0f, headY, 10.5f * size);
        Layer(ref c, head, skin);
        if (head < 0f && y > headY + 2f * size) c = Brush.Mix(c, hair, Math.Clamp((y - headY - 2f * size) / 1.5f, 0f, 1f));
        if (cheer)
        {
            float m = Ellipse(x, y, 0f, headY - 4.5f * size, 3f * size, 2.4f * size);
            if (m < 0f) c = mouth;
        }
    }

    /// <summary>Fills a shape (signed distance in pixels, inside negative) with a dark rim, like a painted outline.</summary>
    static void Layer(ref Color c, float d, Color fill)
    {
        if (d >= 0f) return;
        c = d > -1.1f ? Brush.Scale(fill, 0.55f) : fill;
    }

    static float Circle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        return (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
    }

    /// <summary>Signed distance to a box of half size (hx, hy) round the origin with rounded corners.</summary>
    static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x) - hx + r, qy = MathF.Abs(y) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }
}

/// <summary>The net's cord pattern: one diamond per tile, white cords on clear.</summary>
public static class NetPainter
{
    public const int SIZE = 64;

    public static Texture2D Paint()
    {
        var tex = new Texture2D(SIZE, SIZE) { name = "net" };
        const float cord = 0.075f;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                float u = (x + 0.5f) / SIZE, v = (y + 0.5f) / SIZE;
                // Distance to the two diagonals of the tile, wrapping so cords meet across tiles.
                float d1 = MathF.Abs(Frac(u - v + 0.5f) - 0.5f), d2 = MathF.Abs(Frac(u + v + 0.5f) - 0.5f);
                float d = MathF.Min(d1, d2) * 0.7071f;
                float a = Math.Clamp((cord * 0.5f - d) * SIZE + 0.5f, 0f, 1f);
                float shade = 0.88f + 0.12f * (1f - d / (cord * 0.5f + 1e-4f));
                tex.SetPixel(x, y, new Color(shade, shade, shade, a));
            }
        tex.Apply();
        return tex;
    }

    static float Frac(float v) => v - MathF.Floor(v);
}
