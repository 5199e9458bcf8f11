using Kelvo.Engine;

namespace Kelvo.Tests.Roster;

/// <summary>A fresh world and an empty data folder of its own for each test; the roster store starts unloaded.</summary>
public abstract class RosterFixture : IDisposable
{
    protected readonly string folder;

    protected RosterFixture()
    {
        folder = Path.Combine(Path.GetTempPath(), "kelvo-roster-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        DataPaths.SetDataFolder(folder);
        World.Reset();
        CharacterDatabase.Unload();
    }

    protected static string RosterPath => CharacterDatabase.DEFAULT_PATH;

    public virtual void Dispose()
    {
        CharacterDatabase.Unload();
        DataPaths.SetDataFolder(null);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
