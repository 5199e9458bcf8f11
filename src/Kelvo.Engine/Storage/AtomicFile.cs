namespace Kelvo.Engine;

/// <summary>
/// Writes data files so that at every instant either the file or its previous copy (".bak") can be read, and
/// reads them only when they are regular files of a sane size. A save runs:
/// <list type="number">
/// <item>remove a stale "path.tmp" (a link planted there is removed, never followed);</item>
/// <item>create "path.tmp" exclusively (mode 0600), write it and flush it to the disk;</item>
/// <item>with a backup: rename the current file to "path.bak" (only a file that loaded is ever handed in as one);</item>
/// <item>rename "path.tmp" to "path";</item>
/// <item>flush the folder, so the renames are on the disk too.</item>
/// </list>
/// A kill between any two steps leaves a readable "path", or a readable "path.bak" and a complete "path.tmp".
/// A backup that cannot be replaced (a folder, say) does not stop the save; it is reported once.
/// </summary>
public static class AtomicFile
{
    /// <summary>Largest data file the game reads (settings and the league are a few kilobytes).</summary>
    public const int MAX_DATA_BYTES = 4 * 1024 * 1024;

    /// <summary>Mode of the files and folder the game creates on Unix: the player's own.</summary>
    public const UnixFileMode FILE_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode FOLDER_MODE = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>The steps of a save, in order (kill-point tests stop a save after any of them).</summary>
    public enum Step { RemovedStaleTemp = 1, WroteHalfTemp, WroteTemp, MovedOldToBackup, MovedTempIntoPlace, SyncedFolder }

    static readonly HashSet<string> reportedBackups = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/>. With <paramref name="keepBackup"/> the current file
    /// becomes "path.bak": pass it only when the current file is known to load, so a damaged file never replaces a good copy.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup = true) =>
        Write(path, bytes, keepBackup, stopAfter: int.MaxValue);

    public static bool WriteText(string path, string text, bool keepBackup = true) =>
        Write(path, System.Text.Encoding.UTF8.GetBytes(text), keepBackup);

    /// <summary>
    /// A save that stops dead after step <paramref name="stopAfter"/> (a <see cref="Step"/>; as a kill would: nothing is
    /// cleaned up) and returns false; <see cref="int.MaxValue"/> runs it whole. For kill-point tests.
    /// </summary>
    public static bool Write(string path, ReadOnlySpan<byte> bytes, bool keepBackup, int stopAfter)
    {
        string tmp = path + ".tmp", bak = path + ".bak";
        bool created = false;
        try
        {
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
            CreateFolder(folder);

            var stale = FileProbe.Of(tmp);
            if (stale.Kind == FileKind.Directory && !stale.IsLink) KeepAside(tmp, "a folder where the temporary file goes");
            else if (stale.Exists) File.Delete(tmp); // unlinks a link itself, not what it points to
            if (stopAfter <= (int)Step.RemovedStaleTemp) return false;

            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FILE_MODE;
            using (var fs = new FileStream(tmp, options)) // exclusive: fails on anything planted there meanwhile
            {
                created = true;
                if (stopAfter <= (int)Step.WroteHalfTemp)
                {
                    fs.Write(bytes[..(bytes.Length / 2)]);
                    return false;
                }
                fs.Write(bytes);
                fs.Flush(true);
            }
            if (stopAfter <= (int)Step.WroteTemp) return false;

            if (keepBackup && FileProbe.Of(path).Kind == FileKind.Regular)
            {
                try
                {
                    if (FileProbe.Of(bak).Kind == FileKind.Directory) throw new IOException("it is a folder");
                    File.Move(path, bak, true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    lock (reportedBackups)
                        if (reportedBackups.Add(bak))
                            Log.Warning("the previous copy {0} cannot be replaced ({1}); {2} is saved without one", bak, e.Message, path);
                }
            }
            if (stopAfter <= (int)Step.MovedOldToBackup) return false;

            File.Move(tmp, path, true);
            created = false;
            if (stopAfter <= (int)Step.MovedTempIntoPlace) return false;

            NativeFiles.SyncFolder(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("could not write {0}: {1}", path, e.Message);
            if (created)
                try { File.Delete(tmp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    /// <summary>Creates a folder (and its parents) that only the player can enter; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, FOLDER_MODE);
    }

    /// <summary>
    /// Reads a data file whole when it is a regular file (a link to one is followed) of at most
    /// <paramref name="maxBytes"/>; otherwise null with the reason. Never opens a FIFO or a device.
    /// </summary>
    public static byte[]? Read(string path, out string reason, int maxBytes = MAX_DATA_BYTES)
    {
        var probe = FileProbe.Of(path);
        switch (probe.Kind)
        {
            case FileKind.Missing:
                reason = probe.IsLink ? "a link to a missing file" : "missing";
                return null;
            case FileKind.Directory:
                reason = "a folder, not a file";
                return null;
            case FileKind.Special:
                reason = "not a regular file (a device, pipe or socket)";
                return null;
        }
        if (probe.Length > maxBytes)
        {
            reason = $"{probe.Length} bytes, more than the {maxBytes / (1024 * 1024)} MB a data file may have";
            return null;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(probe.Length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) { reason = $"more than the {maxBytes / (1024 * 1024)} MB a data file may have"; return null; }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) { reason = $"more than the {maxBytes / (1024 * 1024)} MB a data file may have"; return null; }
            reason = "";
            return total == buffer.Length ? buffer : buffer[..total];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            reason = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Moves a file the game could not use aside (path.bad-yyyyMMdd-HHmmss) by renaming it, so nothing is lost,
    /// nothing is copied (a link is moved, not followed) and no good copy is overwritten. Returns the new path.
    /// </summary>
    public static string? KeepAside(string path, string reason)
    {
        var probe = FileProbe.Of(path);
        if (!probe.Exists) return null;
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        string target = $"{path}.bad-{stamp}";
        for (int i = 1; FileProbe.Of(target).Exists; i++) target = $"{path}.bad-{stamp}-{i}";
        try
        {
            if (probe.Kind == FileKind.Directory && !probe.IsLink) Directory.Move(path, target);
            else File.Move(path, target, false);
            Log.Warning("{0} could not be used ({1}); it was kept as {2}", path, reason, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("could not keep {0} aside: {1}", path, e.Message);
            return null;
        }
    }
}
