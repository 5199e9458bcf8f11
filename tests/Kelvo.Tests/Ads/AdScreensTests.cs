/*
 * Steps the real screens frame by frame and checks what the advert overlay shows, which advert the
 * network has current, and when coins or end actions follow. The fixture supplies the frames, the
 * taps, the screens and the network; tests run some frames first so that adverts are loaded before
 * one is shown. A second fixture runs with adverts disabled, and a third measures the memory
 * allocated by steady frames.
 */
using Kelvo.Engine;
using Kelvo.Tests.Ui;

namespace Kelvo.Tests.Ads;

/// <summary>The game's own adverts as the player sees them: the full-screen panels, their close buttons, and the page banners.</summary>
public class AdScreensTests : ScreensFixture
{
    static UIAdOverlay Overlay => Screen<UIAdOverlay>();

    [Fact]
    public void The_interstitial_panel_closes_only_after_its_seconds_and_then_ends_once()
    {
        Frame(20);
        int ended = 0;
        AdsController.Instance!.ShowInterstitial(() => ended++);
        Frame();
        Assert.True(Overlay.interstitial!.activeSelf);
        Assert.False(Overlay.interstitialClose!.sceneObject.activeSelf);
        Tap(Key.Escape); // not yet: the advert keeps the key, the lobby does not ask to quit
        Assert.False(UIDialog.isOpen);
        Assert.NotNull(net.current);
        // The seconds become frames at 60 a second; the two extra cover the rounding down and the
        // frame on which the countdown runs out.
        Frame((int)(LocalAdProvider.INTERSTITIAL_SECONDS * 60) + 2);
        Assert.True(Overlay.interstitialClose.sceneObject.activeSelf);
        // Running out only reveals the close button. The end action waits for Close and the frames
        // after it.
        Assert.Equal(0, ended);
        Overlay.Close();
        Frame(2);
        Assert.Equal(1, ended);
        Assert.False(Overlay.interstitial.activeSelf);
        Assert.False(UIDialog.isOpen);
        // These frames would expose an end action that is called again later.
        Frame(20);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_coin_video_pays_one_coin_when_watched_and_nothing_when_closed_early()
    {
        Frame(20);
        var ads = AdsController.Instance!;
        ads.ShowRewardedVideo_Coin();
        Frame(30);
        Assert.True(Overlay.video!.activeSelf);
        // Thirty frames are half a second, short of VIDEO_SECONDS, so this close forfeits the
        // coin.
        Overlay.Close();
        Frame(3);
        Assert.False(Overlay.video.activeSelf);
        Assert.Equal(0, UserData.coin);

        Frame(20);
        ads.ShowRewardedVideo_Coin();
        Frame((int)(LocalAdProvider.VIDEO_SECONDS * 60) + 5);
        Assert.Equal(1, UserData.coin);
        Assert.Equal("REWARD EARNED", Overlay.videoMessage!.key);
        Assert.Equal("1", Screen<UICoin>().text!.text);
        Frame(120); // the player is still looking at it: nothing more is paid
        // The coin was paid when the countdown finished, so closing the panel must clear the
        // current advert without paying again.
        Tap(Key.Enter);
        Frame(3);
        Assert.Null(net.current);
        Assert.Equal(1, UserData.coin);
    }

    [Fact]
    public void A_page_banner_shows_while_its_page_is_on_top()
    {
        Frame(20);
        Assert.Single(net.VisibleBanners);
        // The strip is drawn by the overlay, while its place comes from the image of the page's
        // UIBannerAd. The two rectangles are compared at zero decimals, to the whole unit.
        var strip = Overlay.bannerStrips[0];
        Assert.True(strip.sceneObject.activeSelf);
        var spot = UIPage.Get(UILobby.PAGE)!.GetComponent<UIBannerAd>()!.image!.canvasRect;
        Assert.Equal(spot.x, strip.canvasRect.x, 0);
        Assert.Equal(spot.width, strip.canvasRect.width, 0);

        UIPage.Push(UIOptions.PAGE);
        Frame();
        // Covering the page hides the banner both in the network's list and on the overlay, and
        // popping back restores it without a new visit to the lobby.
        Assert.Empty(net.VisibleBanners);
        Assert.False(strip.sceneObject.activeSelf);
        UIPage.Pop();
        Frame();
        Assert.Single(net.VisibleBanners);

        // The bracket's banner replaces the lobby's.
        Screen<UILobby>().OnTournamentButton();
        Frame(20);
        // Exactly one visible banner, together with the lobby's own being off, shows a replacement
        // and not a second banner on top.
        Assert.Single(net.VisibleBanners);
        Assert.False(UIPage.Get(UILobby.PAGE)!.GetComponent<UIBannerAd>()!.visible);
    }
}

public class AdScreensOffTests : ScreensFixture
{
    public AdScreensOffTests() : base(adsEnabled: false) { }

    [Fact]
    public void With_adverts_off_the_rematch_says_no_video_and_nothing_is_shown()
    {
        // The rematch page is reached by playing a bracket game and continuing past its result.
        Screen<UILobby>().OnTournamentButton();
        Frame();
        Play(40, 50);
        Continue();
        Frame(20);
        Screen<UIRematch>().OnRematchButton();
        Frame();
        Assert.True(UIDialog.isOpen);
        Assert.Equal("Rewarded Video not ready.", UIDialog.Instance!.message!.key);
        Assert.Null(net.current);
        Assert.Empty(net.VisibleBanners);
        UIDialog.Instance.OnOk();
        Frame();
        // Without a video the rematch is not granted, but the player stays on its page and can
        // choose again.
        Assert.Equal(UIRematch.PAGE, Top);
    }
}

public class ScreenFrameAllocationTests : ScreensFixture
{
    [Fact]
    public void The_lobby_with_its_banner_and_a_showing_advert_allocate_nothing_per_frame()
    {
        Frame(30); // the adverts load, the banner shows
        Assert.Single(net.VisibleBanners);
        // The earlier frames absorb the one-off cost of loading and first showing, so only the
        // steady state is measured. The same holds for the ten frames before each later
        // measurement.
        AssertNoAllocation(120);
        AdsController.Instance!.ShowRewardedVideo(null, null);
        Frame(10);
        Assert.NotNull(net.current);
        AssertNoAllocation(60);   // the countdown runs (a second changes within the window)
        UIPage.Push(UIOptions.PAGE);
        Frame(10);
        AssertNoAllocation(60);
    }

    /// <summary>
    /// The counter covers only the calling thread, so work done on other threads does not show up
    /// here. The failure text is built after both readings and cannot add to the result.
    /// </summary>
    static void AssertNoAllocation(int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frame(frames);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, allocated + " bytes allocated in " + frames + " frames");
    }
}
