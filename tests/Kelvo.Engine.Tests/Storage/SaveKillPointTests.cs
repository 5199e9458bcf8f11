namespace Kelvo.Engine.Tests.Storage;

/// <summary>
/// A save cut short after each of its file operations (as a kill would leave the folder), then a restart: the store
/// always finds a file that loads, holding either the old or the new content, and a second save cut short at any
/// point after that restart loses nothing either.
/// </summary>
public class SaveKillPointTests
{
    static readonly int[] Steps = Enum.GetValues<AtomicFile.Step>().Select(s => (int)s).ToArray();

    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var start in new[] { "file and backup", "file only", "backup only", "damaged file, good backup" })
            foreach (int step in Steps)
                data.Add(start, step);
        return data;
    }

    static void Prepare(TempFolder dir, string start)
    {
        string main = dir.File("prefs.json");
        var older = DamagedFolder.Utf8("{\"version\":1,\"ints\":{\"coin\":10}}");
        var old = DamagedFolder.Utf8("{\"version\":1,\"ints\":{\"coin\":20}}");
        switch (start)
        {
            case "file and backup": File.WriteAllBytes(main + ".bak", older); File.WriteAllBytes(main, old); break;
            case "file only": File.WriteAllBytes(main, old); break;
            case "backup only": File.WriteAllBytes(main + ".bak", old); break;
            case "damaged file, good backup": File.WriteAllBytes(main + ".bak", old); File.WriteAllText(main, "{\"ints\":{\"coin\":"); break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_restart_after_a_kill_at_any_step_finds_the_old_or_the_new_content(string start, int step)
    {
        using var dir = new TempFolder();
        Prepare(dir, start);
        using var cap = Log.Capture();

        var store = new PreferenceStore(folder: dir.Path);
        Assert.Equal(20, store.GetInt("coin"));
        store.SetInt("coin", 21);
        bool finished = store.Flush(stopAfter: step);
        Assert.Equal(step >= (int)AtomicFile.Step.SyncedFolder, finished);

        var restarted = new PreferenceStore(folder: dir.Path);
        int seen = restarted.GetInt("coin", -1);
        Assert.Contains(seen, new[] { 20, 21 });
        if (step >= (int)AtomicFile.Step.MovedTempIntoPlace) Assert.Equal(21, seen);

        // The restarted game saves again and is killed again, at every step in turn.
        foreach (int second in Steps)
        {
            var s = new PreferenceStore(folder: dir.Path);
            int before = s.GetInt("coin", -1);
            Assert.True(before >= 20, $"after a kill at step {second - 1}: {before}");
            s.SetInt("coin", before + 1);
            s.Flush(stopAfter: second);
            int after = new PreferenceStore(folder: dir.Path).GetInt("coin", -1);
            Assert.Contains(after, new[] { before, before + 1 });
        }
        Assert.Empty(cap.Errors);
    }

    [Fact]
    public void A_complete_temporary_file_beats_a_damaged_file_and_a_damaged_backup()
    {
        using var dir = new TempFolder();
        string main = dir.File("prefs.json");
        File.WriteAllText(main + ".bak", "{\"ints\":");
        File.WriteAllText(main, "");
        File.SetLastWriteTimeUtc(main, DateTime.UtcNow.AddMinutes(-1));
        File.WriteAllText(main + ".tmp", "{\"version\":1,\"ints\":{\"coin\":33}}");
        using var cap = Log.Capture();
        Assert.Equal(33, new PreferenceStore(folder: dir.Path).GetInt("coin"));
        Assert.Contains(cap.Warnings, w => w.Contains("recovered from an unfinished save"));
        Assert.False(File.Exists(main + ".tmp"));
        Assert.Equal(33, new PreferenceStore(folder: dir.Path).GetInt("coin")); // it is the file now
        Assert.Single(DamagedFolder.KeptAside(main));
    }
}
