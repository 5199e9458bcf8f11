namespace Kelvo.Desktop.Rendering;

// Imported inside the namespace so engine and Raylib names win over same-named game types.
using Kelvo.Engine;
using Raylib_cs;

/// <summary>
/// The interface fonts from <c>assets/Fonts</c>: every face loaded with only the code points its
/// <c>NAME.chars.txt</c> lists, each into one atlas at two sizes (small text and large numerals stay crisp at full
/// screen). The large character sets (Korean, Chinese) are made into atlases only when a text first needs one of
/// their characters, so a game in a Latin-script language never holds them. Text asks for a font by name; a character that face lacks is drawn from the first other face that has
/// it, so no glyph shows as a box. Without any font file Raylib's own small font is used, with one warning.
/// </summary>
internal sealed unsafe class FontLibrary : IFontMetrics, IDisposable
{
    /// <summary>The atlas sizes (pixels per line of the font's height).</summary>
    public const int SMALL = 40, LARGE = 96;
    const string DEFAULT_FACE = "NotoSans-Bold";
    /// <summary>Search order for characters a face lacks.</summary>
    static readonly string[] FALLBACK = { "NotoSans-Bold", "NotoSansDisplay-Bold", "NotoSansKR-Bold", "NotoSansSC-Bold", "NotoSansTC-Bold" };

    /// <summary>Faces listing more characters than this (the Korean and Chinese ones) are read when a text first needs one of them.</summary>
    public const int EAGER_GLYPHS = 400;

    internal sealed class Face
    {
        public string name = "";
        public string path = "";
        public Font small, large;
        public readonly Dictionary<int, int> index = new();
        /// <summary>The characters the face's list names, known before its atlases are made.</summary>
        public int[] listed = Array.Empty<int>();
        public HashSet<int>? pending;
        public bool ok;
        public bool Loaded => pending is null;
    }

    readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    readonly List<Face> fallback = new();
    Face? defaultFace;
    Font builtIn;

    public IReadOnlyDictionary<string, Face> Faces => faces;

    public FontLibrary()
    {
        builtIn = Raylib.GetFontDefault();
        foreach (var path in Assets.List("Fonts"))
        {
            if (!path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            var face = List(name, path);
            if (face != null && (face.listed.Length > EAGER_GLYPHS || Load(face))) faces[name] = face;
        }
        foreach (var n in FALLBACK) if (faces.TryGetValue(n, out var f)) fallback.Add(f);
        foreach (var f in faces.Values) if (!fallback.Contains(f)) fallback.Add(f);
        defaultFace = faces.GetValueOrDefault(DEFAULT_FACE) ?? (fallback.Count > 0 ? fallback[0] : null);
        if (defaultFace is { Loaded: false }) Load(defaultFace);
        if (defaultFace is { ok: false }) defaultFace = null;
        if (defaultFace == null) Log.Warning("no interface fonts in {0}; texts use the built-in font", Assets.PathOf("Fonts") ?? "assets/Fonts");
    }

    /// <summary>A face with its character list read, its atlases not made yet; null when it has no list.</summary>
    static Face? List(string name, string relative)
    {
        var full = Assets.PathOf(relative);
        var chars = Assets.LoadText("Fonts/" + name + ".chars.txt");
        if (full == null || chars == null)
        {
            Log.Warning("font {0} has no character list; skipped", name);
            return null;
        }
        var cps = new List<int>();
        foreach (var r in chars.EnumerateRunes()) if (r.Value >= 32) cps.Add(r.Value);
        var face = new Face { name = name, path = full, listed = cps.ToArray() };
        face.pending = new HashSet<int>(face.listed);
        return face;
    }

    /// <summary>Makes the face's two atlases; false (with a warning, the face left unusable) when the file cannot be read.</summary>
    static bool Load(Face face)
    {
        var array = face.listed;
        face.pending = null;
        face.small = Raylib.LoadFontEx(face.path, SMALL, array, array.Length);
        face.large = Raylib.LoadFontEx(face.path, LARGE, array, array.Length);
        if (face.small.GlyphCount == 0 || face.large.GlyphCount == 0 || face.large.Texture.Id == 0)
        {
            Log.Warning("font {0} could not be read; skipped", face.name);
            return false;
        }
        Prepare(ref face.small);
        Prepare(ref face.large);
        for (int i = 0; i < face.large.GlyphCount; i++) face.index[face.large.Glyphs[i].Value] = i;
        face.ok = true;
        Log.Info("font {0}: {1} glyphs, atlases {2}x{3} and {4}x{5}", face.name, face.large.GlyphCount,
            face.small.Texture.Width, face.small.Texture.Height, face.large.Texture.Width, face.large.Texture.Height);
        return true;
    }

    /// <summary>Whether <paramref name="face"/> draws <paramref name="cp"/>, making its atlases first when it lists it and has none yet.</summary>
    static bool Has(Face face, int cp, out int glyph)
    {
        if (face.pending is not null)
        {
            glyph = -1;
            if (!face.pending.Contains(cp)) return false;
            Load(face);
        }
        glyph = -1;
        return face.ok && face.index.TryGetValue(cp, out glyph);
    }

    static void Prepare(ref Font f)
    {
        var tex = f.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        f.Texture = tex;
        // Text is drawn from the atlas alone: the glyphs' own images (several megabytes for a large face) go.
        for (int i = 0; i < f.GlyphCount; i++)
        {
            Raylib.UnloadImage(f.Glyphs[i].Image);
            f.Glyphs[i].Image = default;
        }
    }

    /// <summary>The face and glyph that draw <paramref name="cp"/> for a label asking for <paramref name="fontName"/>.</summary>
    public bool Resolve(string? fontName, int cp, out Face? face, out int glyph)
    {
        face = null;
        glyph = -1;
        Face? first = fontName != null && faces.TryGetValue(fontName, out var f) && (f.Loaded ? f.ok : true) ? f : defaultFace;
        if (first != null && Has(first, cp, out glyph)) { face = first; return true; }
        for (int i = 0; i < fallback.Count; i++)
            if (Has(fallback[i], cp, out glyph)) { face = fallback[i]; return true; }
        // Whatever face the caller then draws a stand-in from has atlases.
        face = first is not null && first.ok ? first : defaultFace;
        glyph = -1;
        return false;
    }

    public float Advance(string? fontName, int codepoint, float size)
    {
        if (codepoint == '\t') codepoint = ' ';
        if (Resolve(fontName, codepoint, out var face, out int g) && face != null)
        {
            var info = face.large.Glyphs[g];
            float adv = info.AdvanceX != 0 ? info.AdvanceX : face.large.Recs[g].Width;
            return adv * size / face.large.BaseSize;
        }
        if (defaultFace == null)
        {
            // The built-in font: about half an em per character.
            return size * 0.55f;
        }
        // Not in any face: the width of a question mark.
        return Advance(fontName, '?', size);
    }

    public float LineHeight(string? fontName, float size) => size * 1.25f;

    public bool CanDraw(int codepoint) => defaultFace == null ? codepoint < 128 : Resolve(null, codepoint, out _, out _);

    /// <summary>The atlas to draw a glyph of <paramref name="pixelSize"/> from.</summary>
    public static ref Font Pick(Face face, float pixelSize) => ref pixelSize <= SMALL * 1.15f ? ref face.small : ref face.large;

    public Font BuiltIn => builtIn;
    public bool HasFaces => defaultFace != null;

    public void Dispose()
    {
        foreach (var f in faces.Values)
        {
            if (!f.ok) continue;
            Raylib.UnloadFont(f.small);
            Raylib.UnloadFont(f.large);
        }
        faces.Clear();
    }
}
