namespace Kelvo.Engine;

/// <summary>
/// Where the player's files live: $XDG_DATA_HOME/kelvo (default ~/.local/share/kelvo) on Linux,
/// the local application-data folder elsewhere. <c>KELVO_DATA_DIR</c> overrides it (tests use a temp folder).
/// </summary>
public static class DataPaths
{
    static string? overrideFolder;

    /// <summary>Points the data folder somewhere else (tests, portable installs); null restores the default.</summary>
    public static void SetDataFolder(string? folder) => overrideFolder = folder;

    public static string DataFolder
    {
        get
        {
            string dir = overrideFolder ?? Environment.GetEnvironmentVariable("KELVO_DATA_DIR") ?? DefaultFolder();
            Directory.CreateDirectory(dir);
            return dir;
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

    /// <summary>A file name inside the data folder; rejects names that would leave it.</summary>
    public static string File(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"not a plain file name: '{fileName}'");
        return Path.Combine(DataFolder, fileName);
    }
}

/// <summary>Writes files so that a crash never leaves half a file: temp file, flush, then rename over the old one.</summary>
public static class AtomicFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; with <paramref name="keepBackup"/> the previous file is kept as path + ".bak".</summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true)
    {
        string tmp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (keepBackup && System.IO.File.Exists(path))
                System.IO.File.Copy(path, path + ".bak", true);
            System.IO.File.Move(tmp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("could not write {0}: {1}", path, e.Message);
            try { if (System.IO.File.Exists(tmp)) System.IO.File.Delete(tmp); } catch (IOException) { }
            return false;
        }
    }

    public static bool WriteText(string path, string text, bool keepBackup = true) =>
        Write(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>Moves a file the game could not read aside (path.bad-yyyyMMdd-HHmmss) so that nothing is lost; returns the new path.</summary>
    public static string? KeepAside(string path, string reason)
    {
        if (!System.IO.File.Exists(path)) return null;
        string target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; System.IO.File.Exists(target); i++) target = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            System.IO.File.Copy(path, target);
            Log.Warning("{0} could not be used ({1}); it was kept as {2}", path, reason, target);
            return target;
        }
        catch (Exception e)
        {
            Log.Error("could not keep {0} aside: {1}", path, e.Message);
            return null;
        }
    }
}
