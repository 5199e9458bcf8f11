/*
 * Checks EncryptedPreferenceStore as a layer over a plain PreferenceStore: values are sealed under
 * a stored key that differs from the caller's, and read back only with the same password and salt.
 * Open wraps a store and runs Init, which has to succeed before values can be used. Most tests
 * hold both layers, so they can inspect or replace the sealed text in the plain store and then
 * read it through the encrypted one. A value that cannot be read must give the caller's default
 * and a warning, not an exception.
 */
using Kelvo.Engine;

namespace Kelvo.Engine.Tests.Storage;

public class EncryptedPreferenceStoreTests
{
    const string PASSWORD = "TestPassWd", SALT = "SaltForTheTestsOnly";

    /// <summary>
    /// Each call makes a new layer, so layers with different pairs can share one store. The
    /// defaults are the right pair, and a test names only the part it changes.
    /// </summary>
    static EncryptedPreferenceStore Open(PreferenceStore store, string password = PASSWORD, string salt = SALT)
    {
        var enc = new EncryptedPreferenceStore(store);
        Assert.True(enc.Init(password, salt));
        return enc;
    }

    [Fact]
    public void Values_round_trip_through_the_file_and_are_not_stored_in_the_clear()
    {
        using var dir = new TempFolder();
        var plain = new PreferenceStore(folder: dir.Path);
        var enc = Open(plain);
        Assert.Equal(0, enc.GetInt("coin"));
        enc.SetInt("coin", 123457);
        // Long, distinctive texts: random ciphertext will not spell them by chance, so their absence means something.
        enc.SetString("nick", "AcePointGuard");
        enc.SetInt("negative", -8);
        // The encrypted layer only changes the plain store's memory; without this Flush the
        // reopened store and the text search below would have no file to read.
        plain.Flush();

        var reopened = Open(new PreferenceStore(folder: dir.Path));
        Assert.Equal(123457, reopened.GetInt("coin"));
        Assert.Equal("AcePointGuard", reopened.GetString("nick"));
        Assert.Equal(-8, reopened.GetInt("negative"));

        var file = File.ReadAllText(dir.File("prefs.json"));
        Assert.DoesNotContain("\"coin\"", file);
        Assert.DoesNotContain("123457", file);
        Assert.DoesNotContain("AcePointGuard", file);
        Assert.True(plain.HasKey(enc.StoredKey("coin")));
    }

    [Fact]
    public void Every_write_uses_a_fresh_nonce()
    {
        using var dir = new TempFolder();
        var plain = new PreferenceStore(folder: dir.Path);
        var enc = Open(plain);
        enc.SetInt("coin", 5);
        // Key and value are the same in both writes, so only a fresh nonce can make the stored
        // texts differ. Otherwise equal values would be recognisable in the file.
        string first = plain.GetString(enc.StoredKey("coin"));
        enc.SetInt("coin", 5);
        Assert.NotEqual(first, plain.GetString(enc.StoredKey("coin")));
        Assert.Equal(5, enc.GetInt("coin"));
    }

    [Fact]
    public void Other_password_other_salt_or_altered_values_read_as_the_default_with_a_warning()
    {
        using var dir = new TempFolder();
        var plain = new PreferenceStore(folder: dir.Path);
        var enc = Open(plain);
        enc.SetInt("coin", 77);
        enc.SetInt("other", 1);
        string stored = plain.GetString(enc.StoredKey("coin"));
        // One character is swapped for another base64 letter, 'A' for 'B' or anything else for
        // 'A', so the text always changes but keeps its length and still decodes.
        char[] flipped = stored.ToCharArray();
        flipped[20] = flipped[20] == 'A' ? 'B' : 'A';

        // The reads are delegates so that each does its damage inside the loop, after the stored
        // text is restored and the log capture opened. "AQID" is valid base64 for just three
        // bytes, and the moved value was sealed properly but for another key, so neither fails for
        // its encoding.
        var readers = new (string what, Func<int> read)[]
        {
            ("wrong password", () => Open(plain, "WrongPassW").GetInt("coin", -1)),
            ("wrong salt", () => Open(plain, salt: "AnotherSaltEntirely").GetInt("coin", -1)),
            ("altered", () => { plain.SetString(enc.StoredKey("coin"), new string(flipped)); return enc.GetInt("coin", -1); }),
            ("not base64", () => { plain.SetString(enc.StoredKey("coin"), "%%%"); return enc.GetInt("coin", -1); }),
            ("too short", () => { plain.SetString(enc.StoredKey("coin"), "AQID"); return enc.GetInt("coin", -1); }),
            ("moved from another key", () => { plain.SetString(enc.StoredKey("coin"), plain.GetString(enc.StoredKey("other"))); return enc.GetInt("coin", -1); }),
        };
        foreach (var (what, read) in readers)
        {
            plain.SetString(enc.StoredKey("coin"), stored);
            using var cap = Log.Capture();
            Assert.True(read() == -1, what);
            Assert.True(cap.Warnings.Count() == 1, what);
        }

        // The right pair still reads the untouched value; a broken value is reported once, not on every read.
        plain.SetString(enc.StoredKey("coin"), stored);
        Assert.Equal(77, enc.GetInt("coin"));
        // The loop above already had this same text reported, so the one warning expected here
        // also requires that storing a new value makes reporting possible again.
        plain.SetString(enc.StoredKey("coin"), "%%%");
        using (var cap = Log.Capture())
        {
            for (int i = 0; i < 3; i++) Assert.Equal(0, enc.GetInt("coin"));
            Assert.Single(cap.Warnings);
        }
    }

    [Fact]
    public void A_second_pair_given_while_the_first_key_is_still_being_derived_is_the_one_that_seals()
    {
        // The key is derived behind the caller's back; whatever is still running for an earlier pair must not win.
        using var dir = new TempFolder();
        var plain = new PreferenceStore(folder: dir.Path);
        var enc = new EncryptedPreferenceStore(plain);
        Assert.True(enc.Init(PASSWORD, SALT));
        Assert.True(enc.Init("SecondPassWd", SALT));
        Assert.True(enc.IsInitialized);
        enc.SetInt("coin", 4242);

        // Fresh layers show which pair sealed the value: the second reads 4242, while the first
        // gets the default and one warning.
        Assert.Equal(4242, Open(plain, "SecondPassWd").GetInt("coin", -1));
        using var cap = Log.Capture();
        Assert.Equal(-1, Open(plain).GetInt("coin", -1));
        Assert.Single(cap.Warnings);
    }

    [Fact]
    public void A_string_value_read_as_an_integer_gives_the_default()
    {
        using var dir = new TempFolder();
        var enc = Open(new PreferenceStore(folder: dir.Path));
        // The text is sealed with the right key, so it opens correctly and only its kind makes
        // GetInt return the default 3.
        enc.SetString("coin", "lots");
        using var cap = Log.Capture();
        Assert.Equal(3, enc.GetInt("coin", 3));
        Assert.Single(cap.Warnings);
        enc.DeleteKey("coin");
        Assert.False(enc.HasKey("coin"));
    }

    [Fact]
    public void Use_before_Init_or_with_an_empty_password_logs_and_keeps_going()
    {
        using var dir = new TempFolder();
        var plain = new PreferenceStore(folder: dir.Path);
        var enc = new EncryptedPreferenceStore(plain);
        using var cap = Log.Capture();
        Assert.False(enc.Init("", SALT));
        Assert.False(enc.IsInitialized);
        Assert.Equal(4, enc.GetInt("coin", 4));
        enc.SetInt("coin", 9);
        Assert.False(plain.IsDirty);
        // One error each for Init, GetInt and SetInt. The refused write must also leave the plain
        // store clean, or an unsealed value could reach the file.
        Assert.Equal(3, cap.Errors.Count());
    }

    [Fact]
    public void Default_layer_follows_the_default_store()
    {
        using var dir = new TempFolder();
        var enc = new EncryptedPreferenceStore();
        Assert.True(enc.Init(PASSWORD, SALT));
        enc.SetInt("coin", 11);
        Assert.True(Prefs.HasKey(enc.StoredKey("coin")));
        // Reset replaces the default store, so the layer must look it up again instead of holding
        // the one it first used. No Flush is called here, so the pending change has to survive the
        // reset too.
        Prefs.Reset(dir.Path); // reopens the same file
        Assert.Equal(11, enc.GetInt("coin"));
    }
}
