using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Engine;

/// <summary>
/// The player's key/value preferences (integers and strings) in one JSON file of the data folder.
/// The file is read on first use. Writes are batched: a change marks the store dirty and it is written
/// once at the end of the frame (<see cref="World.AfterUpdate"/>), on <see cref="Flush"/>/<see cref="Save"/>,
/// and when the process exits normally. Each write is atomic (<see cref="AtomicFile"/>) and keeps the previous
/// file as ".bak", but only a file that loaded: a damaged one is moved aside (".bad-…") and never becomes the
/// backup. Loading recovers through <see cref="RecoveringLoad"/> (an unfinished save's ".tmp", then ".bak").
/// One value that cannot be read (a fraction, a text where a number belongs, a number out of range) falls back
/// to its default with a warning naming the key; the rest of the file is used. A key holds either an integer
/// or a string: setting one kind replaces the other, and reading the other kind gives the default.
/// Without a usable data folder the store lives in memory only. Reads never allocate.
/// </summary>
public sealed class PreferenceStore
{
    public const string DEFAULT_FILE_NAME = "prefs.json";
    public const int FORMAT_VERSION = 1;

    readonly string fileName;
    readonly string? folder;
    readonly object gate = new();
    string? path;
    bool loaded, dirty, memoryOnly;
    // The file on disk is one that loaded (or that this store wrote), so a save may keep it as the backup.
    bool fileSound;
    readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <param name="fileName">File name inside the folder (a plain name, no directories).</param>
    /// <param name="folder">Folder of the file; null = <see cref="DataPaths.DataFolder"/> at the moment of first use.</param>
    public PreferenceStore(string fileName = DEFAULT_FILE_NAME, string? folder = null)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
        {
            Log.Error("preference file name '{0}' is not a plain file name; using {1}", fileName, DEFAULT_FILE_NAME);
            fileName = DEFAULT_FILE_NAME;
        }
        this.fileName = fileName;
        this.folder = folder;
    }

    /// <summary>Full path of the file (resolved on first use).</summary>
    public string FilePath
    {
        get
        {
            lock (gate) return Resolve() ?? Path.Combine(DataPaths.ChosenFolder, fileName);
        }
    }

    /// <summary>True when there is no data folder to write into: the values live until the game ends.</summary>
    public bool IsMemoryOnly { get { lock (gate) { Resolve(); return memoryOnly; } } }

    string? Resolve()
    {
        if (path != null || memoryOnly) return path;
        path = folder != null ? Path.Combine(folder, fileName) : DataPaths.TryFile(fileName);
        memoryOnly = path == null;
        return path;
    }

    /// <summary>True while changes wait to be written.</summary>
    public bool IsDirty { get { lock (gate) return dirty; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!KeyOk(key)) return defaultValue;
        lock (gate)
        {
            EnsureLoaded();
            return ints.TryGetValue(key, out int v) ? v : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        if (!KeyOk(key)) return;
        lock (gate)
        {
            EnsureLoaded();
            bool removed = strings.Remove(key);
            if (!removed && ints.TryGetValue(key, out int old) && old == value) return;
            ints[key] = value;
            MarkDirty();
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!KeyOk(key)) return defaultValue;
        lock (gate)
        {
            EnsureLoaded();
            return strings.TryGetValue(key, out var v) ? v : defaultValue;
        }
    }

    /// <summary>Stores a string (null is stored as the empty string).</summary>
    public void SetString(string key, string? value)
    {
        if (!KeyOk(key)) return;
        value ??= "";
        lock (gate)
        {
            EnsureLoaded();
            bool removed = ints.Remove(key);
            if (!removed && strings.TryGetValue(key, out var old) && old == value) return;
            strings[key] = value;
            MarkDirty();
        }
    }

    public bool HasKey(string key)
    {
        if (!KeyOk(key)) return false;
        lock (gate)
        {
            EnsureLoaded();
            return ints.ContainsKey(key) || strings.ContainsKey(key);
        }
    }

    public void DeleteKey(string key)
    {
        if (!KeyOk(key)) return;
        lock (gate)
        {
            EnsureLoaded();
            if (ints.Remove(key) | strings.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            EnsureLoaded();
            if (ints.Count == 0 && strings.Count == 0) return;
            ints.Clear();
            strings.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes pending changes now (same as <see cref="Flush"/>).</summary>
    public bool Save() => Flush();

    /// <summary>Writes pending changes now; true when nothing is pending afterwards.</summary>
    public bool Flush() => Write(force: true);

    /// <summary>A write cut short after save step <paramref name="stopAfter"/>, as a kill would leave it (tests).</summary>
    internal bool Flush(int stopAfter) => Write(force: true, stopAfter);

    // A failed write (disk full, folder not writable) stays pending; the end-of-frame pass retries it at most
    // every few seconds so the log is not flooded, an explicit Flush always tries.
    const long RETRY_MS = 5000;
    long failedAt;
    bool failed;

    bool Write(bool force, int stopAfter = int.MaxValue)
    {
        lock (gate)
        {
            if (!dirty) return true;
            if (Resolve() == null) return false;
            if (!force && failed && Environment.TickCount64 - failedAt < RETRY_MS) return false;
            var file = new PrefsFile
            {
                version = FORMAT_VERSION,
                ints = new SortedDictionary<string, int>(ints, StringComparer.Ordinal),
                strings = new SortedDictionary<string, string>(strings, StringComparer.Ordinal),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(file, PrefsJson.Default.PrefsFile);
            if (!AtomicFile.Write(path!, bytes, keepBackup: fileSound, stopAfter))
            {
                if (stopAfter != int.MaxValue) return false; // a simulated kill: the process would be gone
                failed = true;
                failedAt = Environment.TickCount64;
                return false;
            }
            dirty = false;
            failed = false;
            fileSound = true;
        }
        Unpend(this);
        return true;
    }

    /// <summary>Drops what is in memory so the next use reads the file again (pending changes are written first).</summary>
    public void Reload()
    {
        Flush();
        lock (gate)
        {
            loaded = false;
            ints.Clear();
            strings.Clear();
        }
    }

    static bool KeyOk(string key)
    {
        if (!string.IsNullOrEmpty(key)) return true;
        Log.Warning("preference key must not be empty");
        return false;
    }

    void MarkDirty()
    {
        dirty = true;
        if (!memoryOnly) Pend(this);
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string? file = Resolve();
        if (file != null) Load(file); // else no data folder (reported once by DataPaths)
    }

    // Apart from EnsureLoaded, so the reader delegate is only made when a file is read, not on every call.
    void Load(string file) => RecoveringLoad.Load(file, "preferences", TryRead, out fileSound);

    /// <summary>Takes the values of one preferences document; null when it did, otherwise why not (nothing is kept then).</summary>
    string? TryRead(byte[] bytes, string file)
    {
        ints.Clear();
        strings.Clear();
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(span.ToArray()); }
        catch (JsonException e) { return "not valid preferences JSON: " + e.Message; }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a preferences document";
            if (root.TryGetProperty("version", out var version))
            {
                if (!PreferenceValues.TryWhole(version, out int v))
                    Log.Warning("preferences {0}: the format version is not a whole number; reading what is known", file);
                else if (v > FORMAT_VERSION)
                    Log.Warning("preferences {0} have format {1} (this game writes {2}); reading what it knows", file, v, FORMAT_VERSION);
            }
            if (Section(root, "ints", file) is { } intSection)
                foreach (var kv in intSection.EnumerateObject())
                {
                    if (kv.Name.Length == 0) continue;
                    if (PreferenceValues.TryWhole(kv.Value, out int v)) ints[kv.Name] = v;
                    else Log.Warning("preference '{0}' in {1} is not a whole number ({2}); its default is used", kv.Name, file, PreferenceValues.Show(kv.Value));
                }
            if (Section(root, "strings", file) is { } stringSection)
                foreach (var kv in stringSection.EnumerateObject())
                {
                    if (kv.Name.Length == 0 || ints.ContainsKey(kv.Name)) continue;
                    if (kv.Value.ValueKind is JsonValueKind.String) strings[kv.Name] = kv.Value.GetString() ?? "";
                    else if (kv.Value.ValueKind is JsonValueKind.Null) strings[kv.Name] = "";
                    else Log.Warning("preference '{0}' in {1} is not a text ({2}); its default is used", kv.Name, file, PreferenceValues.Show(kv.Value));
                }
        }
        return null;
    }

    static JsonElement? Section(JsonElement root, string name, string file)
    {
        if (!root.TryGetProperty(name, out var section) || section.ValueKind == JsonValueKind.Null) return null;
        if (section.ValueKind == JsonValueKind.Object) return section;
        Log.Warning("preferences {0}: \"{1}\" is not a table of values; those preferences take their defaults", file, name);
        return null;
    }

    // Stores with unwritten changes, written at the end of every frame and at normal process exit.
    static readonly List<PreferenceStore> pending = new();
    static readonly List<PreferenceStore> flushing = new();

    static PreferenceStore()
    {
        World.AfterUpdate += FlushPending;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushPending(force: true);
    }

    static void Pend(PreferenceStore s)
    {
        lock (pending) if (!pending.Contains(s)) pending.Add(s);
    }

    static void Unpend(PreferenceStore s)
    {
        lock (pending) pending.Remove(s);
    }

    /// <summary>Writes every store with pending changes (called at the end of every frame).</summary>
    public static void FlushPending() => FlushPending(force: false);

    static void FlushPending(bool force)
    {
        lock (flushing)
        {
            lock (pending)
            {
                if (pending.Count == 0) return;
                flushing.Clear();
                flushing.AddRange(pending);
            }
            for (int i = 0; i < flushing.Count; i++) flushing[i].Write(force);
            flushing.Clear();
        }
    }
}

/// <summary>The game's preference store (prefs.json in the data folder), the default instance behind the settings.</summary>
public static class Prefs
{
    static PreferenceStore store = new();

    public static PreferenceStore Default => store;

    /// <summary>
    /// Replaces the default store with a fresh one reading <paramref name="fileName"/> in <paramref name="folder"/>
    /// (null: the data folder at first use). Pending changes of the old store are written first.
    /// Tests point it at a temporary folder.
    /// </summary>
    public static void Reset(string? folder = null, string fileName = PreferenceStore.DEFAULT_FILE_NAME)
    {
        store.Flush();
        store = new PreferenceStore(fileName, folder);
    }

    public static int GetInt(string key, int defaultValue = 0) => store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => store.GetString(key, defaultValue);
    public static void SetString(string key, string? value) => store.SetString(key, value);
    public static bool HasKey(string key) => store.HasKey(key);
    public static void DeleteKey(string key) => store.DeleteKey(key);
    public static void DeleteAll() => store.DeleteAll();
    public static bool Save() => store.Save();
    public static bool Flush() => store.Flush();
}

/// <summary>The layout of the preferences file.</summary>
internal sealed class PrefsFile
{
    public int version { get; set; }
    public SortedDictionary<string, int>? ints { get; set; }
    public SortedDictionary<string, string>? strings { get; set; }
}

[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(PrefsFile))]
internal sealed partial class PrefsJson : JsonSerializerContext;
