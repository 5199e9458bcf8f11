/*
 * Runs PreferenceStore on real temporary folders whose prefs.json, backup or temporary name was
 * spoiled beforehand, and checks what it reads, what it keeps and what it writes next. The main
 * theory crosses the damage kinds with the backup states and takes one folder through load, two
 * saves, restart, second damage and a last load. Doc supplies the sound documents: numRings tells
 * which copy was read, coinless tells which save. The other tests each take one situation: a
 * folder at the backup's name, a link at the temporary name, or a single value of the wrong kind.
 */
namespace Kelvo.Engine.Tests.Storage;

/// <summary>
/// The preference store started on a damaged data folder: each damage of prefs.json, alone and with a damaged or
/// odd prefs.json.bak. After the game has started and saved, the last good data must be on disk and in use, and a
/// second damage must still find it.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")] // FIFOs, links and file modes of a Unix data folder
public class DamagedPreferencesTests
{
    /// <summary>
    /// The test itself builds "good" and "read-only"; the other names go to DamagedFolder.Make, so
    /// a new state must be a kind known there or be added to bakGood.
    /// </summary>
    static readonly string[] BackupStates = { "good", "read-only", "truncated", "folder", "fifo", "missing" };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        // "intact" is no damage kind: the test checks for it and does not pass it to Make.
        foreach (var main in DamagedFolder.Kinds.Prepend("intact"))
            foreach (var bak in BackupStates)
                data.Add(main, bak);
        return data;
    }

    /// <summary>
    /// The camera is SIDE in each document, so the default TOP shows up only when no document could
    /// be read.
    /// </summary>
    static byte[] Doc(int rings, int coinless = 0) =>
        DamagedFolder.Utf8($"{{\"version\":1,\"ints\":{{\"coinless\":{coinless},\"numRings\":{rings}}},\"strings\":{{\"camera\":\"SIDE\"}}}}");

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_last_good_data_survives_start_save_and_a_second_damage(string mainDamage, string bakState)
    {
        using var dir = new TempFolder();
        string main = dir.File("prefs.json"), bak = main + ".bak";
        File.WriteAllBytes(main, Doc(5));
        // Make puts the damage at the path and returns the bytes to look for later; null means
        // there is nothing to look for.
        byte[]? damagedMain = mainDamage == "intact" ? null : DamagedFolder.Make(main, mainDamage, Doc(5));
        byte[]? damagedBak = null;
        bool bakGood = bakState is "good" or "read-only";
        if (bakGood)
        {
            File.WriteAllBytes(bak, Doc(4));
            if (bakState == "read-only") File.SetUnixFileMode(bak, UnixFileMode.UserRead);
        }
        else damagedBak = DamagedFolder.Make(bak, bakState, Doc(4));

        // The number names the copy that was read: 5 from an intact main file, 4 from a usable
        // backup, and 0, the default, when neither can be read.
        int expected = mainDamage == "intact" ? 5 : bakGood ? 4 : 0;
        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        Assert.Equal(expected, store.GetInt("numRings"));
        Assert.Equal(expected == 0 ? "TOP" : "SIDE", store.GetString("camera", "TOP"));

        // Nothing the player had is gone: damaged files are moved aside byte for byte.
        if (damagedMain != null && DamagedFolder.KeepsBytes(mainDamage))
            Assert.Contains(DamagedFolder.KeptAside(main), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damagedMain));
        if (mainDamage != "intact" && damagedBak != null && bakState == "truncated")
            Assert.Contains(DamagedFolder.KeptAside(bak), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damagedBak));

        // Two saves are needed: the first writes coinless 1, and the second writes 2 and leaves
        // the 1 in the backup, which the last part of the test reads.
        store.SetInt("coinless", 1);
        Assert.True(store.Flush());
        store.SetInt("coinless", 2);
        Assert.True(store.Flush());
        Assert.Empty(cap.Errors);
        // A backup name that stays blocked may be reported once over both saves, not once for
        // each; most states give no such warning.
        Assert.True(cap.Warnings.Count(w => w.Contains("cannot be replaced")) <= 1);

        // Whatever stood at the name before, the save must leave a regular file with the store's
        // own mode there, not write through what it found.
        var probe = FileProbe.Of(main);
        Assert.Equal(FileKind.Regular, probe.Kind);
        Assert.False(probe.IsLink);
        Assert.Equal(AtomicFile.FILE_MODE, File.GetUnixFileMode(main));
        var restarted = new PreferenceStore(folder: dir.Path);
        Assert.Equal((expected, 2), (restarted.GetInt("numRings"), restarted.GetInt("coinless")));

        // A second damage of the file: the backup holds the first save (unless the backup itself is a folder).
        File.WriteAllBytes(main, [(byte)'{']);
        var again = new PreferenceStore(folder: dir.Path);
        // A folder at the backup's name stays there while the main file is intact, so no backup
        // exists and both values fall back to 0. In the other cases the first save is found: a
        // truncated main with a good backup gives numRings 4 and coinless 1.
        bool bakBlocked = bakState == "folder" && mainDamage == "intact";
        Assert.Equal(bakBlocked ? 0 : expected, again.GetInt("numRings"));
        Assert.Equal(bakBlocked ? 0 : 1, again.GetInt("coinless"));
    }

    [Fact]
    public void A_backup_folder_is_reported_once_and_never_blocks_the_save()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("prefs.json"), Doc(5));
        Directory.CreateDirectory(dir.File("prefs.json.bak"));
        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        // Three saves meet the same obstacle, so a single warning proves that it is not repeated
        // on each Flush.
        for (int i = 1; i <= 3; i++)
        {
            store.SetInt("coinless", i);
            Assert.True(store.Flush());
        }
        Assert.Single(cap.Warnings, w => w.Contains("prefs.json.bak") && w.Contains("cannot be replaced"));
        var again = new PreferenceStore(folder: dir.Path);
        Assert.Equal((3, 5), (again.GetInt("coinless"), again.GetInt("numRings")));
        Assert.Empty(DamagedFolder.KeptAside(dir.File("prefs.json")));
    }

    [Fact]
    public void A_link_planted_at_the_temporary_name_is_never_followed()
    {
        using var dir = new TempFolder();
        string victim = dir.File("victim.txt");
        File.WriteAllText(victim, "keep me");
        // Writing through this link would overwrite victim.txt, and renaming the link into place
        // would make prefs.json a link. The two checks after the save cover one outcome each.
        File.CreateSymbolicLink(dir.File("prefs.json.tmp"), victim);
        var store = new PreferenceStore(folder: dir.Path);
        store.SetInt("coinless", 3);
        Assert.True(store.Flush());
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(FileProbe.Of(dir.File("prefs.json")).IsLink);
        Assert.Equal(3, new PreferenceStore(folder: dir.Path).GetInt("coinless"));
    }

    /// <summary>
    /// The first item is raw JSON put into the file as it stands, the second is the failure
    /// message, and the third is the expected integer, where -1 is the default passed to GetInt.
    /// 1e10 is a whole number but exceeds int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string, int> OddValues => new()
    {
        { "1.0", "read as 1", 1 },
        { "\"1\"", "a text", -1 },
        { "1e10", "too large", -1 },
        { "1e39", "overflows", -1 },
        { "2.5", "a fraction", -1 },
        { "true", "not a number", -1 },
        { "null", "nothing", -1 },
    };

    [Theory]
    [MemberData(nameof(OddValues))]
    public void One_odd_value_falls_back_alone_and_the_rest_is_read(string stored, string what, int expected)
    {
        using var dir = new TempFolder();
        // The odd value stands between two good integers and again among the strings, so reading
        // has to carry on past it in both groups.
        File.WriteAllText(dir.File("prefs.json"),
            $"{{\"version\":1,\"ints\":{{\"numRings\":3,\"periodTime\":{stored},\"joystickPos\":200}},\"strings\":{{\"camera\":\"SIDE\",\"odd\":{stored}}}}}");
        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        Assert.True(expected == store.GetInt("periodTime", -1), what);
        Assert.Equal((3, 200, "SIDE"), (store.GetInt("numRings"), store.GetInt("joystickPos"), store.GetString("camera")));
        if (expected == -1) Assert.Contains(cap.Warnings, w => w.Contains("'periodTime'") && w.Contains(stored));
        Assert.Empty(DamagedFolder.KeptAside(dir.File("prefs.json")));
        // Among the strings only the quoted row is a text; the other rows give GetString's
        // default.
        Assert.Equal(stored.StartsWith('"') ? "1" : "", store.GetString("odd"));

        // The file loaded, so it is the backup of the next save; the save itself cannot fail on what was read.
        store.SetInt("coinless", 1);
        Assert.True(store.Flush());
        // The backup is opened as a store of its own, by file name, to show that the file with the
        // odd value was kept whole.
        Assert.Equal(200, new PreferenceStore("prefs.json.bak", dir.Path).GetInt("joystickPos"));
    }
}
