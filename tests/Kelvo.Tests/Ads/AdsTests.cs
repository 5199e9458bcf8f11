/*
 * Exercises the advert flows by stepping the simulation at 60 frames a second against a
 * LocalAdProvider. A test first calls Start, which configures the controller and installs the
 * provider, then runs enough frames for loading, shows an advert and watches the callbacks and the
 * coin balance. Provider, settings, data folder and preferences are global, so the constructor
 * redirects the storage to a temporary folder and Dispose puts the defaults back.
 */
using Kelvo.Engine;

namespace Kelvo.Tests.Ads;

/// <summary>The advert flows against the game's own network, frame by frame as the game runs them.</summary>
public class AdsTests : IDisposable
{
    const float DT = 1f / 60f;
    readonly string folder = Directory.CreateTempSubdirectory("kelvo-ads-").FullName;
    /// <summary>
    /// Taken on the thread that constructs the test, for comparison with the thread an end action
    /// runs on.
    /// </summary>
    readonly int mainThread = Environment.CurrentManagedThreadId;
    LocalAdProvider net = null!;

    public AdsTests()
    {
        World.Reset();
        DataPaths.SetDataFolder(folder);
        Prefs.Reset(folder);
    }

    /// <summary>
    /// The next test shares these statics, so leaving one set would carry this test's provider or
    /// folder into it.
    /// </summary>
    public void Dispose()
    {
        World.Reset();
        Advertising.Provider = null!;
        AdsController.Configure(AdSettings.Defaults);
        DataPaths.SetDataFolder(null);
        Prefs.Reset();
    }

    /// <summary>
    /// The controller and the provider get the same settings. The default load delay of 0.5 s is 30
    /// frames, which is why tests run 40 before they show anything.
    /// </summary>
    AdsController Start(bool enabled = true, float loadDelay = 0.5f)
    {
        var settings = AdSettings.Defaults with { enabled = enabled, loadDelay = loadDelay };
        AdsController.Configure(settings);
        net = new LocalAdProvider(settings);
        Advertising.Provider = net;
        return AdsController.Instance!;
    }

    static void Frames(int n) => Sim.Frames(n, DT);

    [Fact]
    public void With_nothing_loaded_the_end_actions_run_at_once_and_success_never()
    {
        // With adverts disabled nothing ever loads, however many frames pass, so both Show calls
        // take their not-ready path.
        var ads = Start(enabled: false);
        Frames(5);
        using var cap = Log.Capture();
        var ran = new List<string>();
        ads.ShowInterstitial(() => ran.Add("interstitial end"));
        ads.ShowRewardedVideo(() => ran.Add("video end"), () => ran.Add("video success"));
        // No frame has run since the calls, so the end actions were called from inside them.
        // Callers can rely on the game continuing even when there is no advert.
        Assert.Equal(new[] { "interstitial end", "video end" }, ran);
        Assert.True(cap.Has(LogLevel.Warning, "Interstitial not ready"));
        Assert.True(cap.Has(LogLevel.Warning, "rewarded video not ready."));
        int coins = UserData.coin;
        ads.ShowRewardedVideo_Coin();
        Frames(30);
        Assert.Equal(coins, UserData.coin);
        // Skipping the two expected entries leaves nothing, so no late callback arrived during the
        // 30 frames.
        Assert.Empty(ran.Skip(2));
    }

    [Fact]
    public void An_interstitial_ends_on_the_main_thread_once_and_is_replaced_by_a_new_one()
    {
        var ads = Start();
        Frames(40);   // loaded after half a second
        var ends = new List<int>();
        ads.ShowInterstitial(() => ends.Add(Environment.CurrentManagedThreadId));
        Assert.NotNull(net.current);
        Assert.Empty(ends);                                // it waits for the panel to close
        // Nobody closes the panel here, so the advert ends by itself after its own length plus the
        // unattended grace.
        Frames((int)((LocalAdProvider.INTERSTITIAL_SECONDS + LocalAdProvider.UNATTENDED_GRACE) / DT) + 2);
        Assert.Null(net.current);
        Assert.Equal(new[] { mainThread }, ends);          // on the main loop, once
        Frames(60);
        Assert.Single(ends);
        // The next break finds a new interstitial loaded.
        ads.ShowInterstitial(() => ends.Add(-1));
        // The advert is up again while the list still holds one entry, because the second end
        // action is waiting.
        Assert.NotNull(net.current);
        Assert.Single(ends);
    }

    [Fact]
    public void A_video_watched_to_its_end_pays_one_coin_once_and_closed_early_pays_nothing()
    {
        var ads = Start();
        Frames(40);
        int coins = UserData.coin;
        var order = new List<string>();
        // The order matters: the reward runs before the end action, so whatever the end action
        // continues with already sees the new balance.
        ads.ShowRewardedVideo(() => order.Add("end"), () => { order.Add("success"); CoinEconomy.PayRewardedVideo(); });
        Frames((int)((LocalAdProvider.VIDEO_SECONDS + LocalAdProvider.UNATTENDED_GRACE) / DT) + 2);
        Assert.Equal(new[] { "success", "end" }, order);
        Assert.Equal(coins + 1, UserData.coin);
        Frames(60);
        Assert.Equal(coins + 1, UserData.coin);

        // Closed by the player after two seconds: the end action runs, the reward does not.
        net.interactive = true;
        // Clearing the list separates this run from the first, whose entries would otherwise
        // satisfy the checks.
        order.Clear();
        ads.ShowRewardedVideo(() => order.Add("end"), () => order.Add("success"));
        Frames(120);
        net.Close();
        Frames(2);
        Assert.Equal(new[] { "end" }, order);
        // Running a whole video length more shows that the closed video's countdown does not
        // finish later and pay.
        Frames((int)(LocalAdProvider.VIDEO_SECONDS / DT));
        Assert.Equal(new[] { "end" }, order);
    }

    [Fact]
    public void The_coin_video_pays_and_the_coin_display_animates_only_on_a_change()
    {
        var ads = Start();
        var label = new SceneObject("coins");
        // The display is created before any coin is earned, so its starting balance counts as
        // known and not as a change.
        var coin = label.AddComponent<UICoin>();
        Frames(40);
        Assert.Equal(0, coin.animations);
        UICoin.Refresh();
        Assert.Equal(0, coin.animations);                 // an unchanged balance does not animate
        int before = UserData.coin;
        ads.ShowRewardedVideo_Coin();
        Frames((int)((LocalAdProvider.VIDEO_SECONDS + LocalAdProvider.UNATTENDED_GRACE) / DT) + 2);
        Assert.Equal(before + 1, UserData.coin);
        // Refresh is not called by the test after the payment; the display picks up the new
        // balance by itself and animates once for it.
        Assert.Equal(1, coin.animations);
        Assert.Equal(before + 1, coin.lastCoin);
    }

    [Fact]
    public void The_offer_wall_connects_and_asks_for_its_launch_placement()
    {
        Start();
        using var cap = Log.Capture();
        // The log capture is opened before this component exists, so that messages from its start
        // are caught too.
        var wall = new SceneObject("offers").AddComponent<OfferWallController>();
        Frames(40);
        Assert.True(wall.isConnected);
        Assert.True(cap.Has(LogLevel.Info, "offer wall: content shown for AppLaunch"));
    }

    [Fact]
    public void Settings_come_from_the_data_folder_and_the_environment()
    {
        // The file sets three values and leaves out the rewarded and banner ids. The first then
        // comes from the environment and the second from the defaults.
        File.WriteAllText(Path.Combine(folder, AdSettings.FILE_NAME), "{\"interstitialId\": \"from-file\", \"enabled\": false, \"loadDelay\": 2}");
        Environment.SetEnvironmentVariable("KELVO_AD_REWARDED_ID", "from-env");
        try
        {
            var s = AdSettings.Load();
            Assert.Equal("from-file", s.interstitialId);
            Assert.Equal("from-env", s.rewardedVideoId);
            Assert.Equal(AdSettings.Defaults.bannerId, s.bannerId);
            Assert.False(s.enabled);
            Assert.Equal(2f, s.loadDelay);
            Environment.SetEnvironmentVariable("KELVO_ADS", "on");
            // The environment wins over the file: the file says enabled is false, and "on" turns
            // it true.
            Assert.True(AdSettings.Load().enabled);
        }
        finally
        {
            // Environment variables belong to the whole process, so they are cleared even when an
            // assertion above fails.
            Environment.SetEnvironmentVariable("KELVO_AD_REWARDED_ID", null);
            Environment.SetEnvironmentVariable("KELVO_ADS", null);
        }
        // A file that cannot be parsed costs a warning and falls back to the defaults; Load does
        // not throw.
        File.WriteAllText(Path.Combine(folder, AdSettings.FILE_NAME), "{ not json");
        using var cap = Log.Capture();
        Assert.Equal(AdSettings.Defaults.interstitialId, AdSettings.Load().interstitialId);
        Assert.True(cap.Has(LogLevel.Warning, "could not be read"));
    }
}
