/*
 * Checks the player's settings and coin balance as they pass through the preference store and
 * back. SettingsFixture gives each test an empty folder, points the static Prefs at it and sets
 * the password and salt that coins are encrypted with. UserDataTests covers plain settings, rings
 * and language, and CoinTests covers encryption, payments and the choice of that pair. A test
 * calls Restart when a value must come from the file and not from memory.
 */
using Kelvo.Engine;
using MorvaneToolkit;

namespace Kelvo.Tests.Settings;

/// <summary>Each test gets an empty data folder as the player's preference store.</summary>
public abstract class SettingsFixture : IDisposable
{
    /// <summary>
    /// Holds the preference file and, in the coin tests, the storage settings file.
    /// </summary>
    protected readonly string folder;

    /// <summary>
    /// Prefs and UserData are static, so each test has to set both. Passing the defaults to Init
    /// fixes the coin pair without consulting a settings file or the environment.
    /// </summary>
    protected SettingsFixture()
    {
        folder = Directory.CreateTempSubdirectory("kelvo-settings-").FullName;
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
        UserData.Init(StorageSettings.Defaults);
    }

    /// <summary>Writes everything and reopens the store from its file, as a restart of the game would.</summary>
    protected static void Restart()
    {
        // Flushing comes first, so that the reopened store finds the latest values on disk.
        Prefs.Flush();
        // The folder is taken from the store's own path because a static method cannot see the
        // fixture's field.
        Prefs.Reset(Path.GetDirectoryName(Prefs.Default.FilePath));
    }

    /// <summary>
    /// Puts the shared state back to its defaults before deleting the folder. An IOException while
    /// deleting is ignored so that it does not fail a test that passed.
    /// </summary>
    public virtual void Dispose()
    {
        Prefs.Reset(folder);
        DataPaths.SetDataFolder(null);
        UserData.Init(StorageSettings.Defaults);
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}

public class UserDataTests : SettingsFixture
{
    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Assert.True(UserData.bgm);
        Assert.True(UserData.sfx);
        Assert.False(UserData.autoUser);
        Assert.True(UserData.autoSelect);
        Assert.Equal(2, UserData.autoSelectDistance);
        Assert.True(UserData.autoSelectPass);
        Assert.Equal(2, UserData.periodTime);
        Assert.Equal(0, UserData.numRings);
        Assert.Equal(150, UserData.joystickPos);
        Assert.Equal(0, UserData.coin);
        Assert.Equal("TOP", UserData.camera);
        Assert.False(UserData.reflection);
        Assert.False(UserData.displayFPS);
        Assert.False(Prefs.Default.IsDirty); // reading writes nothing
    }

    /// <summary>
    /// Only 1 counts as true; 2, -1, 7 and 100 do not, unlike a test for non-zero. The default
    /// passed to GetBool has no say once the key exists.
    /// </summary>
    [Theory]
    [InlineData("bgm", 2, false)]
    [InlineData("bgm", -1, false)]
    [InlineData("bgm", 0, false)]
    [InlineData("bgm", 1, true)]
    [InlineData("reflection", 1, true)]
    [InlineData("reflection", 7, false)]
    [InlineData("autoSelectPass", 100, false)]
    public void A_stored_boolean_is_true_exactly_when_it_is_1(string key, int stored, bool expected)
    {
        Prefs.SetInt(key, stored);
        Assert.Equal(expected, PlayerPrefsEx.GetBool(key));
        Assert.Equal(expected, PlayerPrefsEx.GetBool(key, true));
        // The last arm stands for autoSelectPass, so a row with another key needs its own arm or
        // it would read the wrong property.
        bool viaProperty = key switch { "bgm" => UserData.bgm, "reflection" => UserData.reflection, _ => UserData.autoSelectPass };
        Assert.Equal(expected, viaProperty);
    }

    [Fact]
    public void Booleans_are_stored_as_1_and_0_and_absent_keys_take_the_default()
    {
        Assert.True(PlayerPrefsEx.GetBool("neverSet", true));
        Assert.False(PlayerPrefsEx.GetBool("neverSet", false));
        UserData.sfx = false;
        UserData.displayFPS = true;
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0, Prefs.GetInt("sfx", -1));
        Assert.Equal(1, Prefs.GetInt("displayFPS", -1));
    }

    /// <summary>
    /// Values are kept as given, both in memory and in the file, so code that reads them cannot
    /// count on a valid range.
    /// </summary>
    [Fact]
    public void Writes_are_seen_at_once_and_after_a_restart_without_range_checks()
    {
        UserData.periodTime = 7; // not one of the offered values: kept as written
        UserData.joystickPos = -20;
        UserData.camera = "RETRO";
        UserData.autoUser = true;
        UserData.autoSelectDistance = 5;
        Assert.Equal(7, UserData.periodTime);
        Assert.Equal(7, Prefs.GetInt("periodTime"));

        Restart();
        Assert.Equal(7, UserData.periodTime);
        Assert.Equal(-20, UserData.joystickPos);
        Assert.Equal("RETRO", UserData.camera);
        Assert.True(UserData.autoUser);
        Assert.Equal(5, UserData.autoSelectDistance);
    }

    /// <summary>
    /// AddRing returns the new total, and that total must survive a restart.
    /// </summary>
    [Fact]
    public void Rings_count_up_one_championship_at_a_time()
    {
        Assert.Equal(1, UserData.AddRing());
        Assert.Equal(2, UserData.AddRing());
        Restart();
        Assert.Equal(2, UserData.numRings);
    }

    /// <summary>
    /// Reading the language does not store it, so it keeps following the device until the player
    /// chooses one.
    /// </summary>
    [Fact]
    public void The_language_defaults_to_the_device_language_and_is_stored_by_name()
    {
        try
        {
            DeviceLanguage.Override = "Korean";
            Assert.Equal("Korean", UserData.language);
            Assert.False(Prefs.HasKey("language"));
            UserData.language = "ChineseTraditional";
            Assert.Equal("ChineseTraditional", Prefs.GetString("language"));
        }
        finally { DeviceLanguage.Override = null; }
    }

    /// <summary>
    /// Chinese is told apart by region or script: CN is simplified, TW and Hant are traditional.
    /// "C" counts as English, and an unknown language gives "Unknown" instead of failing.
    /// </summary>
    [Theory]
    [InlineData("ko_KR.UTF-8", "Korean")]
    [InlineData("en_GB.UTF-8", "English")]
    [InlineData("C", "English")]
    [InlineData("zh_CN.UTF-8", "ChineseSimplified")]
    [InlineData("zh_TW.UTF-8", "ChineseTraditional")]
    [InlineData("zh-Hant-HK", "ChineseTraditional")]
    [InlineData("ja_JP", "Japanese")]
    [InlineData("xx_YY", "Unknown")]
    public void Device_locales_map_to_language_names(string locale, string name) =>
        Assert.Equal(name, DeviceLanguage.FromLocale(locale));
}

/// <summary>
/// The balance is encrypted under a password and salt, so these tests care which pair is in force
/// when it is written and when it is read.
/// </summary>
public class CoinTests : SettingsFixture
{
    [Fact]
    public void The_balance_round_trips_encrypted_and_survives_a_restart()
    {
        // A long, distinctive balance: its digits in the clear would show; random ciphertext will not spell them.
        const int BALANCE = 918273645;
        UserData.coin = BALANCE;
        Assert.Equal(BALANCE, UserData.coin);
        Assert.False(Prefs.HasKey("coin")); // only in the encrypted store
        // Reopening the store makes the next read decrypt from the file rather than return a
        // remembered number.
        Restart();
        Assert.Equal(BALANCE, UserData.coin);
        Assert.DoesNotContain(BALANCE.ToString(), File.ReadAllText(Prefs.Default.FilePath));
    }

    // home score, away score, round, balance before, balance after
    [Theory]
    [InlineData(80, 70, 3, 3, 8)]   // won the final
    [InlineData(70, 80, 1, 0, 1)]   // lost a quarter-final
    [InlineData(70, 70, 2, 4, 4)]   // level
    [InlineData(61, 60, 1, 0, 2)]   // won a quarter-final
    [InlineData(61, 60, 2, 10, 12)] // won a semi-final
    [InlineData(10, 90, 3, 5, 6)]   // lost the final
    public void A_finished_match_pays_by_result_and_round(int home, int away, int round, int before, int after)
    {
        UserData.coin = before;
        // PayMatch returns the amount paid, not the new balance: winning the final takes 3 to 8
        // and returns 5. Other wins pay 2, a loss pays 1 and a level score pays nothing.
        Assert.Equal(after - before, CoinEconomy.PayMatch(home, away, round));
        Assert.Equal(after, UserData.coin);
    }

    /// <summary>
    /// A raise needs a balance above zero, and a refused one leaves the balance as it was, even
    /// when negative.
    /// </summary>
    [Fact]
    public void Raises_cost_one_coin_and_are_refused_at_zero_and_a_video_pays_one()
    {
        UserData.coin = 2;
        Assert.True(CoinEconomy.TrySpendOnRaise());
        Assert.True(CoinEconomy.TrySpendOnRaise());
        Assert.Equal(0, UserData.coin);
        Assert.False(CoinEconomy.TrySpendOnRaise());
        Assert.Equal(0, UserData.coin);
        CoinEconomy.PayRewardedVideo();
        Assert.Equal(1, UserData.coin);
        UserData.coin = -3; // not reachable through the game, but the store keeps what is written
        Assert.False(CoinEconomy.TrySpendOnRaise());
        Assert.Equal(-3, UserData.coin);
        // Winning the final would add 5 and wrap round to a negative number; the balance must stop
        // at the maximum instead.
        UserData.coin = int.MaxValue;
        CoinEconomy.PayMatch(2, 1, 3);
        Assert.Equal(int.MaxValue, UserData.coin);
    }

    /// <summary>
    /// Goes through the sources of the pair in turn: the file replaces the defaults, and the
    /// environment variable replaces the file's password while the salt still comes from the file.
    /// </summary>
    [Fact]
    public void The_coin_store_is_unlocked_by_the_configured_pair_and_only_that_pair_reads_it()
    {
        UserData.coin = 30;
        try
        {
            File.WriteAllText(Path.Combine(folder, StorageSettings.FILE_NAME), "{\"coinPassword\":\"FileSecret\",\"coinSalt\":\"FileSaltFileSaltABC\"}");
            var fromFile = StorageSettings.Load();
            Assert.Equal(("FileSecret", "FileSaltFileSaltABC"), (fromFile.coinPassword, fromFile.coinSalt));
            // The text form must not reveal the password, since it could end up in a log.
            Assert.DoesNotContain("FileSecret", fromFile.ToString());

            Environment.SetEnvironmentVariable(StorageSettings.PASSWORD_VARIABLE, "EnvSecret1");
            Assert.Equal(("EnvSecret1", "FileSaltFileSaltABC"), (StorageSettings.Load().coinPassword, StorageSettings.Load().coinSalt));

            using (var cap = Log.Capture())
            {
                Assert.True(UserData.Init());
                // A balance that cannot be decrypted reads as 0 with one warning, and does not
                // throw.
                Assert.Equal(0, UserData.coin); // written under the shipped pair: does not open
                Assert.Single(cap.Warnings);
            }
            // Writing under the new pair replaces the unreadable value, so the store is usable
            // again.
            UserData.coin = 9;
            Assert.Equal(9, UserData.coin);
        }
        finally
        {
            // The variable and the file must both be gone before the defaults can be expected
            // below.
            Environment.SetEnvironmentVariable(StorageSettings.PASSWORD_VARIABLE, null);
            File.Delete(Path.Combine(folder, StorageSettings.FILE_NAME));
        }
        Assert.Equal(StorageSettings.Defaults, StorageSettings.Load());
        Assert.True(UserData.Init());
        using (var cap = Log.Capture())
        {
            Assert.Equal(0, UserData.coin); // the value written under the other pair does not open now
            Assert.Single(cap.Warnings);
        }
    }

    /// <summary>
    /// Unreadable JSON must not stop the game: the default pair is used and the warning names the
    /// file.
    /// </summary>
    [Fact]
    public void A_broken_settings_file_falls_back_to_the_shipped_pair()
    {
        File.WriteAllText(Path.Combine(folder, StorageSettings.FILE_NAME), "{not json");
        using var cap = Log.Capture();
        Assert.Equal(StorageSettings.Defaults, StorageSettings.Load());
        Assert.Contains(cap.Warnings, w => w.Contains(StorageSettings.FILE_NAME));
        File.Delete(Path.Combine(folder, StorageSettings.FILE_NAME));
    }

    /// <summary>
    /// The first read may decrypt and allocate; the hundred after it must come from a remembered
    /// value, so coin can be read every frame.
    /// </summary>
    [Fact]
    public void Reading_coin_is_allocation_free_once_decrypted()
    {
        UserData.coin = 12;
        Assert.Equal(12, UserData.coin);
        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int sum = 0;
        for (int i = 0; i < 100; i++) sum += UserData.coin;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 100 * 12 = 1200 shows that the reads without allocation still return the right balance.
        Assert.Equal(1200, sum);
        Assert.Equal(0, allocated);
    }
}
