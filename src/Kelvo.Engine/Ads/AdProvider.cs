namespace Kelvo.Engine;

/// <summary>What an advert request carries: the test devices that must only ever get test adverts.</summary>
public sealed class AdRequest
{
    public readonly List<string> testDevices = new();
    public AdRequest AddTestDevice(string id) { testDevices.Add(id); return this; }
}

/// <summary>A screen rectangle in pixels, origin top-left (what an advertising network measures in).</summary>
public readonly record struct AdRect(int x, int y, int width, int height);

/// <summary>
/// A full-screen advert shown between two moments of play. Notifications may arrive on any thread; callers
/// queue what they do about them onto the main loop.
/// </summary>
public interface IInterstitialAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();
    void Destroy();
}

/// <summary>The network's one rewarded video: watched to its end, it reports a reward.</summary>
public interface IRewardedVideoAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Started;
    event Action<double, string>? Rewarded;
    event Action? Closed;
    event Action? LeftApplication;
    void Load(AdRequest request, string unitId);
    bool IsLoaded();
    void Show();
}

/// <summary>A banner advert in a strip of the screen.</summary>
public interface IBannerAd
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Closed;
    event Action? LeavingApplication;
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>An offer-wall network: connects once, then shows content for named placements.</summary>
public interface IOfferWall
{
    event Action? ConnectSucceeded;
    event Action<string>? ConnectFailed;
    event Action<string>? RequestSucceeded;
    event Action<string, string>? RequestFailed;
    event Action<string>? ContentReady;
    event Action<string>? ContentShown;
    event Action<string>? ContentDismissed;
    void Connect();
    void RequestContent(string placement);
    void ShowContent(string placement);
}

/// <summary>An advertising network as the game sees it: one for interstitials, videos and banners, and an offer wall.</summary>
public interface IAdProvider
{
    string Name { get; }
    void Initialize();
    /// <summary>Called on the main loop once per frame with the unscaled frame time (a network of the game's own keeps its time here).</summary>
    void Tick(float unscaledDeltaTime);
    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedVideoAd RewardedVideo { get; }
    /// <summary>A standard banner at the top of the screen, or one covering <paramref name="rect"/>.</summary>
    IBannerAd CreateBanner(string unitId, AdRect? rect);
    IOfferWall OfferWall { get; }
}

/// <summary>
/// The installed advertising network (none by default: nothing ever loads, every show ends at once). The game
/// installs its network when it starts a world; a new world starts without one, so nothing of a previous
/// world's adverts keeps loading in it.
/// </summary>
public static class Advertising
{
    static IAdProvider provider = new NoAdProvider();

    public static IAdProvider Provider
    {
        get => provider;
        set => provider = value ?? new NoAdProvider();
    }

    internal static void Reset() => provider = new NoAdProvider();
}

/// <summary>A network that never has an advert: loads fail, shows do nothing.</summary>
public sealed class NoAdProvider : IAdProvider
{
    public string Name => "none";
    public void Initialize() { }
    public void Tick(float unscaledDeltaTime) { }
    public IInterstitialAd CreateInterstitial(string unitId) => new Nothing();
    public IRewardedVideoAd RewardedVideo { get; } = new Nothing();
    public IBannerAd CreateBanner(string unitId, AdRect? rect) => new Nothing();
    public IOfferWall OfferWall { get; } = new Nothing();

#pragma warning disable CS0067 // events of a network that never reports
    sealed class Nothing : IInterstitialAd, IRewardedVideoAd, IBannerAd, IOfferWall
    {
        public event Action? Loaded, Opening, Closed, LeavingApplication, Started, LeftApplication, ConnectSucceeded;
        public event Action<string>? FailedToLoad, ConnectFailed, RequestSucceeded, ContentReady, ContentShown, ContentDismissed;
        public event Action<double, string>? Rewarded;
        public event Action<string, string>? RequestFailed;
        public void Load(AdRequest request) { }
        public void Load(AdRequest request, string unitId) { }
        public bool IsLoaded() => false;
        public void Show() { }
        public void Hide() { }
        public void Destroy() { }
        public void Connect() { }
        public void RequestContent(string placement) { }
        public void ShowContent(string placement) { }
    }
#pragma warning restore CS0067
}
