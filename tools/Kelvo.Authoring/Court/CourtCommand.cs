using Kelvo.Engine;

namespace Kelvo.Authoring.CourtArt;

/// <summary>
/// "court": writes the court geometry (only when missing, or with --geometry) and paints the court's textures
/// from it: the wooden floor with its lines, the crowd's flip-book sheet and the net's cord pattern.
/// </summary>
public sealed class CourtCommand : IAuthoringCommand
{
    public string Name => "court";
    public string Description => "court geometry (if missing) and the floor, crowd and net textures (--geometry rewrites the geometry)";

    public int Run(string assetsRoot, string[] args)
    {
        bool rewrite = args.Contains("--geometry");
        string folder = Path.Combine(assetsRoot, "Court");
        Directory.CreateDirectory(folder);
        string geometryPath = Path.Combine(assetsRoot, CourtGeometry.PATH);

        CourtGeometry g;
        if (rewrite || !File.Exists(geometryPath))
        {
            g = CourtGeometry.Nominal();
            File.WriteAllText(geometryPath, Compact(g.ToJson()) + "\n");
            Console.WriteLine($"wrote {geometryPath}");
        }
        else
        {
            var parsed = CourtGeometry.Parse(File.ReadAllText(geometryPath), out string? problem);
            if (parsed == null)
            {
                Console.Error.WriteLine($"{geometryPath} is broken ({problem}); fix it or run with --geometry");
                return 1;
            }
            g = parsed;
        }

        Write(assetsRoot, g.floorTexture, FloorPainter.Paint(g));
        Write(assetsRoot, g.crowdTexture, CrowdPainter.Paint(g));
        Write(assetsRoot, g.netTexture, NetPainter.Paint());
        return 0;
    }

    /// <summary>Puts each short array of numbers on one line, so a position reads as [x, y, z].</summary>
    static string Compact(string json) => System.Text.RegularExpressions.Regex.Replace(json, @"\[\s*(-?[\d.eE+-]+(?:,\s*-?[\d.eE+-]+)*)\s*\]",
        m => "[" + System.Text.RegularExpressions.Regex.Replace(m.Groups[1].Value, @",\s*", ", ") + "]");

    static void Write(string assetsRoot, string relative, Texture2D tex)
    {
        string path = Path.Combine(assetsRoot, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = PngCodec.Encode(tex);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({tex.width}x{tex.height}, {bytes.Length / 1024} KiB)");
    }
}

/// <summary>Small deterministic helpers shared by the painters.</summary>
internal static class Brush
{
    public static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A hash of two integers to 0..1.</summary>
    public static float Hash(int a, int b)
    {
        unchecked
        {
            uint h = (uint)a * 0x8da6b343u ^ (uint)b * 0xd8163841u;
            h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
            return (h & 0xffffff) / (float)0x1000000;
        }
    }

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    public static Color Scale(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    public static float SegmentDistance(float px, float pz, float ax, float az, float bx, float bz)
    {
        float dx = bx - ax, dz = bz - az;
        float len2 = dx * dx + dz * dz;
        float t = len2 > 0f ? Math.Clamp(((px - ax) * dx + (pz - az) * dz) / len2, 0f, 1f) : 0f;
        float qx = ax + dx * t - px, qz = az + dz * t - pz;
        return MathF.Sqrt(qx * qx + qz * qz);
    }
}
