using System.Numerics;
using Kelvo.Authoring.Animation;
using Kelvo.Engine;

namespace Kelvo.Authoring.Costumes;

/// <summary>
/// Paints the costume items at the places the body mesh's texture coordinates read (see <see cref="BodyMesh"/>):
/// inside each 512 x 512 region the limbs run top to bottom (upper arm rows 0..200, forearm 200..400, hand 400..512;
/// thigh 0..200, shin 200..400, sock 400..512), the shoe sits in the left (right foot) or right (left foot) half
/// (heel to ball rows 0..300, toe cap 300..500) and the hairband in rows 0..128. Across a limb's rows the texture
/// goes once round it. Items meant to take the team colour are painted white and grey so a tint gives the colour.
/// </summary>
public static class CostumePainter
{
    public sealed record Item(string kind, string file, string name, Canvas canvas, int x, int y);

    const int R = 512;


    public static List<Item> All()
    {
        var items = new List<Item>();
        items.AddRange(Bodies());
        items.AddRange(Faces());
        items.Add(Cropped("Hairband", "hairband00", "HEADBAND", Hairband()));
        items.AddRange(Arms());
        items.AddRange(Legs());
        items.AddRange(Socks());
        items.AddRange(Shoes());
        return items;
    }

    /// <summary>An item cut to its painted pixels, its offset saying where in the region they go.</summary>
    static Item Cropped(string kind, string file, string name, Canvas full)
    {
        var (x, y, w, h) = full.OpaqueBounds();
        return new Item(kind, file, name, full.Crop(x, y, w, h), x, y);
    }

    // ------------------------------------------------------------------ skin

    /// <summary>Skin of the two top rows of the layout (head, neck, arms, legs); the uniform's regions stay empty.</summary>
    static IEnumerable<Item> Bodies()
    {
        var tones = new[] { ("body00", "LIGHT SKIN", "#D29A6E"), ("body01", "DARK SKIN", "#75482E") };
        foreach (var (file, name, html) in tones)
        {
            var skin = Canvas.Rgb(html);
            var c = new Canvas(2048, 1024);
            foreach (var region in new[] { "HEAD", "BODY", "RARM", "LARM", "RLEG", "LLEG" })
            {
                var (rx, ry) = BodyMesh.Regions[region];
                bool limb = region is "RARM" or "LARM" or "RLEG" or "LLEG";
                c.Paint(rx, ry, R, R, (u, v) =>
                {
                    // a soft shade round the limb (darker at the back and sides) and towards the joints
                    float round = limb ? 0.93f + 0.07f * MathF.Cos((u - 0.5f) * MathF.Tau) : 1f;
                    float grain = 0.985f + 0.015f * Noise(u * 37f, v * 41f);
                    return Canvas.Shade(skin, round * grain);
                });
            }
            yield return new Item("Bodies", file, name, c, 0, 0);
        }
    }

    static float Noise(float x, float y)
    {
        int h = (int)(MathF.Floor(x) * 73856093) ^ (int)(MathF.Floor(y) * 19349663);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h >> 8) & 0xffff) / 65535f * 2f - 1f;
    }

    static IEnumerable<Item> Faces()
    {
        var map = new HeadMap();
        var lips = Canvas.Rgb("#5A2A22", 255);
        var shadow = Canvas.Rgb("#2A1A14", 110);
        var stubble = Canvas.Rgb("#1E1410", 255);
        var faces = new[] { ("face00", "SMILE", 0), ("face01", "STUBBLE", 1), ("face02", "CALM", 2), ("face03", "BEARD", 3) };
        foreach (var (file, name, style) in faces)
        {
            var c = new Canvas(R, R);
            for (int y = 0; y < R; y++)
                for (int x = 0; x < R; x++)
                {
                    if (map.Reserved(x, y)) continue;
                    var q = map.At(x, y);
                    if (q == null) continue;
                    var p = q.Value;
                    if (p.Z < 0.03f) continue; // features on the front only
                    // mouth: a flat ellipse below the nose, curved up at the corners for a smile
                    float mx = p.X / 0.024f;
                    float curve = style == 0 ? 0.006f * mx * mx : style == 2 ? 0.0015f * mx * mx : 0.003f * mx * mx;
                    float my = (p.Y - (0.036f + curve)) / 0.005f;
                    bool mouth = mx * mx + my * my < 1f;
                    // under the eyes and the cheekbones a touch darker so the eyes sit in the face
                    float ex = (MathF.Abs(p.X) - 0.032f) / 0.02f, ey = (p.Y - 0.086f) / 0.008f;
                    bool socket = ex * ex + ey * ey < 1f;
                    bool jaw = p.Y < 0.05f && p.Y > -0.03f;
                    bool chin = p.Y < 0.028f;
                    if (mouth) c[x, y] = lips;
                    else if ((style == 1 && jaw && Noise(x * 0.5f, y * 0.5f) > 0.35f) || (style == 3 && jaw && (chin || MathF.Abs(p.X) > 0.03f || p.Y < 0.04f) && Noise(x * 0.7f, y * 0.7f) > -0.6f))
                        c[x, y] = stubble;
                    else if (socket) c[x, y] = shadow;
                }
            yield return Cropped("Faces", file, name, c);
        }
    }

    // ------------------------------------------------------------------ accessories

    static Canvas Hairband()
    {
        var c = new Canvas(R, R);
        var white = Canvas.Rgb("#F6F6F6");
        var grey = Canvas.Rgb("#C8C8C8");
        c.Paint(0, 0, R, 128, (u, v) => v < 0.12f || v > 0.88f ? grey : Canvas.Shade(white, 0.97f + 0.03f * MathF.Sin(u * 180f)));
        return c;
    }

    static IEnumerable<Item> Arms()
    {
        var white = Canvas.Rgb("#F4F4F4");
        var grey = Canvas.Rgb("#BDBDBD");
        // rows of the arm region: upper arm 0..200, forearm 200..400, hand 400..512
        Canvas Band(int from, int to, bool edged)
        {
            var c = new Canvas(R, R);
            c.Paint(0, from, R, to - from, (u, v) => edged && (v < 0.12f || v > 0.88f) ? grey : Canvas.Shade(white, 0.96f + 0.04f * MathF.Cos(u * MathF.Tau)));
            return c;
        }
        yield return Cropped("Arms", "arm00", "WRISTBAND", Band(360, 400, true));
        yield return Cropped("Arms", "arm01", "ARM SLEEVE", Band(20, 392, false));
        yield return Cropped("Arms", "arm02", "SHOOTER SLEEVE", Band(150, 392, false));
        yield return Cropped("Arms", "arm03", "ARMBAND", Band(120, 160, true));
    }

    static IEnumerable<Item> Legs()
    {
        var black = Canvas.Rgb("#1A1A1C");
        var white = Canvas.Rgb("#F2F2F2");
        var seam = Canvas.Rgb("#3A3A3E");
        // rows of the leg region: thigh 0..200 (knee about 150..230), shin 200..400, sock 400..512
        Canvas Tights(Color32 colour, int to)
        {
            var c = new Canvas(R, R);
            c.Paint(0, 0, R, to, (u, v) => MathF.Abs(u - 0.25f) < 0.006f || MathF.Abs(u - 0.75f) < 0.006f ? seam : Canvas.Shade(colour, 0.94f + 0.06f * MathF.Cos((u - 0.5f) * MathF.Tau)));
            return c;
        }
        yield return Cropped("Legs", "leg00", "FULL TIGHTS", Tights(black, 400));
        yield return Cropped("Legs", "leg01", "WHITE TIGHTS", Tights(white, 300));
        yield return Cropped("Legs", "leg02", "SHORT TIGHTS", Tights(black, 120));
        var pad = new Canvas(R, R);
        var padColour = Canvas.Rgb("#202022");
        var rim = Canvas.Rgb("#4A4A50");
        pad.Paint(0, 150, R, 90, (u, v) =>
        {
            float f = MathF.Abs(u - 0.5f); // the front of the knee is the middle of the rows
            if (f > 0.3f) return Canvas.Shade(padColour, 0.9f);
            return v < 0.08f || v > 0.92f ? rim : Canvas.Shade(padColour, 1.1f - f);
        });
        yield return Cropped("Legs", "knee00", "KNEE PAD", pad);
    }

    static IEnumerable<Item> Socks()
    {
        var white = Canvas.Rgb("#F5F5F5");
        var grey = Canvas.Rgb("#9A9A9A");
        var dark = Canvas.Rgb("#2A2A2E");
        // the sock piece reads rows 400..512; a crew sock goes up over the lower shin (rows 330..400)
        Canvas Sock(int top, Func<float, Color32> stripes)
        {
            var c = new Canvas(R, R);
            c.Paint(0, top, R, R - top, (u, v) => stripes(v));
            return c;
        }
        yield return Cropped("Socks", "socks00", "WHITE CREW", Sock(330, v => v < 0.05f ? grey : white));
        yield return Cropped("Socks", "socks01", "STRIPED CREW", Sock(330, v => v is > 0.1f and < 0.17f or > 0.22f and < 0.29f ? dark : white));
        yield return Cropped("Socks", "socks02", "LOW CUT", Sock(460, v => v < 0.1f ? grey : white));
        yield return Cropped("Socks", "socks03", "BLACK CREW", Sock(330, v => v < 0.05f ? Canvas.Rgb("#55555A") : Canvas.Rgb("#202023")));
    }

    static IEnumerable<Item> Shoes()
    {
        var looks = new[]
        {
            ("shoes00", "WHITE CLASSIC", "#F4F4F2", "#C9C9C9", "#E23A2E"),
            ("shoes01", "BLACK", "#1F1F22", "#F0F0F0", "#8C8C90"),
            ("shoes02", "RED FLASH", "#C8202A", "#F4F4F2", "#1C1C1C"),
            ("shoes03", "ROYAL BLUE", "#2348B0", "#F4F4F2", "#F2C230"),
            ("shoes04", "GOLD", "#E2B33A", "#2A2A2A", "#FFFFFF"),
            ("shoes05", "NEON", "#B8F03A", "#202020", "#1C1C1C"),
        };
        foreach (var (file, name, upperHtml, soleHtml, markHtml) in looks)
        {
            var upper = Canvas.Rgb(upperHtml);
            var sole = Canvas.Rgb(soleHtml);
            var mark = Canvas.Rgb(markHtml);
            var c = new Canvas(R, R);
            foreach (int half in new[] { 0, 256 })
            {
                // heel to ball: u goes once round (0.5 = the top of the foot), v from the heel (0) to the ball (1)
                c.Paint(half, 0, 256, 300, (u, v) =>
                {
                    float top = MathF.Abs(u - 0.5f); // 0 on top, 0.5 under the sole
                    if (top > 0.36f) return sole;
                    if (top > 0.31f) return Canvas.Shade(sole, 0.85f);
                    // a swoosh-free side stripe and the lace panel on top
                    float stripe = MathF.Abs(top - 0.2f - 0.06f * (v - 0.5f));
                    if (stripe < 0.025f && v > 0.2f && v < 0.9f) return mark;
                    if (top < 0.07f && v > 0.45f) return ((int)(v * 40) & 1) == 0 ? Canvas.Shade(upper, 0.85f) : upper;
                    return Canvas.Shade(upper, 1f - 0.1f * v * top);
                });
                // toe cap: the same round, v from the ball (0) to the tip (1)
                c.Paint(half, 300, 256, 200, (u, v) =>
                {
                    float top = MathF.Abs(u - 0.5f);
                    if (top > 0.36f) return sole;
                    if (top > 0.31f || v > 0.85f) return Canvas.Shade(sole, 0.9f);
                    return Canvas.Shade(upper, 0.97f);
                });
            }
            yield return new Item("Shoes", file, name, c, 0, 0);
        }
    }

}
