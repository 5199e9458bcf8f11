namespace Kelvo.Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// A CPU-side RGBA texture. Pixel (0, 0) is the bottom-left corner (rows go up). Call <see cref="Apply"/>
/// after changing pixels so the renderer uploads the new contents.
/// </summary>
public sealed class Texture2D
{
    Color32[] pixelData;
    // Pixels still to be decoded (a texture loaded without a screen to show it decodes on first use).
    Func<Color32[]?>? pendingPixels;

    Color32[] pixels
    {
        get
        {
            if (pendingPixels != null)
            {
                var load = pendingPixels;
                pendingPixels = null;
                // The decoder's own array is kept: one of the texture's size is made only when decoding fails.
                var data = load();
                if (data != null && data.Length == width * height) pixelData = data;
                else
                {
                    if (pixelData.Length != width * height) pixelData = new Color32[width * height];
                    Array.Fill(pixelData, new Color32(128, 128, 128));
                }
            }
            return pixelData;
        }
        set => pixelData = value;
    }

    // How to get the pixels back after they were let go (a texture read from a file keeps the file's bytes).
    Func<Color32[]?>? reload;

    /// <summary>
    /// Keep the pixels on the CPU once the renderer has uploaded them (a texture the game reads or paints on).
    /// Otherwise a texture that can read itself again lets its pixel copy go after the upload.
    /// </summary>
    public bool readable { get; set; }

    /// <summary>Whether the pixels have been decoded (or were given) yet.</summary>
    public bool pixelsReady => pendingPixels == null;
    public string name { get; set; } = "";
    public int width { get; private set; }
    public int height { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public bool mipmaps { get; set; } = true;
    /// <summary>Bumped by <see cref="Apply"/>; the renderer re-uploads when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        this.width = Math.Max(1, width);
        this.height = Math.Max(1, height);
        pixelData = new Color32[this.width * this.height];
    }

    /// <summary>A texture of known size whose pixels come from <paramref name="decode"/> on first access
    /// (grey if that fails). The pixel buffer is only allocated then.</summary>
    public static Texture2D Deferred(int width, int height, Func<Color32[]?> decode)
    {
        var t = new Texture2D(1, 1) { width = Math.Max(1, width), height = Math.Max(1, height) };
        t.pixelData = Array.Empty<Color32>();
        t.pendingPixels = decode;
        return t;
    }

    /// <summary>How the pixels can be read again (decoding the file once more) after <see cref="ReleasePixels"/>.</summary>
    public void SetReloader(Func<Color32[]?> decode) => reload = decode;

    /// <summary>
    /// Lets the CPU copy of the pixels go (the renderer calls it once they are on the GPU), unless the texture is
    /// <see cref="readable"/> or has no way to read them again. A later read decodes them anew. True when let go.
    /// </summary>
    public bool ReleasePixels() => !readable && UnloadPixels();

    /// <summary>
    /// Lets the CPU copy of the pixels go now, readable or not, when the texture can read them again (a costume
    /// item between two uniforms): the next read decodes them anew. True when let go.
    /// </summary>
    public bool UnloadPixels()
    {
        if (reload == null || pendingPixels != null || pixelData.Length == 0) return false;
        pixelData = Array.Empty<Color32>();
        pendingPixels = reload;
        return true;
    }

    public Texture2D(int width, int height, Color32 fill) : this(width, height) => Array.Fill(pixelData, fill);

    public Color32 GetPixel32(int x, int y) => pixels[Math.Clamp(y, 0, height - 1) * width + Math.Clamp(x, 0, width - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color32 c)
    {
        reload = null; // painted on: the file no longer holds these pixels
        if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = c;
    }

    /// <summary>Bilinear sample at normalised coordinates (wrapping by <see cref="wrapMode"/>).</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        float x = u * width - 0.5f, y = v * height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        Color c00 = Fetch(x0, y0), c10 = Fetch(x0 + 1, y0), c01 = Fetch(x0, y0 + 1), c11 = Fetch(x0 + 1, y0 + 1);
        return Color.Lerp(Color.Lerp(c00, c10, fx), Color.Lerp(c01, c11, fx), fy);
    }

    Color32 Fetch(int x, int y)
    {
        if (wrapMode == TextureWrapMode.Repeat)
        {
            x = ((x % width) + width) % width;
            y = ((y % height) + height) % height;
        }
        return GetPixel32(x, y);
    }

    /// <summary>The pixel array itself, row by row from the bottom (writes need <see cref="Apply"/>).</summary>
    /// <remarks>Whoever holds the array may write to it, so the texture keeps its pixels from then on.</remarks>
    public Color32[] GetPixels32() { reload = null; return pixels; }
    /// <remarks>Writable, so the texture keeps its pixels from then on.</remarks>
    public Span<Color32> PixelSpan { get { reload = null; return pixels; } }
    /// <summary>
    /// The pixel array for a caller that writes every texel (pixels let go or not yet decoded are not read back
    /// first). Writable, so the texture keeps its pixels from then on (until a new reloader is set).
    /// </summary>
    public Span<Color32> OverwritePixels()
    {
        reload = null;
        pendingPixels = null;
        if (pixelData.Length != width * height) pixelData = new Color32[width * height];
        return pixelData;
    }
    /// <summary>The pixel array, for the decoder handing a fresh image over (keeps the reloader).</summary>
    internal Color32[] TakePixels() => pixels;
    /// <summary>The pixels to read (the renderer's upload), row by row from the bottom.</summary>
    public ReadOnlySpan<Color32> ReadPixels() => pixels;

    public void SetPixels32(Color32[] source)
    {
        if (source.Length != pixels.Length) { Log.Error("SetPixels32: {0} pixels for a {1}x{2} texture", source.Length, width, height); return; }
        reload = null;
        Array.Copy(source, pixels, pixels.Length);
    }

    public void Fill(Color32 c) { reload = null; Array.Fill(pixels, c); }

    public void Resize(int w, int h)
    {
        width = Math.Max(1, w); height = Math.Max(1, h);
        pendingPixels = null;
        reload = null;
        pixelData = new Color32[width * height];
    }

    public void Apply() => version++;
}
