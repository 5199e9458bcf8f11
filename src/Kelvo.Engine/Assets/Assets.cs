namespace Kelvo.Engine;

/// <summary>
/// The game's authored data under the assets folder, loaded by relative path ("Sounds/whistle.wav").
/// The folder is found beside the program, or above the working directory (a checkout), or from KELVO_ASSETS.
/// </summary>
public static partial class Assets
{
    static string? root;

    /// <summary>The assets folder in use.</summary>
    public static string Root
    {
        get => root ??= FindRoot();
        set => root = value;
    }

    static string FindRoot()
    {
        var found = Locate(out var looked);
        if (found != null) return found;
        Log.Error("assets folder not found; looked in {0} (set KELVO_ASSETS to the folder)", string.Join(", ", looked));
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }

    /// <summary>
    /// Finds the assets folder: <c>KELVO_ASSETS</c> when set; else "assets" beside the program (a published
    /// build) or in a checkout above the program or the working directory. Null when there is none, with
    /// the places tried in <paramref name="looked"/>.
    /// </summary>
    public static string? Locate(out List<string> looked)
    {
        looked = new List<string>();
        var env = Environment.GetEnvironmentVariable("KELVO_ASSETS");
        if (!string.IsNullOrEmpty(env))
        {
            // An explicit folder is the only one tried: a typo should not quietly pick other data.
            looked.Add(Path.GetFullPath(env) + " (KELVO_ASSETS)");
            return Directory.Exists(env) ? Path.GetFullPath(env) : null;
        }
        var beside = Path.Combine(Path.GetFullPath(AppContext.BaseDirectory), "assets");
        looked.Add(beside);
        if (Directory.Exists(beside)) return beside;
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Kelvo.slnx"))) continue;
                var candidate = Path.Combine(dir.FullName, "assets");
                if (!looked.Contains(candidate)) looked.Add(candidate);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        if (looked.Count == 1) looked.Add("a checkout (Kelvo.slnx) above " + Path.GetFullPath(AppContext.BaseDirectory) + " or " + Directory.GetCurrentDirectory());
        return null;
    }

    /// <summary>Full path of an asset; null (logged) when the relative path is not plain or leaves the folder.</summary>
    public static string? PathOf(string relative)
    {
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative)) { Log.Error("bad asset path: '{0}'", relative); return null; }
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        var rootFull = Path.GetFullPath(Root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal)) { Log.Error("asset path leaves the assets folder: '{0}'", relative); return null; }
        return full;
    }

    public static bool Exists(string relative)
    {
        var p = PathOf(relative);
        return p != null && File.Exists(p);
    }

    /// <summary>The text of an asset, or null with a warning when it is missing.</summary>
    public static string? LoadText(string relative)
    {
        var p = PathOf(relative);
        if (p == null) return null;
        try { return File.ReadAllText(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("asset not found: {0} ({1})", relative, e.Message);
            return null;
        }
    }

    /// <summary>The bytes of an asset, or null with a warning when it is missing.</summary>
    public static byte[]? LoadBytes(string relative)
    {
        var p = PathOf(relative);
        if (p == null) return null;
        try { return File.ReadAllBytes(p); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("asset not found: {0} ({1})", relative, e.Message);
            return null;
        }
    }

    /// <summary>Relative paths of the files in a folder of the assets (sorted, optionally filtered by extension like ".wav").</summary>
    public static string[] List(string folder, string? extension = null)
    {
        var p = PathOf(folder.TrimEnd('/') + "/.");
        if (p == null || !Directory.Exists(p)) return Array.Empty<string>();
        var rootFull = Path.GetFullPath(Root);
        return Directory.GetFiles(p)
            .Where(f => extension == null || f.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(rootFull, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToArray();
    }
}
