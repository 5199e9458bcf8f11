/*
 * Checks how DataPaths chooses and creates the data folder, and how a PreferenceStore opened
 * without a folder argument behaves when that folder cannot be used. The environment variable and
 * the chosen folder are shared by the whole process, so the tests end with a finally block that
 * restores the variable or points DataPaths at the test's temporary folder.
 */
namespace Kelvo.Engine.Tests.Storage;

[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class DataFolderTests
{
    [Fact]
    public void An_empty_variable_counts_as_unset()
    {
        string? old = Environment.GetEnvironmentVariable(DataPaths.FOLDER_VARIABLE);
        try
        {
            // Clears a folder chosen explicitly before, so that the variable decides the result.
            DataPaths.SetDataFolder(null);
            Environment.SetEnvironmentVariable(DataPaths.FOLDER_VARIABLE, "/somewhere/kelvo-data");
            Assert.Equal("/somewhere/kelvo-data", DataPaths.ChosenFolder);
            Environment.SetEnvironmentVariable(DataPaths.FOLDER_VARIABLE, "");
            Assert.NotEqual("", DataPaths.ChosenFolder);
            Assert.True(Path.IsPathRooted(DataPaths.ChosenFolder));
            Assert.EndsWith("kelvo", DataPaths.ChosenFolder, StringComparison.OrdinalIgnoreCase);
        }
        finally { Environment.SetEnvironmentVariable(DataPaths.FOLDER_VARIABLE, old); }
    }

    [Theory]
    [InlineData("a file")]
    [InlineData("inside a file")]
    [InlineData("/proc")]
    public void An_unusable_folder_is_reported_once_and_the_settings_live_in_memory(string kind)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("plain"), "x");
        // The path is itself a file, has a file as its parent, or lies in /proc, where no folder
        // can be created. The GUID rules out a name that already exists.
        string folder = kind switch
        {
            "a file" => dir.File("plain"),
            "inside a file" => Path.Combine(dir.File("plain"), "kelvo"),
            _ => "/proc/kelvo-" + Guid.NewGuid().ToString("N"),
        };
        using var cap = Log.Capture();
        DataPaths.SetDataFolder(folder);
        try
        {
            Assert.False(DataPaths.TryGetDataFolder(out _, out var error));
            Assert.Contains(folder, error);
            Assert.Null(DataPaths.TryFile("prefs.json"));
            Assert.Equal(Path.Combine(folder, "controls.json"), DataPaths.File("controls.json")); // readers find nothing there

            var store = new PreferenceStore();
            Assert.True(store.IsMemoryOnly);
            store.SetInt("coinless", 4);
            Assert.Equal(4, store.GetInt("coinless"));
            // With no file to write to, Flush reports false, yet the value must stay readable
            // after it and after FlushPending.
            Assert.False(store.Flush());
            PreferenceStore.FlushPending();
            Assert.Equal(4, store.GetInt("coinless"));

            // The capture spans the folder lookups, the opening of the store and both flushes, so
            // one entry means that none of the later steps repeats the error.
            var entry = Assert.Single(cap.Entries);
            Assert.Equal(LogLevel.Error, entry.Level);
            Assert.Contains(folder, entry.Message);
            Assert.Contains("memory only", entry.Message);
        }
        finally { DataPaths.SetDataFolder(dir.Path); }
    }

    [Fact]
    public void A_new_data_folder_is_the_players_own()
    {
        using var dir = new TempFolder();
        // Neither "new" nor "kelvo" exists yet, so two levels must be created; the mode is checked
        // on the inner one.
        string folder = Path.Combine(dir.Path, "new", "kelvo");
        DataPaths.SetDataFolder(folder);
        try
        {
            Assert.True(DataPaths.TryGetDataFolder(out var made, out _));
            Assert.Equal(folder, made);
            Assert.Equal(AtomicFile.FOLDER_MODE, File.GetUnixFileMode(folder));
        }
        finally { DataPaths.SetDataFolder(dir.Path); }
    }
}
