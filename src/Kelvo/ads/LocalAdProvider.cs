using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// The game's own advertising network for the desktop: it behaves like a real one (adverts load after a delay,
/// or fail when adverts are off; notifications arrive on another thread) but shows the game's own panels — a
/// tip, a team card or the credits for an interstitial, a countdown for a rewarded video, a strip of the game's
/// own content for a banner. Time is counted in the frames' unscaled time, so a counted run is reproducible;
/// each notification is raised on a worker thread and waited for, so it has reached the controller's queue
/// before the frame goes on.
/// </summary>
public sealed class LocalAdProvider : IAdProvider
{
    public enum Kind { INTERSTITIAL, REWARDED_VIDEO }

    /// <summary>What is on screen now: the interface draws it and closes it with <see cref="Close"/>.</summary>
    public sealed class Showing
    {
        public Kind kind;
        /// <summary>Which of the game's panels: cycles through the tips, team cards and credits.</summary>
        public int content;
        public float elapsed;
        /// <summary>Seconds until the close button appears (interstitial) or the reward is earned (video).</summary>
        public float duration;
        public bool rewarded;
        public bool canClose => kind == Kind.INTERSTITIAL ? elapsed >= duration : true;
        public float remaining => MathF.Max(0f, duration - elapsed);
    }

    public const float INTERSTITIAL_SECONDS = 3f;
    public const float VIDEO_SECONDS = 8f;
    /// <summary>How long a showing waits for the player before closing itself when no interface draws it.</summary>
    public const float UNATTENDED_GRACE = 0.5f;

    readonly AdSettings settings;
    readonly List<(float due, Action raise)> pending = new();
    readonly Video video;
    readonly Wall wall;
    readonly List<Banner> banners = new();
    int nextContent;

    public LocalAdProvider(AdSettings settings)
    {
        this.settings = settings;
        video = new Video(this);
        wall = new Wall(this);
    }

    public string Name => "local";
    public bool enabled => settings.enabled;

    /// <summary>True while an interface draws the showings (then only the player closes them).</summary>
    public bool interactive;

    public Showing? current { get; private set; }
    Interstitial? showingInterstitial;

    /// <summary>The banners that are loaded and shown, with their rectangles, for the interface to draw.</summary>
    public IEnumerable<(AdRect? rect, int content)> VisibleBanners
    {
        get
        {
            foreach (var b in banners)
                if (b.loaded && b.visible && !b.destroyed) yield return (b.rect, b.content);
        }
    }

    /// <summary>The same as <see cref="VisibleBanners"/> into a list the caller keeps (nothing is allocated per frame).</summary>
    public void GetVisibleBanners(List<(AdRect? rect, int content)> into)
    {
        into.Clear();
        foreach (var b in banners)
            if (b.loaded && b.visible && !b.destroyed) into.Add((b.rect, b.content));
    }

    public void Initialize() => Log.Info("local adverts {0}", settings.enabled ? "on" : "off");
    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IRewardedVideoAd RewardedVideo => video;
    public IOfferWall OfferWall => wall;

    public IBannerAd CreateBanner(string unitId, AdRect? rect)
    {
        var b = new Banner(this, rect);
        banners.Add(b);
        return b;
    }

    int NextContent() => nextContent++;

    public void Tick(float dt)
    {
        if (dt < 0f) dt = 0f;
        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            p.due -= dt;
            pending[i] = p;
        }
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > 0f) continue;
            var raise = pending[i].raise;
            pending.RemoveAt(i--);
            Elsewhere(raise);
        }
        var s = current;
        if (s == null) return;
        s.elapsed += dt;
        if (s.kind == Kind.REWARDED_VIDEO && !s.rewarded && s.elapsed >= s.duration)
        {
            s.rewarded = true;
            Elsewhere(video.RaiseRewarded);
        }
        if (!interactive && s.elapsed >= s.duration + UNATTENDED_GRACE) Close();
    }

    /// <summary>The player closes what is showing (a video closed before its end earns nothing).</summary>
    public void Close()
    {
        var s = current;
        if (s == null || !s.canClose) return;
        current = null;
        if (s.kind == Kind.INTERSTITIAL)
        {
            var ad = showingInterstitial;
            showingInterstitial = null;
            if (ad != null) { ad.loaded = false; Elsewhere(ad.RaiseClosed); }
        }
        else
        {
            video.loaded = false;
            Elsewhere(video.RaiseClosed);
        }
    }

    void Later(float delay, Action raise) => pending.Add((delay, raise));

    // A notification from the network's own thread, as real networks send them; waited for, so it is queued by now.
    static void Elsewhere(Action raise)
    {
        try { Task.Run(raise).Wait(); }
        catch (AggregateException e) { Log.Error("advert notification failed: {0}", e.InnerException?.Message ?? e.Message); }
    }

    void ScheduleLoad(Action loaded, Action<string> failed)
    {
        if (settings.enabled) Later(settings.loadDelay, loaded);
        else Later(0f, () => failed("adverts are off"));
    }

    // Leaving the application, a banner's own opening and closing and a failed offer request are things a real
    // network's adverts do; the game's own panels never do them, so those notifications are never raised.
#pragma warning disable CS0067
    sealed class Interstitial : IInterstitialAd
    {
        readonly LocalAdProvider net;
        public bool loaded, destroyed;
        public Interstitial(LocalAdProvider net) { this.net = net; }
        public event Action? Loaded, Opening, Closed, LeavingApplication;
        public event Action<string>? FailedToLoad;
        public void Load(AdRequest request) => net.ScheduleLoad(() => { if (destroyed) return; loaded = true; Loaded?.Invoke(); }, m => FailedToLoad?.Invoke(m));
        public bool IsLoaded() => loaded && !destroyed;
        public void Show()
        {
            if (!IsLoaded() || net.current != null) return;
            net.showingInterstitial = this;
            net.current = new Showing { kind = Kind.INTERSTITIAL, content = net.NextContent(), duration = INTERSTITIAL_SECONDS };
            Elsewhere(() => Opening?.Invoke());
        }
        public void Destroy() { destroyed = true; loaded = false; }
        public void RaiseClosed() => Closed?.Invoke();
    }

    sealed class Video : IRewardedVideoAd
    {
        readonly LocalAdProvider net;
        public bool loaded;
        public Video(LocalAdProvider net) { this.net = net; }
        public event Action? Loaded, Opening, Started, Closed, LeftApplication;
        public event Action<string>? FailedToLoad;
        public event Action<double, string>? Rewarded;
        public void Load(AdRequest request, string unitId) => net.ScheduleLoad(() => { loaded = true; Loaded?.Invoke(); }, m => FailedToLoad?.Invoke(m));
        public bool IsLoaded() => loaded;
        public void Show()
        {
            if (!loaded || net.current != null) return;
            net.current = new Showing { kind = Kind.REWARDED_VIDEO, content = net.NextContent(), duration = VIDEO_SECONDS };
            Elsewhere(() => { Opening?.Invoke(); Started?.Invoke(); });
        }
        public void RaiseRewarded() => Rewarded?.Invoke(1, "coin");
        public void RaiseClosed() => Closed?.Invoke();
    }

    sealed class Banner : IBannerAd
    {
        readonly LocalAdProvider net;
        public readonly AdRect? rect;
        public readonly int content;
        public bool loaded, visible, destroyed;
        public Banner(LocalAdProvider net, AdRect? rect) { this.net = net; this.rect = rect; content = net.NextContent(); }
        public event Action? Loaded, Opening, Closed, LeavingApplication;
        public event Action<string>? FailedToLoad;
        public void Load(AdRequest request) => net.ScheduleLoad(() => { if (destroyed) return; loaded = true; Loaded?.Invoke(); }, m => FailedToLoad?.Invoke(m));
        public void Show() => visible = true;
        public void Hide() => visible = false;
        public void Destroy() { destroyed = true; net.banners.Remove(this); }
    }

    sealed class Wall : IOfferWall
    {
        readonly LocalAdProvider net;
        public Wall(LocalAdProvider net) { this.net = net; }
        public event Action? ConnectSucceeded;
        public event Action<string>? ConnectFailed, RequestSucceeded, ContentReady, ContentShown, ContentDismissed;
        public event Action<string, string>? RequestFailed;
        public void Connect()
        {
            if (net.settings.enabled) net.Later(net.settings.loadDelay, () => ConnectSucceeded?.Invoke());
            else net.Later(0f, () => ConnectFailed?.Invoke("adverts are off"));
        }
        public void RequestContent(string placement) => net.Later(0f, () => { RequestSucceeded?.Invoke(placement); ContentReady?.Invoke(placement); });
        // The game's own offer wall has nothing to sell: its content is shown and dismissed at once.
        public void ShowContent(string placement) => net.Later(0f, () => { ContentShown?.Invoke(placement); ContentDismissed?.Invoke(placement); });
    }
#pragma warning restore CS0067
}
