using Kelvo.Engine;

namespace Kelvo.Testing;

/// <summary>
/// Tests that run the game on a data folder of their own: made empty for each test, and thrown away after it with
/// the world, the league and the preferences, so nothing reaches the next test or the player's own folder.
/// </summary>
public abstract class TempDataFolderTests : IDisposable
{
    protected readonly string folder;

    protected TempDataFolderTests(string prefix) => folder = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        World.Reset();
        CharacterDatabase.Unload();
        DataPaths.SetDataFolder(null);
        Prefs.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
