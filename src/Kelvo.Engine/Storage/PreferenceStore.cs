using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kelvo.Engine;

/// <summary>
/// The player's key/value preferences (integers and strings) in one JSON file of the data folder.
/// The file is read on first use. Writes are batched: a change marks the store dirty and it is written
/// once at the end of the frame (<see cref="World.AfterUpdate"/>), on <see cref="Flush"/>/<see cref="Save"/>,
/// and when the process exits normally. Each write is atomic and keeps the previous file as ".bak".
/// A file that cannot be parsed is kept aside (".bad-…"); the store then falls back to the ".bak" copy
/// if that one is readable, and otherwise starts empty. A key holds either an integer or a string:
/// setting one kind replaces the other, and reading the other kind gives the default.
/// Reads never allocate.
/// </summary>
public sealed class PreferenceStore
{
    public const string DEFAULT_FILE_NAME = "prefs.json";
    public const int FORMAT_VERSION = 1;

    readonly string fileName;
    readonly string? folder;
    readonly object gate = new();
    string? path;
    bool loaded, dirty;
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
            lock (gate) return path ??= folder != null ? Path.Combine(folder, fileName) : DataPaths.File(fileName);
        }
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

    // A failed write (disk full, folder not writable) stays pending; the end-of-frame pass retries it at most
    // every few seconds so the log is not flooded, an explicit Flush always tries.
    const long RETRY_MS = 5000;
    long failedAt;
    bool failed;

    bool Write(bool force)
    {
        lock (gate)
        {
            if (!dirty) return true;
            if (!force && failed && Environment.TickCount64 - failedAt < RETRY_MS) return false;
            var file = new PrefsFile
            {
                version = FORMAT_VERSION,
                ints = new SortedDictionary<string, int>(ints, StringComparer.Ordinal),
                strings = new SortedDictionary<string, string>(strings, StringComparer.Ordinal),
            };
            var bytes = JsonSerializer.SerializeToUtf8Bytes(file, PrefsJson.Default.PrefsFile);
            if (!AtomicFile.Write(FilePath, bytes, keepBackup: true))
            {
                failed = true;
                failedAt = Environment.TickCount64;
                return false;
            }
            dirty = false;
            failed = false;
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
        Pend(this);
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        string file = FilePath;
        // No file: a fresh install, or the player removed it to start over (the .bak is not brought back).
        if (!File.Exists(file)) return;
        if (TryRead(file, out string? reason)) return;
        AtomicFile.KeepAside(file, reason ?? "unreadable");
        if (File.Exists(file + ".bak") && TryRead(file + ".bak", out _))
            Log.Warning("preferences {0} restored from the previous copy {0}.bak", file);
        else
            Log.Warning("preferences {0} start empty", file);
        dirty = true; // write a sound file over the bad one
        Pend(this);
    }

    bool TryRead(string file, out string? reason)
    {
        reason = null;
        ints.Clear();
        strings.Clear();
        try
        {
            var bytes = File.ReadAllBytes(file);
            var data = JsonSerializer.Deserialize(bytes, PrefsJson.Default.PrefsFile);
            if (data == null) { reason = "empty document"; return false; }
            if (data.version > FORMAT_VERSION)
                Log.Warning("preferences {0} have format {1} (this game writes {2}); reading what it knows", file, data.version, FORMAT_VERSION);
            if (data.ints != null)
                foreach (var kv in data.ints) if (!string.IsNullOrEmpty(kv.Key)) ints[kv.Key] = kv.Value;
            if (data.strings != null)
                foreach (var kv in data.strings)
                    if (!string.IsNullOrEmpty(kv.Key) && !ints.ContainsKey(kv.Key)) strings[kv.Key] = kv.Value ?? "";
            return true;
        }
        catch (JsonException e) { reason = "not valid preferences JSON: " + e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reason = e.Message; }
        ints.Clear();
        strings.Clear();
        return false;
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
