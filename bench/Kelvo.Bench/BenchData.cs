using Kelvo.Engine;

namespace Kelvo.Bench;

/// <summary>A scenario's own data folder, so a benchmark never reads or writes the player's settings and league.</summary>
public static class BenchData
{
    /// <summary>Makes a fresh temporary data folder and points the settings and the roster at it.</summary>
    public static string Open()
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelvo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        return folder;
    }

    /// <summary>Ends the world, forgets the league and the settings, and removes the folder.</summary>
    public static void Close(string? folder)
    {
        World.Reset();
        CharacterDatabase.Unload();
        Prefs.Reset();
        DataPaths.SetDataFolder(null);
        if (folder != null) try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
