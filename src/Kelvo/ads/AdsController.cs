using System.Collections.Concurrent;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The interstitial and the rewarded video. One interstitial and one video are always loading or loaded: each is
/// requested at start and again after each closing. Notifications may arrive on the network's own thread; what
/// they trigger is queued and run here, on the main loop, once per frame and in arrival order, so coins and
/// pages only ever change on the main thread. A show with nothing loaded never blocks the game: its end action
/// runs at once. Each stored action runs at most once.
/// </summary>
public sealed class AdsController : Singleton<AdsController>
{
    public static string TEST_DEVICE_ID => settings.testDeviceId;
    public static string INTERSTITIAL_ID => settings.interstitialId;
    public static string REWARDEDVIDEO_ID => settings.rewardedVideoId;
    public static string BANNER_ID => settings.bannerId;

    static AdSettings settings = AdSettings.Defaults;

    IInterstitialAd? interstitial;
    IRewardedVideoAd? rewardBasedVideo;
    Action? interstitialCallback, rewardedVideoEndCallback, rewardSuccessCallback;
    readonly object _lock = new();
    readonly ConcurrentQueue<Action> mainThreadJobs = new();
    bool started;

    /// <summary>The configuration the controller requests with (read at start-up).</summary>
    public static void Configure(AdSettings s) => settings = s ?? AdSettings.Defaults;

    protected override void Awake() => EnsureStarted();

    void EnsureStarted()
    {
        if (started) return;
        started = true;
        var net = Advertising.Provider;
        net.Initialize();
        RequestInterstitial();
        rewardBasedVideo = net.RewardedVideo;
        rewardBasedVideo.Loaded += () => Log.Info("HandleRewardBasedVideoLoaded event received");
        rewardBasedVideo.FailedToLoad += m => Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + m);
        rewardBasedVideo.Opening += () => Log.Info("HandleRewardBasedVideoOpened event received");
        rewardBasedVideo.Started += () => Log.Info("HandleRewardBasedVideoStarted event received");
        rewardBasedVideo.Rewarded += OnVideoRewarded;
        rewardBasedVideo.Closed += OnVideoClosed;
        rewardBasedVideo.LeftApplication += () => Log.Info("HandleRewardBasedVideoLeftApplication event received");
        RequestRewardBasedVideo();
    }

    static AdRequest Request() => new AdRequest().AddTestDevice(TEST_DEVICE_ID);

    void RequestInterstitial()
    {
        interstitial?.Destroy();
        var ad = Advertising.Provider.CreateInterstitial(INTERSTITIAL_ID);
        ad.Loaded += () => Log.Info("HandleAdLoaded_Interstitial event received");
        ad.FailedToLoad += m => Log.Info("HandleFailedToReceiveAd_Interstitial event received with message: " + m);
        ad.Opening += () => Log.Info("HandleAdOpened_Interstitial event received");
        ad.Closed += OnInterstitialClosed;
        ad.LeavingApplication += () => Log.Info("HandleAdLeavingApplication_Interstitial event received");
        interstitial = ad;
        ad.Load(Request());
    }

    void RequestRewardBasedVideo() => rewardBasedVideo?.Load(Request(), REWARDEDVIDEO_ID);

    /// <summary>Shows the interstitial if one is loaded; <paramref name="endCallback"/> runs when it closes, or at once when none is loaded.</summary>
    public void ShowInterstitial(Action? endCallback)
    {
        EnsureStarted();
        if (interstitial != null && interstitial.IsLoaded())
        {
            lock (_lock) interstitialCallback = endCallback;
            interstitial.Show();
            return;
        }
        Log.Warning("Interstitial not ready");
        endCallback?.Invoke();
    }

    /// <summary>
    /// Shows the rewarded video if one is loaded: <paramref name="successCallback"/> runs when the reward is
    /// reported, <paramref name="endCallback"/> when the video closes. With none loaded the end action runs at
    /// once and success never.
    /// </summary>
    public void ShowRewardedVideo(Action? endCallback, Action? successCallback)
    {
        EnsureStarted();
        if (rewardBasedVideo != null && rewardBasedVideo.IsLoaded())
        {
            lock (_lock)
            {
                rewardedVideoEndCallback = endCallback;
                rewardSuccessCallback = successCallback;
            }
            rewardBasedVideo.Show();
            return;
        }
        Log.Warning("rewarded video not ready.");
        NotReadyDialog();
        endCallback?.Invoke();
    }

    /// <summary>Tells the player there is no video to watch ("Rewarded Video not ready.", OK only).</summary>
    static void NotReadyDialog() => UIDialog.Instance?.ShowDialog("Rewarded Video not ready.");

    /// <summary>A video that pays one coin and refreshes the coin display.</summary>
    public void ShowRewardedVideo_Coin() => ShowRewardedVideo(null, () =>
    {
        CoinEconomy.PayRewardedVideo();
        UICoin.Refresh();
    });

    // ---- notifications (any thread) ----

    void OnInterstitialClosed()
    {
        Log.Info("HandleAdClosed_Interstitial event received");
        lock (_lock)
        {
            if (interstitialCallback != null) mainThreadJobs.Enqueue(interstitialCallback);
            interstitialCallback = null;
        }
        // A new interstitial is requested on the main loop, where the network's objects are made.
        mainThreadJobs.Enqueue(RequestInterstitial);
    }

    void OnVideoRewarded(double amount, string type)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + type);
        lock (_lock)
        {
            if (rewardSuccessCallback != null) mainThreadJobs.Enqueue(rewardSuccessCallback);
            rewardSuccessCallback = null;
        }
    }

    void OnVideoClosed()
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        lock (_lock)
        {
            if (rewardedVideoEndCallback != null) mainThreadJobs.Enqueue(rewardedVideoEndCallback);
            rewardedVideoEndCallback = null;
            // A reward that never came is not paid later by a stale success action.
            rewardSuccessCallback = null;
        }
        mainThreadJobs.Enqueue(RequestRewardBasedVideo);
    }

    // ---- the main loop ----

    protected override void Update()
    {
        Advertising.Provider.Tick(Time.unscaledDeltaTime);
        RunJobs();
    }

    /// <summary>Queues an action from any thread; it runs on the main loop in the next frame.</summary>
    public void Post(Action job) => mainThreadJobs.Enqueue(job);

    /// <summary>Runs every queued action on this (the main) thread, in arrival order.</summary>
    public void RunJobs()
    {
        while (mainThreadJobs.TryDequeue(out var job))
        {
            try { job(); }
            catch (Exception e) { Log.Error("{0} in an advert action: {1}", e.GetType().Name, e.Message); }
        }
    }

    protected override void OnDestroy()
    {
        interstitial?.Destroy();
        interstitial = null;
        base.OnDestroy();
    }
}
