using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// A banner on a page. It is shown while the component is active and its page is the top page, and hidden
/// otherwise; a banner that finishes loading after its page has gone stays hidden. A custom banner covers the
/// rectangle of <see cref="image"/> (in canvas units), otherwise it is a standard strip at the top of the screen.
/// </summary>
public sealed class UIBannerAd : Component
{
    public string bannerID_Android = "";
    public string bannerID_IOS = "";
    public RectTransform? image;
    public bool isCustom = true;
    IBannerAd? bannerView;
    bool shown;

    public bool visible => shown;

    protected override void Start()
    {
        string unit = string.IsNullOrEmpty(bannerID_Android) ? AdsController.BANNER_ID : bannerID_Android;
        AdRect? rect = null;
        if (isCustom && image != null)
        {
            var r = image.canvasRect;
            rect = new AdRect((int)MathF.Round(r.x), (int)MathF.Round(r.y), (int)MathF.Round(r.width), (int)MathF.Round(r.height));
        }
        var b = Advertising.Provider.CreateBanner(unit, rect);
        b.Loaded += OnLoaded;
        b.FailedToLoad += m => Log.Warning("banner failed to load: {0}", m);
        b.Opening += () => Log.Info("banner opening");
        b.Closed += () => Log.Info("banner closed");
        b.LeavingApplication += () => Log.Info("banner leaving application");
        bannerView = b;
        b.Load(new AdRequest().AddTestDevice(AdsController.TEST_DEVICE_ID));
        if (isActiveAndEnabled) Show();
    }

    // From the network's thread: the decision is taken on the main loop.
    void OnLoaded()
    {
        Log.Info("banner loaded");
        var ads = AdsController.Instance;
        if (ads != null) ads.Post(HideIfGone);
    }

    void HideIfGone()
    {
        if (IsDestroyed || !isActiveAndEnabled) bannerView?.Hide();
    }

    void Show()
    {
        shown = true;
        bannerView?.Show();
    }

    void Hide()
    {
        shown = false;
        bannerView?.Hide();
    }

    protected override void OnEnable() => Show();
    protected override void OnDisable() => Hide();
    public void OnEnterTopPage() => Show();
    public void OnExitTopPage() => Hide();

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
