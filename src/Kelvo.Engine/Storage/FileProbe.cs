using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>What a path names, looked at without opening it (opening a FIFO would block, a device never ends).</summary>
public enum FileKind : byte
{
    /// <summary>Nothing there (a link to nothing counts as missing, with <see cref="FileProbe.IsLink"/> set).</summary>
    Missing,
    Regular,
    Directory,
    /// <summary>A FIFO, a device, a socket: never a data file.</summary>
    Special,
}

/// <summary>The kind and size of a path; for a symbolic link, of what it points to, and <see cref="IsLink"/>.</summary>
public readonly struct FileProbe
{
    public readonly FileKind Kind;
    public readonly bool IsLink;
    public readonly long Length;

    FileProbe(FileKind kind, bool isLink, long length) { Kind = kind; IsLink = isLink; Length = length; }

    /// <summary>Something is at the path itself (a link to nothing included).</summary>
    public bool Exists => Kind != FileKind.Missing || IsLink;

    /// <summary>A symbolic link whose target does not exist.</summary>
    public bool IsDanglingLink => IsLink && Kind == FileKind.Missing;

    public static FileProbe Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            try { return Native(path); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Managed(path);
    }

    // The runtime's own status call (the one behind FileInfo), which reports the file type bits that
    // FileInfo does not expose. Only the leading fields are read: flags, mode, uid, gid, size.
    const int S_IFMT = 0xF000, S_IFDIR = 0x4000, S_IFREG = 0x8000, S_IFLNK = 0xA000;

    static unsafe FileProbe Native(string path)
    {
        byte* status = stackalloc byte[512];
        if (NativeFiles.LStat(path, status) != 0) return new FileProbe(FileKind.Missing, false, 0);
        int mode = *(int*)(status + 4) & S_IFMT;
        bool link = mode == S_IFLNK;
        if (link)
        {
            if (NativeFiles.Stat(path, status) != 0) return new FileProbe(FileKind.Missing, true, 0);
            mode = *(int*)(status + 4) & S_IFMT;
        }
        long size = *(long*)(status + 16);
        var kind = mode switch { S_IFREG => FileKind.Regular, S_IFDIR => FileKind.Directory, _ => FileKind.Special };
        return new FileProbe(kind, link, kind == FileKind.Regular ? size : 0);
    }

    static FileProbe Managed(string path)
    {
        try
        {
            var info = new FileInfo(path);
            bool link = info.LinkTarget != null;
            if (Directory.Exists(path)) return new FileProbe(FileKind.Directory, link, 0);
            if (!info.Exists) return new FileProbe(FileKind.Missing, link, 0);
            return new FileProbe(FileKind.Regular, link, info.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new FileProbe(FileKind.Missing, false, 0);
        }
    }
}

internal static unsafe partial class NativeFiles
{
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    internal static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    internal static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* status);

    [DllImport("libc", EntryPoint = "open")]
    static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    static extern int Close(int fd);

    /// <summary>
    /// Flushes a folder's entries (the renames done in it) to the disk. Best effort: where the system has no such
    /// call (Windows) renames are durable on their own terms and nothing is done.
    /// </summary>
    internal static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = Open(folder, 0); // read-only
            if (fd < 0) return;
            FSync(fd);
            Close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
