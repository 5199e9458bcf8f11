using System.Runtime.CompilerServices;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The uniform textures, made once and handed from one match's players to the next: a body model takes one when it
/// is dressed and gives it back when it is destroyed, so a tip-off paints into textures that already exist (and
/// the renderer updates its copy in place instead of making a new one).
/// </summary>
public static class UniformTextures
{
    /// <summary>What a texel shows before any layer covers it (a region no layer reaches, a slot left empty).</summary>
    public static readonly Color32 BLANK = new(200, 200, 200, 255);

    sealed class Entry
    {
        public Texture2D texture = null!;
        public CharacterModel? owner;
    }

    static readonly List<Entry> pool = new();

    /// <summary>Whether players' uniforms are painted at all (a headless run, which shows nothing, leaves them be).</summary>
    public static bool Painted = true;

    /// <summary>
    /// The worn texture is this many times smaller each way than the body's texture layout: a uniform is painted at the
    /// layout's size and boxed down into the player's own texture, which keeps ten players' textures (with their mip
    /// levels, on the GPU) at a sixteenth of the layout's memory. On the match camera a player fills a couple of
    /// hundred pixels of the screen at most, so the GPU draws from levels below the worn texture's own: the larger
    /// levels a smaller shrink adds (some 3 MB a player) were never sampled there.
    /// </summary>
    public const int SHRINK = 4;

    /// <summary>The shrink for bodies seen up close (the uniforms line-up's close-ups of prints and faces).</summary>
    public const int CLOSE_UP_SHRINK = 2;

    /// <summary>The shrink the next uniforms are painted with: <see cref="SHRINK"/>, unless a scene that shows bodies up close asks for <see cref="CLOSE_UP_SHRINK"/> (each world starts with <see cref="SHRINK"/>).</summary>
    public static int shrink = SHRINK;

    /// <summary>
    /// Layout rows painted at a time (a multiple of either shrink): the working texture is the layout's width by
    /// this many rows (2 MB for the bodies' layout).
    /// </summary>
    public const int BAND_ROWS = 256;

    static Texture2D? scratch;

    /// <summary>The one working texture uniforms are painted into (made once, remade only for another size).</summary>
    public static Texture2D Scratch(int width, int height)
    {
        lock (pool)
        {
            if (scratch == null || scratch.width != width || scratch.height != height)
                scratch = new Texture2D(width, height, BLANK) { name = "uniform work", readable = true, wrapMode = TextureWrapMode.Clamp };
            return scratch;
        }
    }

    /// <summary>Lets the working texture go (no uniform is being painted); the next uniform makes it again. The bytes freed.</summary>
    public static long ReleaseScratch()
    {
        lock (pool)
        {
            long bytes = scratch == null ? 0 : (long)scratch.width * scratch.height * 4;
            scratch = null;
            return bytes;
        }
    }

    /// <summary>
    /// Boxes <paramref name="source"/> down into <paramref name="target"/> (each target texel the mean of the
    /// <see cref="SHRINK"/>² source texels it covers, any texel the source does not reach <see cref="BLANK"/>) and
    /// marks the target changed. The target's old pixels are not read, so one whose CPU copy was let go after its
    /// upload is not painted twice.
    /// </summary>
    public static void Shrink(Texture2D source, Texture2D target)
    {
        int k = Math.Max(1, source.width / target.width);
        ShrinkInto(source.ReadPixels(), source.width, source.height, target.OverwritePixels(), target.width, target.height, k);
        target.Apply();
    }

    /// <summary>The box-down of <see cref="Shrink"/> by <paramref name="k"/> each way into a bare pixel array of <paramref name="tw"/> × <paramref name="th"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void ShrinkInto(ReadOnlySpan<Color32> src, int sw, int sh, Span<Color32> dst, int tw, int th, int k)
    {
        int w = Math.Min(tw, sw / k), h = Math.Min(th, sh / k);
        int n = k * k, half = n / 2;
        if (w < tw || h < th) dst.Fill(BLANK);
        for (int y = 0; y < h; y++)
        {
            int row = y * k * sw, outRow = y * tw;
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0, i0 = row + x * k;
                for (int dy = 0; dy < k; dy++)
                    for (int dx = 0; dx < k; dx++)
                    {
                        var c = src[i0 + dy * sw + dx];
                        r += c.r; g += c.g; b += c.b; a += c.a;
                    }
                dst[outRow + x] = new Color32((byte)((r + half) / n), (byte)((g + half) / n), (byte)((b + half) / n), (byte)((a + half) / n));
            }
        }
    }

    static UniformTextures() => World.Resetting += () =>
    {
        lock (pool) foreach (var e in pool) e.owner = null;
        shrink = SHRINK;
    };

    /// <summary>How many uniforms were composed, and the time they took (stopwatch ticks), since the program started.</summary>
    public static int composed;
    public static long composeTicks;

    /// <summary>Counts one composed uniform that took <paramref name="ticks"/>.</summary>
    public static void Count(long ticks)
    {
        composed++;
        composeTicks += ticks;
    }

    /// <summary>How many uniform textures have been made so far.</summary>
    public static int Allocated { get { lock (pool) return pool.Count; } }

    /// <summary>A texture of the given size for <paramref name="owner"/>: its own when it has one, else a free one, else a new one.</summary>
    public static Texture2D Rent(CharacterModel owner, int width, int height)
    {
        lock (pool)
        {
            Entry? free = null;
            foreach (var e in pool)
            {
                if (ReferenceEquals(e.owner, owner) && e.texture.width == width && e.texture.height == height) return e.texture;
                if (free == null && (e.owner == null || !Component.Exists(e.owner)) && e.texture.width == width && e.texture.height == height) free = e;
            }
            if (free == null)
            {
                free = new Entry
                {
                    // Not kept readable: once on the GPU its CPU copy goes (the player's data paints it again for a reader).
                    texture = new Texture2D(width, height, BLANK) { name = "uniform " + pool.Count, wrapMode = TextureWrapMode.Clamp },
                };
                pool.Add(free);
            }
            free.owner = owner;
            return free.texture;
        }
    }

    /// <summary>Gives back the texture of a model that is going away.</summary>
    public static void Return(CharacterModel owner)
    {
        lock (pool) foreach (var e in pool) if (ReferenceEquals(e.owner, owner)) e.owner = null;
    }

    /// <summary>
    /// Readies a texture for a uniform: the jersey image covers the jersey and shorts regions, and the skin and shoe
    /// items theirs, so only where one of those slots is left empty is the region set to <see cref="BLANK"/> (a reused
    /// texture then keeps nothing of its last player there). A texture starts all <see cref="BLANK"/>.
    /// </summary>
    public static void ClearForUniform(Texture2D texture, CharacterData data)
    {
        var g = CharacterTextureGenerator.Instance;
        if (!data.body.equip) Clear(texture, g.GetPart(CostumeItem.Part.BODY));
        if (!data.shoes.equip) Clear(texture, g.GetPart(CostumeItem.Part.SHOES));
        if (g.jerseyTexture.width < 2) { Clear(texture, g.GetPart(CostumeItem.Part.UPPER)); Clear(texture, g.GetPart(CostumeItem.Part.LOWER)); }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Clear(Texture2D texture, CharacterTextureGenerator.PartRect? rect)
    {
        if (rect == null) return;
        TextureUtility.Window(texture, out _, out int rowBase, out int firstRow, out int endRow);
        int x0 = Math.Clamp(rect.x, 0, texture.width), x1 = Math.Clamp(rect.x + rect.width, 0, texture.width);
        int y0 = Math.Clamp(rect.y, firstRow, endRow), y1 = Math.Clamp(rect.y + rect.height, firstRow, endRow);
        if (x1 <= x0) return;
        var px = texture.PixelSpan;
        for (int y = y0; y < y1; y++) px.Slice((rowBase - y) * texture.width + x0, x1 - x0).Fill(BLANK);
    }
}
