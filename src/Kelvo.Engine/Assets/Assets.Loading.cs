namespace Kelvo.Engine;

/// <summary>A text file of the assets (translation tables, JSON records) with its name and path.</summary>
public sealed class TextAsset
{
    /// <summary>File name without extension.</summary>
    public string name = "";
    /// <summary>Full path of the file.</summary>
    public string path = "";
    public string text = "";
    public override string ToString() => text;
}

public static partial class Assets
{
    // One entry per (kind, full path): the loaded asset, or null when loading failed (so the warning is
    // logged once). Keyed by the full path, so pointing Root elsewhere never serves a stale asset.
    static readonly Dictionary<(Type kind, string path), object?> cache = new();
    static readonly object cacheLock = new();

    /// <summary>Forgets every loaded asset (tools that rewrite files, tests); the next load reads the file again.</summary>
    public static void ClearCache()
    {
        lock (cacheLock) cache.Clear();
    }

    /// <summary>A texture from a PNG, loaded once per path. Null with one warning when missing or broken.</summary>
    public static Texture2D? LoadTexture(string relative) => LoadCached<Texture2D>(relative);

    /// <summary>A clip from a 16-bit PCM WAV, loaded once per path. Null with one warning when missing or broken.</summary>
    public static AudioClip? LoadAudioClip(string relative) => LoadCached<AudioClip>(relative);

    /// <summary>A text file as a text asset, loaded once per path. Null with one warning when missing.</summary>
    public static TextAsset? LoadTextAsset(string relative) => LoadCached<TextAsset>(relative);

    /// <summary>
    /// Loads an asset of type <typeparamref name="T"/> (<see cref="Texture2D"/>, <see cref="AudioClip"/>,
    /// <see cref="TextAsset"/> or string) by relative path; cached per path.
    /// </summary>
    public static T? Load<T>(string relative) where T : class
    {
        if (typeof(T) == typeof(string)) return LoadCached<TextAsset>(relative)?.text as T;
        return LoadCached<T>(relative);
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> in a folder, in path order: PNG files as textures, WAV files
    /// as clips, the other files as text (<see cref="TextAsset"/> or string). Broken files are skipped
    /// (each with its warning). <paramref name="recursive"/> includes the subfolders.
    /// </summary>
    public static List<T> LoadAll<T>(string folder, bool recursive = false) where T : class
    {
        var result = new List<T>();
        var kind = typeof(T) == typeof(string) ? typeof(TextAsset) : typeof(T);
        if (kind != typeof(Texture2D) && kind != typeof(AudioClip) && kind != typeof(TextAsset))
        {
            Log.Warning("LoadAll: assets of type {0} are not supported", typeof(T).Name);
            return result;
        }
        foreach (var relative in ListFiles(folder, recursive))
        {
            string ext = Path.GetExtension(relative).ToLowerInvariant();
            bool match = kind == typeof(Texture2D) ? ext == ".png"
                : kind == typeof(AudioClip) ? ext == ".wav"
                : ext is not (".png" or ".wav");
            if (!match) continue;
            var asset = Load<T>(relative);
            if (asset != null) result.Add(asset);
        }
        return result;
    }

    static IEnumerable<string> ListFiles(string folder, bool recursive)
    {
        if (!recursive) return List(folder);
        var p = PathOf(folder.TrimEnd('/') + "/.");
        if (p == null || !Directory.Exists(p)) return Array.Empty<string>();
        var rootFull = Path.GetFullPath(Root);
        var files = Directory.GetFiles(p, "*", SearchOption.AllDirectories);
        var rel = new string[files.Length];
        for (int i = 0; i < files.Length; i++) rel[i] = Path.GetRelativePath(rootFull, files[i]).Replace('\\', '/');
        Array.Sort(rel, StringComparer.Ordinal);
        return rel;
    }

    /// <summary>
    /// Textures are read for their size only and decoded on first pixel access (a run without a window
    /// never decodes them). A file broken past its header then shows grey, with its warning.
    /// </summary>
    public static bool DeferTextureDecoding { get; set; }

    static T? LoadCached<T>(string relative) where T : class
    {
        var full = PathOf(relative);
        if (full == null) return null;
        var key = (typeof(T), full);
        lock (cacheLock)
        {
            if (cache.TryGetValue(key, out var hit)) return hit as T;
        }
        object? asset = LoadFile(typeof(T), relative, full);
        lock (cacheLock)
        {
            // Another thread may have loaded it meanwhile: keep the first so every caller shares one object.
            if (cache.TryGetValue(key, out var other)) return other as T;
            cache[key] = asset;
        }
        return asset as T;
    }

    /// <summary>
    /// A texture's pixels read again from its file (after they were let go): the file is read anew rather than
    /// its bytes kept for the whole run. Null (logged; the texture shows grey) when it can no longer be read.
    /// </summary>
    static Color32[]? DecodeAgain(string relative, string full)
    {
        string? error;
        try
        {
            var decoded = PngCodec.Decode(File.ReadAllBytes(full), out error);
            if (decoded != null) return decoded.TakePixels();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
        Log.Warning("texture {0} could not be read again: {1}", relative, error);
        return null;
    }

    /// <summary>A clip from its file's headers alone: its samples are read when first asked for, which most never are.</summary>
    static AudioClip? LoadClip(string relative, string full)
    {
        AudioClip? clip;
        string? error;
        try { clip = WavCodec.ReadHeader(full, Path.GetFileNameWithoutExtension(full), out error); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("asset not found: {0} ({1})", relative, e.Message);
            return null;
        }
        if (clip == null) Log.Warning("sound {0} could not be read: {1}", relative, error);
        return clip;
    }

    /// <summary>
    /// The way back to a texture's pixels, made apart from the loading: a lambda written there would share its
    /// closure with the one decoding the file's bytes, and so keep those bytes (the floor's are 2 MB) for the whole run.
    /// </summary>
    static Func<Color32[]?> Reloader(string relative, string full) => () => DecodeAgain(relative, full);

    static object? LoadFile(Type kind, string relative, string full)
    {
        if (kind == typeof(AudioClip)) return LoadClip(relative, full);
        byte[] bytes;
        try { bytes = File.ReadAllBytes(full); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("asset not found: {0} ({1})", relative, e.Message);
            return null;
        }
        string name = Path.GetFileNameWithoutExtension(full);
        string? error;
        if (kind == typeof(Texture2D))
        {
            if (DeferTextureDecoding && PngCodec.ReadSize(bytes, out int w, out int h, out error))
            {
                var deferred = Texture2D.Deferred(w, h, () =>
                {
                    var decoded = PngCodec.Decode(bytes, out var lateError);
                    if (decoded == null) Log.Warning("texture {0} could not be read: {1}", relative, lateError);
                    return decoded?.GetPixels32();
                });
                deferred.name = name;
                deferred.SetReloader(Reloader(relative, full));
                return deferred;
            }
            var tex = PngCodec.Decode(bytes, out error);
            if (tex == null) { Log.Warning("texture {0} could not be read: {1}", relative, error); return null; }
            tex.name = name;
            tex.SetReloader(Reloader(relative, full));
            return tex;
        }
        if (kind == typeof(TextAsset))
        {
            using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return new TextAsset { name = name, path = full, text = reader.ReadToEnd() };
        }
        Log.Warning("assets of type {0} are not supported ({1})", kind.Name, relative);
        return null;
    }
}
