/*
 * Checks PreferenceStore and the static Prefs in front of it: what stays in memory, what reaches
 * prefs.json and what a newly opened store reads back. Setters change memory and mark the store
 * dirty; Flush, or World.Step for the default store, writes the file, and a later write keeps the
 * previous file as prefs.json.bak. A restart is played by opening another store on the same
 * temporary folder. The damage tests overwrite the file between two such stores.
 */
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Storage;

public class PreferenceStoreTests
{
    [Fact]
    public void Values_survive_a_restart_and_a_key_holds_one_kind()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(folder: dir.Path);
        Assert.Equal(42, store.GetInt("missing", 42));
        Assert.Equal("dflt", store.GetString("missing", "dflt"));
        Assert.False(store.HasKey("missing"));
        store.SetInt("rings", 3);
        store.SetString("camera", "SIDE");
        // The same key is set as an integer and then as a text; the second must displace the
        // first, also in the file.
        store.SetInt("both", 1);
        store.SetString("both", "now text");
        store.SetString("gone", "x");
        store.DeleteKey("gone");
        Assert.True(store.Flush());

        var again = new PreferenceStore(folder: dir.Path);
        Assert.Equal(3, again.GetInt("rings"));
        Assert.Equal("SIDE", again.GetString("camera"));
        Assert.Equal("now text", again.GetString("both"));
        Assert.Equal(-1, again.GetInt("both", -1)); // a string key read as an integer gives the default
        Assert.False(again.HasKey("gone"));

        // DeleteAll is a change like the others and needs a Flush before a third store can see it.
        again.DeleteAll();
        again.Flush();
        Assert.False(new PreferenceStore(folder: dir.Path).HasKey("rings"));
    }

    [Fact]
    public void Each_write_is_atomic_and_keeps_the_previous_file()
    {
        using var dir = new TempFolder();
        var store = new PreferenceStore(folder: dir.Path);
        // The first Flush has no earlier file to keep. The second turns the file holding 1 into
        // the backup, which is then opened as a store by its name.
        store.SetInt("coinless", 1);
        store.Flush();
        store.SetInt("coinless", 2);
        store.Flush();
        Assert.Equal(2, new PreferenceStore(folder: dir.Path).GetInt("coinless"));
        Assert.Equal(1, new PreferenceStore("prefs.json.bak", dir.Path).GetInt("coinless"));
        Assert.False(File.Exists(dir.File("prefs.json.tmp")));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame()
    {
        using var dir = new TempFolder();
        World.Reset();
        Prefs.SetInt("periodTime", 5);
        Prefs.SetInt("periodTime", 7);
        // Both changes are only in memory so far: the store is dirty and no file exists until the
        // step runs.
        Assert.True(Prefs.Default.IsDirty);
        Assert.False(File.Exists(dir.File("prefs.json")));
        World.Step(1f / 60f);
        Assert.False(Prefs.Default.IsDirty);
        Assert.Equal(7, new PreferenceStore(folder: dir.Path).GetInt("periodTime"));
        // A second write would have turned the first file into a backup, so its absence proves
        // there was one.
        Assert.False(File.Exists(dir.File("prefs.json.bak"))); // one write for both changes
    }

    [Fact]
    public void A_corrupted_file_is_kept_aside_and_the_store_starts_empty()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("prefs.json"), "{\"version\":1,\"ints\":{\"numRings\":");
        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        Assert.Equal(0, store.GetInt("numRings", 0));
        Assert.Contains(cap.Warnings, w => w.Contains("prefs.json") && w.Contains("kept as"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        Assert.StartsWith("{\"version\":1", File.ReadAllText(aside));

        // The store writes a sound file over the broken one.
        store.Flush();
        Assert.Equal(0, new PreferenceStore(folder: dir.Path).GetInt("numRings", 0));
        // GetInt gives 0 for a missing key as well as for a stored 0, so HasKey is needed to show
        // that the key is really absent.
        Assert.False(new PreferenceStore(folder: dir.Path).HasKey("numRings"));
    }

    /// <summary>
    /// The inputs are an empty file, binary rubbish, valid JSON that is no object, a bare null, and
    /// an object without its last brace. The last one shows a readable 9, which must not be picked
    /// up.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("\0\0\0garbage")]
    [InlineData("[1,2,3]")]
    [InlineData("null")]
    [InlineData("{\"ints\":{\"numRings\":9}")]
    public void A_corrupted_file_falls_back_to_its_previous_copy(string broken)
    {
        using var dir = new TempFolder();
        var first = new PreferenceStore(folder: dir.Path);
        first.SetInt("numRings", 4);
        first.Flush();
        first.SetInt("numRings", 5);
        first.Flush(); // prefs.json: 5, prefs.json.bak: 4
        File.WriteAllText(dir.File("prefs.json"), broken);

        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        // The 5 was only in the damaged file, so the store goes back one save, to 4.
        Assert.Equal(4, store.GetInt("numRings"));
        Assert.Contains(cap.Warnings, w => w.Contains("restored from the previous copy"));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bad-*"));
        Assert.Equal(broken, File.ReadAllText(aside));

        // The damaged file never becomes the backup: two more saves later, a second damage still finds the data.
        store.SetInt("coinless", 1);
        Assert.True(store.Flush());
        store.SetInt("coinless", 2);
        Assert.True(store.Flush());
        File.WriteAllText(dir.File("prefs.json"), broken);
        using (Log.Capture())
        {
            var again = new PreferenceStore(folder: dir.Path);
            // Coinless 2 was lost with the damaged file, and the backup holds the save before it:
            // the restored 4 and coinless 1. Had the damaged file been kept as the backup, neither
            // value would be found.
            Assert.Equal((4, 1), (again.GetInt("numRings"), again.GetInt("coinless")));
        }
    }

    [Fact]
    public void Empty_keys_and_bad_file_names_are_refused_without_throwing()
    {
        using var dir = new TempFolder();
        using var cap = Log.Capture();
        var store = new PreferenceStore(folder: dir.Path);
        // The write to an empty key is dropped, so the read gives its own default 9 and the store
        // stays clean.
        store.SetInt("", 1);
        Assert.Equal(9, store.GetInt("", 9));
        Assert.False(store.HasKey(""));
        Assert.False(store.IsDirty);
        Assert.NotEmpty(cap.Warnings);
        // A name that leads out of the folder is replaced by the usual prefs.json.
        Assert.EndsWith("prefs.json", new PreferenceStore("../escape.json", dir.Path).FilePath);
    }

    [Fact]
    public void A_write_that_fails_stays_pending_and_succeeds_later()
    {
        using var dir = new TempFolder();
        string blocked = dir.File("blocked");
        File.WriteAllText(blocked, "a file where the folder should be");
        // A plain file stands where a parent folder is needed, so "inner" cannot be created and
        // the write has to fail.
        var store = new PreferenceStore(folder: Path.Combine(blocked, "inner"));
        store.SetInt("coin", 1);
        using (Log.Capture()) Assert.False(store.Flush());
        Assert.True(store.IsDirty);
        Assert.Equal(1, store.GetInt("coin"));
        // With the obstacle gone, the same store creates both folder levels and writes the value
        // it kept; it need not be reopened or set again.
        File.Delete(blocked);
        Assert.True(store.Flush());
        Assert.Equal(1, new PreferenceStore(folder: Path.Combine(blocked, "inner")).GetInt("coin"));
    }
}
