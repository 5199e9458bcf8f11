namespace Kelvo.Engine;

/// <summary>Which file a data store was loaded from.</summary>
public enum LoadSource : byte
{
    /// <summary>Nothing usable: a fresh start (with a warning when something was there).</summary>
    None,
    /// <summary>The file itself.</summary>
    Main,
    /// <summary>A complete "path.tmp" left by a save that was cut short; it now is the file.</summary>
    Temp,
    /// <summary>The previous copy "path.bak"; it was written back as the file.</summary>
    Backup,
}

/// <summary>
/// Loads a data file with recovery, the one procedure behind the preferences and the roster:
/// the file if it loads; otherwise (it is moved aside when damaged) a "path.tmp" that loads and is not older than
/// the file (a save cut short between its renames), then "path.bak", then an older "path.tmp". A copy that
/// loads is written back as the file at once, so the folder is whole again before anything else is saved.
/// A damaged ".bak" or ".tmp" is moved aside as well, never lost.
/// </summary>
public static class RecoveringLoad
{
    /// <summary>
    /// Reads <paramref name="path"/> for a store called <paramref name="what"/> (used in log lines).
    /// <paramref name="tryParse"/> takes the bytes and the name of one candidate and returns null when it took them, or why not
    /// (it must leave its store as it found it then).
    /// </summary>
    public static LoadSource Load(string path, string what, Func<byte[], string, string?> tryParse) => Load(path, what, tryParse, out _);

    /// <param name="fileSound">True when "path" now holds what was loaded, so the next save may keep it as ".bak".</param>
    public static LoadSource Load(string path, string what, Func<byte[], string, string?> tryParse, out bool fileSound)
    {
        fileSound = false;
        string tmp = path + ".tmp", bak = path + ".bak";
        var main = FileProbe.Of(path);
        DateTime? mainTime = null;
        if (main.IsDanglingLink)
            Log.Warning("{0} {1} is a link to a missing file; it will be replaced by a regular file", what, path);
        else if (main.Exists)
        {
            if (TryOne(path, tryParse, out string reason)) { fileSound = true; return LoadSource.Main; }
            try { mainTime = File.GetLastWriteTimeUtc(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            AtomicFile.KeepAside(path, reason);
        }

        bool tmpTried = false;
        var tmpProbe = FileProbe.Of(tmp);
        if (tmpProbe.Exists && (mainTime == null || TimeOf(tmp) >= mainTime))
        {
            tmpTried = true;
            if (TryTemp(path, tmp, what, tryParse, out fileSound)) return LoadSource.Temp;
        }
        if (FileProbe.Of(bak).Exists)
        {
            if (TryOne(bak, tryParse, out string reason, out byte[]? bytes))
            {
                Log.Warning("{0} {1} restored from the previous copy {2}", what, path, bak);
                fileSound = AtomicFile.Write(path, bytes, keepBackup: false);
                return LoadSource.Backup;
            }
            AtomicFile.KeepAside(bak, reason);
        }
        if (!tmpTried && tmpProbe.Exists && TryTemp(path, tmp, what, tryParse, out fileSound)) return LoadSource.Temp;

        if (main.Exists || tmpProbe.Exists) Log.Warning("{0} {1}: no readable copy is left; starting afresh", what, path);
        return LoadSource.None;
    }

    static bool TryTemp(string path, string tmp, string what, Func<byte[], string, string?> tryParse, out bool fileSound)
    {
        fileSound = false;
        if (!TryOne(tmp, tryParse, out string reason))
        {
            // A half-written temporary file (a save cut short while writing it) is kept aside like any other.
            AtomicFile.KeepAside(tmp, reason);
            return false;
        }
        Log.Warning("{0} {1} recovered from an unfinished save ({2})", what, path, tmp);
        try { File.Move(tmp, path, true); fileSound = true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not put {0} in place of {1}: {2}", tmp, path, e.Message);
        }
        return true;
    }

    static DateTime TimeOf(string file)
    {
        try { return File.GetLastWriteTimeUtc(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    static bool TryOne(string file, Func<byte[], string, string?> tryParse, out string reason) => TryOne(file, tryParse, out reason, out _);

    static bool TryOne(string file, Func<byte[], string, string?> tryParse, out string reason, out byte[] bytes)
    {
        var read = AtomicFile.Read(file, out reason);
        bytes = read ?? [];
        if (read == null) return false;
        string? problem;
        try { problem = tryParse(read, file); }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or NotSupportedException or ArgumentException)
        {
            problem = e.Message;
        }
        if (problem == null) return true;
        reason = problem;
        return false;
    }
}
