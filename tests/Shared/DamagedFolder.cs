using System.Runtime.InteropServices;
using System.Text;
using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>The ways a data file turns up damaged on a player's disk, made on demand for the fixture tables.</summary>
public static partial class DamagedFolder
{
    public static readonly string[] Kinds =
    {
        "truncated", "garbage", "empty", "fifo", "link to /dev/zero", "dangling link", "folder", "oversized", "missing",
    };

    /// <summary>Kinds whose bytes are a plain file the player could still open: they must be kept aside as they were.</summary>
    public static bool KeepsBytes(string kind) => kind is "truncated" or "garbage" or "empty" or "oversized";

    /// <summary>Puts a damage of <paramref name="kind"/> at <paramref name="path"/> (whatever was there goes); returns the bytes written, if any.</summary>
    public static byte[]? Make(string path, string kind, byte[] good)
    {
        Remove(path);
        byte[]? bytes = kind switch
        {
            "truncated" => good[..(good.Length / 2)],
            "garbage" => Garbage(),
            "empty" => [],
            "oversized" => Oversized(good),
            _ => null,
        };
        if (bytes != null) { File.WriteAllBytes(path, bytes); return bytes; }
        switch (kind)
        {
            case "fifo": if (MakeFifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed"); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "folder": Directory.CreateDirectory(path); File.WriteAllText(Path.Combine(path, "inside"), "x"); break;
            case "missing": break;
            default: throw new ArgumentException(kind);
        }
        return null;
    }

    public static void Remove(string path)
    {
        var probe = FileProbe.Of(path);
        if (probe.Kind == FileKind.Directory && !probe.IsLink) Directory.Delete(path, true);
        else if (probe.Exists) File.Delete(path);
    }

    static byte[] Garbage()
    {
        var b = new byte[2048];
        new Random(7).NextBytes(b);
        return b;
    }

    // A valid document padded past the size limit: refused for its size alone.
    static byte[] Oversized(byte[] good)
    {
        var pad = new byte[AtomicFile.MAX_DATA_BYTES + 10];
        Array.Fill(pad, (byte)' ');
        good.CopyTo(pad, 0);
        return pad;
    }

    /// <summary>The entries moved aside for <paramref name="path"/> (".bad-…"), whatever their kind.</summary>
    public static string[] KeptAside(string path) =>
        Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".bad-*");

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, int mode);
}
