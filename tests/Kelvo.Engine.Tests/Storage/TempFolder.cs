using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Storage;

/// <summary>A scratch folder that serves as the data folder, the assets folder and the default preference store for one test.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; }
    readonly string previousAssets;

    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("kelvo-storage-").FullName;
        DataPaths.SetDataFolder(Path);
        Prefs.Reset(Path);
        previousAssets = Assets.Root;
        Assets.Root = Path;
        Assets.ClearCache();
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Stores a test left with unwritten changes write them now, while their folder still exists.
        PreferenceStore.FlushPending();
        Prefs.Reset(Path);
        Assets.Root = previousAssets;
        Assets.ClearCache();
        DataPaths.SetDataFolder(null);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}
