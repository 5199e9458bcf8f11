namespace Kelvo.Engine;

/// <summary>
/// Where the player's files live: $XDG_DATA_HOME/kelvo (default ~/.local/share/kelvo) on Linux,
/// the local application-data folder elsewhere. <c>KELVO_DATA_DIR</c> overrides it (tests use a temp folder);
/// set but empty counts as unset. The folder is created on first use, for the player only (0700).
/// A folder that cannot be used is reported once, naming it; the stores then keep everything in memory.
/// </summary>
public static class DataPaths
{
    public const string FOLDER_VARIABLE = "KELVO_DATA_DIR";

    static string? overrideFolder;
    static string? ready, reported;
    static readonly object gate = new();

    /// <summary>Points the data folder somewhere else (tests, portable installs); null restores the default.</summary>
    public static void SetDataFolder(string? folder) => overrideFolder = folder;

    /// <summary>The folder the game would use, without creating it.</summary>
    public static string ChosenFolder
    {
        get
        {
            if (!string.IsNullOrEmpty(overrideFolder)) return overrideFolder;
            string? variable = Environment.GetEnvironmentVariable(FOLDER_VARIABLE);
            return string.IsNullOrWhiteSpace(variable) ? DefaultFolder() : variable;
        }
    }

    /// <summary>The data folder, created if needed; throws <see cref="IOException"/> when it cannot be used.</summary>
    public static string DataFolder => TryGetDataFolder(out var dir, out var error) ? dir : throw new IOException(error);

    /// <summary>True when the data folder exists or could be created; the first failure for a folder is logged as an error.</summary>
    public static bool TryGetDataFolder(out string folder, out string error)
    {
        folder = ChosenFolder;
        lock (gate)
        {
            if (folder == ready && Directory.Exists(folder)) { error = ""; return true; }
            try
            {
                if (FileProbe.Of(folder).Kind is FileKind.Regular or FileKind.Special)
                    throw new IOException("a file is in its place");
                AtomicFile.CreateFolder(folder);
                if (!Directory.Exists(folder)) throw new IOException("it could not be created");
                ready = folder;
                error = "";
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"data folder {folder} cannot be used: {e.Message}";
                if (reported != folder)
                {
                    reported = folder;
                    Log.Error("data folder {0} cannot be used ({1}); settings, coins and the league are kept in memory only and will not be saved", folder, e.Message);
                }
                return false;
            }
        }
    }

    static string DefaultFolder()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
                xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return Path.Combine(xdg, "kelvo");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Kelvo");
    }

    /// <summary>
    /// A file name inside the data folder; rejects names that would leave it. When the folder cannot be used
    /// (reported once) the path still names where the file would be, so a reader finds nothing there and falls
    /// back to its defaults; stores that write use <see cref="TryFile"/> and keep their data in memory instead.
    /// </summary>
    public static string File(string fileName)
    {
        CheckName(fileName);
        return Path.Combine(TryGetDataFolder(out var dir, out _) ? dir : ChosenFolder, fileName);
    }

    /// <summary>A file name inside the data folder, or null when the folder cannot be used (already reported).</summary>
    public static string? TryFile(string fileName)
    {
        CheckName(fileName);
        return TryGetDataFolder(out var dir, out _) ? Path.Combine(dir, fileName) : null;
    }

    static void CheckName(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: '{fileName}'");
    }
}
