using Kelvo.Engine;

namespace Kelvo.Authoring.IconArt;

/// <summary>"icon": paints the window icon, a basketball with its seams, as assets/Icon/kelvo.png.</summary>
public sealed class IconCommand : IAuthoringCommand
{
    public const string PATH = "Icon/kelvo.png";
    public const int SIZE = 64;
    const int SAMPLES = 4; // per axis, per pixel

    public string Name => "icon";
    public string Description => "the window icon (assets/Icon/kelvo.png)";

    public int Run(string assetsRoot, string[] args)
    {
        var tex = Paint(SIZE);
        string path = Path.Combine(assetsRoot, PATH);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = PngCodec.Encode(tex);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({tex.width}x{tex.height}, {bytes.Length} bytes)");
        return 0;
    }

    static readonly Color LEATHER = new(0.93f, 0.45f, 0.13f);
    static readonly Color SHADE = new(0.62f, 0.24f, 0.05f);
    static readonly Color SEAM = new(0.12f, 0.07f, 0.05f);

    /// <summary>The ball on a transparent square of <paramref name="size"/> pixels, antialiased by supersampling.</summary>
    public static Texture2D Paint(int size)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < SAMPLES; sy++)
                    for (int sx = 0; sx < SAMPLES; sx++)
                    {
                        // -1..1 across the icon, y up.
                        float u = ((x + (sx + 0.5f) / SAMPLES) / size) * 2f - 1f;
                        float v = ((y + (sy + 0.5f) / SAMPLES) / size) * 2f - 1f;
                        if (!Sample(u, v, out var c)) continue;
                        r += c.r; g += c.g; b += c.b; a += 1f;
                    }
                float n = SAMPLES * SAMPLES;
                if (a == 0) { tex.SetPixel(x, y, new Color32(0, 0, 0, 0)); continue; }
                tex.SetPixel(x, y, new Color32(ToByte(r / a), ToByte(g / a), ToByte(b / a), ToByte(a / n)));
            }
        return tex;
    }

    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    /// <summary>The colour at (u, v) in -1..1, or false outside the ball.</summary>
    static bool Sample(float u, float v, out Color c)
    {
        const float RADIUS = 0.94f, OUTLINE = 0.06f, SEAM_HALF = 0.045f;
        float d = MathF.Sqrt(u * u + v * v);
        c = SEAM;
        if (d > RADIUS) return false;
        if (d > RADIUS - OUTLINE) return true;
        // Seams: the two great circles seen edge-on, and the two side curves.
        float side = MathF.Abs(MathF.Sqrt((MathF.Abs(u) - 1.05f) * (MathF.Abs(u) - 1.05f) + v * v) - 0.72f);
        if (MathF.Abs(u) < SEAM_HALF || MathF.Abs(v) < SEAM_HALF || side < SEAM_HALF) return true;
        // Light from the top left: a soft shade towards the bottom right.
        float light = Math.Clamp(0.5f + 0.5f * (-u * 0.5f + v * 0.6f) / RADIUS + 0.25f * (1f - d / RADIUS), 0f, 1f);
        c = new Color(SHADE.r + (LEATHER.r - SHADE.r) * light, SHADE.g + (LEATHER.g - SHADE.g) * light, SHADE.b + (LEATHER.b - SHADE.b) * light);
        return true;
    }
}
