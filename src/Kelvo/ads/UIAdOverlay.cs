/*
 * Mirrors the local advert network's state onto panels built once and then only switched on, off
 * and refilled. Update polls the network's current showing each frame, hands it to the
 * interstitial or the video branch, and then matches the banner strips to the visible banners.
 * Build must run first, because it creates the nodes and fills the fields that Update reads.
 * Closing goes back through the network, so the panels disappear on a later Update, once the
 * current showing is gone. Timing and rewards belong to the network; the fields here only remember
 * what was last drawn.
 */
using System.Globalization;
using System.Numerics;
using Kelvo.Engine;

namespace Kelvo;

/// <summary>
/// Draws what the game's own advertising network shows, over every page: the full-screen interstitial (a tip,
/// a team card or the credits; its close button appears after its seconds), the rewarded video (a countdown
/// that earns the reward at its end; closing it early pays nothing) and the banners in the rectangles their
/// pages gave. While it exists the network waits for the player to close a showing. Escape or Return close a
/// showing that may be closed; the pages beneath hear neither while one is up.
/// </summary>
public sealed class UIAdOverlay : Component
{
    public override int executionOrder => ExecutionOrder.INPUT + 50; // before the pages read the back key

    /// <summary>
    /// UpdateInterstitial assigns these strings as localisation keys rather than plain text, so
    /// rewording one also changes the key that is looked up.
    /// </summary>
    public static readonly string[] TIPS =
    {
        "Release a jump shot at the top of the jump: an open look goes in more often.", "Point the stick at a team-mate before you pass: the ball goes where you aim.", "On defence press SELECT to take over the player closest to the action.", "Swing the stick round while dribbling to spin past a defender.", "Flick the stick twice the same way for a hesitation move.",
    };

    /// <summary>
    /// The number of strips Build creates. UpdateBanners stops when the strips run out, so a fourth
    /// visible banner would not be drawn.
    /// </summary>
    const int BANNERS = 3;

    /// <summary>
    /// The object and widget fields from here on stay null until Build sets them, which is why the
    /// update methods test them before use.
    /// </summary>
    public SceneObject? interstitial, video;
    public SceneObject? tip, teamCard, credits;
    public UILocalizedText? tipText;
    public UITeam? card;
    public Button? interstitialClose;
    public Text? interstitialCountdown;
    public Button? videoClose;
    public Text? videoCountdown;
    public UILocalizedText? videoMessage;
    public Image? videoBar;
    /// <summary>
    /// This list and bannerTexts run in parallel: the same index in both means the same strip, so
    /// they must be filled together.
    /// </summary>
    public readonly List<RectTransform> bannerStrips = new();
    public readonly List<UILocalizedText> bannerTexts = new();

    /// <summary>
    /// Strings for 0 to 99 made once, so a countdown tick normally creates no new string.
    /// </summary>
    static readonly string[] digits = Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    static readonly string[] BANNER_LINES = { "EIGHT TEAMS · ONE RING", "PICK A TEAM AND WIN THE BRACKET", "EARN COINS · RAISE YOUR PLAYERS" };
    readonly List<(AdRect? rect, int content)> visibleBanners = new();
    /// <summary>
    /// The network numbers its content from 0, so -1 matches no showing and forces the next one to
    /// be set up afresh.
    /// </summary>
    int shownContent = -1;
    LocalAdProvider.Kind shownKind;
    /// <summary>
    /// Both countdowns share this value. It returns to -1 for each new showing, because otherwise a
    /// second advert starting on the same number would leave its own text unwritten.
    /// </summary>
    int lastSeconds = -1;

    /// <summary>
    /// Null when another kind of provider is in use; then nothing counts as showing and the panels
    /// and strips stay hidden.
    /// </summary>
    static LocalAdProvider? Network => Advertising.Provider as LocalAdProvider;

    /// <summary>True while a full-screen advert is up.</summary>
    public bool showing => Network?.current != null;

    /// <summary>
    /// Turning interactive on stops the network's Tick from closing a showing by itself once its
    /// duration and the half-second grace have passed.
    /// </summary>
    protected override void OnEnable()
    {
        var net = Network;
        if (net != null) net.interactive = true;
    }

    /// <summary>
    /// Hands closing back to the network, so a showing that nobody draws still ends: an
    /// interstitial after 3.5 seconds, a video after 8.5. Without this its end action could wait
    /// for ever.
    /// </summary>
    protected override void OnDisable()
    {
        var net = Network;
        if (net != null) net.interactive = false;
    }

    protected override void Update()
    {
        var net = Network;
        var s = net?.current;
        if (s == null)
        {
            if (interstitial != null && interstitial.activeSelf) interstitial.SetActive(false);
            if (video != null && video.activeSelf) video.SetActive(false);
            shownContent = -1;
        }
        else
        {
            // Checked on each frame of a showing, since a page added meanwhile would become the
            // last sibling and cover the advert. It needs a parent, which Build provides.
            if (transform.GetSiblingIndex() != transform.parent!.childCount - 1) transform.SetAsLastSibling();
            if (s.kind == LocalAdProvider.Kind.INTERSTITIAL) UpdateInterstitial(s);
            else UpdateVideo(s);
            // The pages beneath do not hear the keys while an advert is up.
            var es = EventSystem.current;
            bool back = Input.GetKeyUp(Key.Escape) || Input.GetButtonUp(GamepadButton.Back);
            bool ret = Input.GetKeyUp(Key.Enter) || Input.GetKeyUp(Key.KeypadEnter) || Input.GetButtonUp(GamepadButton.Start);
            // Consumed even while the advert may not be closed yet: Escape one second into an
            // interstitial neither closes it nor reaches the page beneath.
            if (es != null) { es.ConsumeBack(); es.ConsumeReturn(); }
            // The network refuses an early close too, but Close plays its sound first, so testing
            // canClose here keeps a refused key press silent.
            if ((back || ret) && s.canClose) Close();
        }
        // Runs with or without a showing; a null network makes it hide the strips that are still
        // on.
        UpdateBanners(net);
    }

    void UpdateInterstitial(LocalAdProvider.Showing s)
    {
        if (video != null && video.activeSelf) video.SetActive(false);
        if (interstitial != null && !interstitial.activeSelf) interstitial.SetActive(true);
        // The panel is chosen and filled once per showing, when the content number or kind
        // changes; the code below this block runs each frame.
        if (shownContent != s.content || shownKind != s.kind)
        {
            shownContent = s.content;
            shownKind = s.kind;
            lastSeconds = -1;
            // The remainder picks the panel and the quotient picks the item in it. Content 7 gives
            // 1, the team card, and 7 / 3 = 2, which is team 3; content 15 gives the tip panel and
            // 5 % 5 = 0, the first tip again. Banners and videos draw from the same counter, so
            // successive interstitials need not step through the panels in turn.
            int which = s.content % 3;
            tip?.SetActive(which == 0);
            teamCard?.SetActive(which == 1);
            credits?.SetActive(which == 2);
            if (which == 0 && tipText != null) tipText.key = TIPS[(s.content / 3) % TIPS.Length];
            if (which == 1 && card != null)
            {
                // Team numbers start at 1, so the remainder 0 to NUM_TEAMS - 1 is moved up by one.
                card.teamID = (s.content / 3) % Team.NUM_TEAMS + 1;
                card.UpdateUI();
            }
        }
        bool canClose = s.canClose;
        if (interstitialClose != null && interstitialClose.sceneObject.activeSelf != canClose) interstitialClose.sceneObject.SetActive(canClose);
        if (interstitialCountdown != null)
        {
            // The seconds sit on a round back: both go once the advert may be closed.
            var back = interstitialCountdown.transform.parent!.sceneObject;
            // The back should be active exactly when closing is not allowed, so equal values mean
            // it is in the wrong state and has to be switched.
            if (back.activeSelf == canClose) back.SetActive(!canClose);
            SetSeconds(interstitialCountdown, s.remaining);
        }
    }

    /// <summary>
    /// Unlike the interstitial, the close button is not switched here, because a video's canClose
    /// is true from its first frame.
    /// </summary>
    void UpdateVideo(LocalAdProvider.Showing s)
    {
        if (interstitial != null && interstitial.activeSelf) interstitial.SetActive(false);
        if (video != null && !video.activeSelf) video.SetActive(true);
        if (shownContent != s.content || shownKind != s.kind)
        {
            shownContent = s.content;
            shownKind = s.kind;
            lastSeconds = -1;
        }
        if (videoCountdown != null) SetSeconds(videoCountdown, s.remaining);
        // Two seconds of eight fill a quarter of the ring. Elapsed time keeps growing while the
        // network waits for the player, so the share is clamped to 1; a zero duration counts as
        // full instead of dividing by zero.
        if (videoBar != null) videoBar.fillAmount = s.duration > 0f ? Math.Clamp(s.elapsed / s.duration, 0f, 1f) : 1f;
        if (videoMessage != null)
        {
            // The network sets rewarded when the full duration has elapsed, so the message changes
            // while the video is still open.
            string key = s.rewarded ? "REWARD EARNED" : "WATCH TO THE END FOR YOUR REWARD";
            if (videoMessage.key != key) videoMessage.key = key;
        }
    }

    void SetSeconds(Text t, float remaining)
    {
        // Rounded up, so 7.2 seconds left reads 8 and 0.3 reads 1; 0 appears only when the time
        // has run out.
        int sec = (int)MathF.Ceiling(remaining);
        // An empty text is written even if the number is unchanged, so a blank countdown cannot
        // persist.
        if (sec == lastSeconds && t.text.Length > 0) return;
        lastSeconds = sec;
        t.text = sec >= 0 && sec < digits.Length ? digits[sec] : sec.ToString(CultureInfo.InvariantCulture);
    }

    void UpdateBanners(LocalAdProvider? net)
    {
        int used = 0;
        if (net != null)
        {
            net.GetVisibleBanners(visibleBanners);
            foreach (var (rect, content) in visibleBanners)
            {
                if (used >= bannerStrips.Count) break;
                var strip = bannerStrips[used];
                // A banner without a rectangle gets 728 by 60, centred along the top edge. With y
                // counted upwards, its lower edge lies 60 below the reference height.
                var r = rect ?? new AdRect((int)((UIStyle.REFERENCE.X - 728f) * 0.5f), (int)(UIStyle.REFERENCE.Y - 60f), 728, 60);
                // With both anchors and the pivot at zero, the rectangle's x and y are the offset
                // from the parent's lower left corner and sizeDelta is the actual size.
                strip.anchorMin = Vector2.Zero;
                strip.anchorMax = Vector2.Zero;
                strip.pivot = Vector2.Zero;
                strip.anchoredPosition = new Vector2(r.x, r.y);
                strip.sizeDelta = new Vector2(r.width, r.height);
                if (!strip.sceneObject.activeSelf) strip.sceneObject.SetActive(true);
                // A banner keeps the content number it was created with, so its line stays the
                // same from frame to frame; number 4 gives the second line.
                var key = BANNER_LINES[content % BANNER_LINES.Length];
                if (used < bannerTexts.Count && bannerTexts[used].key != key) bannerTexts[used].key = key;
                used++;
            }
        }
        // Strips are handed out from the front each frame, so those from used onwards have no
        // banner now and are hidden.
        for (int i = used; i < bannerStrips.Count; i++)
            if (bannerStrips[i].sceneObject.activeSelf) bannerStrips[i].sceneObject.SetActive(false);
    }

    /// <summary>The close button (and Escape / Return when it may close).</summary>
    public void Close()
    {
        Sound.Play("button");
        // The network clears its current showing and waits for the Closed handlers. These only
        // queue the game's end action, which the adverts controller runs later on the main loop.
        Network?.Close();
    }

    // ---- the layout ----

    /// <summary>Builds the overlay under the interface root.</summary>
    public static UIAdOverlay Build(Transform parent)
    {
        var root = UIKit.Node("Adverts", parent).Stretch();
        var o = root.sceneObject.AddComponent<UIAdOverlay>();

        // The strips are made before the two full-screen nodes, so as earlier siblings they lie
        // beneath an interstitial or a video.
        for (int i = 0; i < BANNERS; i++)
        {
            var strip = UIKit.Panel(root.transform, "Banner " + (i + 1), UIStyle.heading, radius: 4f);
            strip.gradientTop = UIStyle.panelLight;
            var stripe = UIKit.Panel(strip.transform, "Stripe", UIStyle.accent, slant: UIStyle.SLANT);
            stripe.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(10f, 30f), new Vector2(0f, 0.5f));
            var tag = UIKit.Label(strip.transform, "Tag", "AD", 14f, TextAnchor.MiddleCenter, localized: false, color: UIStyle.textOnAccent);
            var tagBg = UIKit.Panel(strip.transform, "Tag Back", UIStyle.accent, radius: 3f);
            tagBg.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(30f, 18f), new Vector2(1f, 1f));
            // The label was made before its back existed; moving it under the back puts it on top
            // and lets Stretch fit it to the 30 by 18 badge.
            tag.transform.SetParent(tagBg.transform, false);
            tag.rectTransform.Stretch();
            var text = UIKit.Label(strip.transform, "Text", "", 20f, TextAnchor.MiddleCenter, color: UIStyle.textPrimary);
            text.rectTransform.Stretch(30, 0, 44, 0);
            o.bannerStrips.Add(strip.rectTransform);
            // The label has to keep its localised component, because UpdateBanners changes the
            // text through that component's key.
            o.bannerTexts.Add(text.GetComponent<UILocalizedText>()!);
            strip.sceneObject.SetActive(false);
        }

        // The interstitial.
        var inter = FullScreen(root.transform, "Interstitial");
        var panel = UIKit.Panel(inter.transform, "Panel", UIStyle.panel, radius: 14f);
        panel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 480f));
        Corner(panel.transform);
        // Tip, team card and credits take up the same area, which works because UpdateInterstitial
        // leaves one of the three active.
        o.tip = UIKit.Node("Tip", panel.transform).Stretch(40, 40, 40, 70).sceneObject;
        var tipTitle = UIKit.Label(o.tip.transform, "Title", "HOW TO PLAY", UIStyle.TITLE_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        tipTitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, 0f), new Vector2(700f, 60f), new Vector2(0.5f, 1f));
        var tipText = UIKit.Label(o.tip.transform, "Text", "Release a jump shot at the top of the jump: an open look goes in more often.", 28f, TextAnchor.MiddleCenter);
        tipText.wrap = true;
        tipText.rectTransform.Stretch(20, 20, 20, 80);
        o.tipText = tipText.GetComponent<UILocalizedText>();

        o.teamCard = UIKit.Node("Team", panel.transform).Stretch(40, 40, 40, 70).sceneObject;
        var teamTitle = UIKit.Label(o.teamCard.transform, "Title", "MEET THE LEAGUE", UIStyle.TITLE_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        teamTitle.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700f, 60f), new Vector2(0.5f, 1f));
        o.card = ScreenWidgets.TeamCard(o.teamCard.transform, "Card", 0, large: true);
        o.card.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(460f, 250f));
        var cb = o.card.GetComponent<Button>();
        // If the card carries a button it is disabled, so the team shown in the advert cannot be
        // chosen from there.
        if (cb != null) cb.interactable = false;

        o.credits = UIKit.Node("Credits", panel.transform).Stretch(40, 40, 40, 70).sceneObject;
        var credTitle = UIKit.Label(o.credits.transform, "Title", "KELVO BASKETBALL", UIStyle.TITLE_SIZE, TextAnchor.MiddleCenter, localized: false, color: UIStyle.accent);
        credTitle.rectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(700f, 60f), new Vector2(0.5f, 1f));
        var credText = UIKit.Label(o.credits.transform, "Text", "Eight teams, forty players, one ring. Made by the Kelvo team with open-source libraries and the Noto fonts.", 24f, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        credText.wrap = true;
        credText.rectTransform.Stretch(20, 20, 20, 80);

        o.interstitialClose = UIKit.Button(panel.transform, "Close", "CLOSE", o.Close, primary: true);
        o.interstitialClose.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-20f, -16f), new Vector2(150f, 48f), new Vector2(1f, 1f));
        // Shares the top right corner with the close button; UpdateInterstitial shows one or the
        // other.
        var countBack = UIKit.Panel(panel.transform, "Countdown", UIStyle.barBack, radius: 24f);
        countBack.rectTransform.Place(new Vector2(1f, 1f), new Vector2(-30f, -16f), new Vector2(48f, 48f), new Vector2(1f, 1f));
        o.interstitialCountdown = UIKit.Numeral(countBack.transform, "Seconds", "3", 28f, TextAnchor.MiddleCenter, UIStyle.accent);
        o.interstitialCountdown.rectTransform.Stretch();
        o.interstitial = inter.sceneObject;
        inter.sceneObject.SetActive(false);

        // The rewarded video.
        var vid = FullScreen(root.transform, "Video");
        var vpanel = UIKit.Panel(vid.transform, "Panel", UIStyle.panel, radius: 14f);
        vpanel.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820f, 480f));
        Corner(vpanel.transform);
        var vtitle = UIKit.Label(vpanel.transform, "Title", "REWARDED VIDEO", UIStyle.TITLE_SIZE, TextAnchor.MiddleCenter, color: UIStyle.accent);
        vtitle.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(700f, 60f), new Vector2(0.5f, 1f));
        var ring = UIKit.Panel(vpanel.transform, "Ring", UIStyle.barBack, radius: 0f);
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.radialHole = 0.78f;
        ring.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(170f, 170f));
        // Same place and size as the ring behind it. Only this one is kept as videoBar, so the
        // full ring stays visible as the track while the accent colour grows over it.
        var fill = UIKit.Panel(vpanel.transform, "Ring Fill", UIStyle.accent, radius: 0f);
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.radialHole = 0.78f;
        fill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(170f, 170f));
        o.videoBar = fill;
        o.videoCountdown = UIKit.Numeral(vpanel.transform, "Countdown", "8", 72f, TextAnchor.MiddleCenter);
        o.videoCountdown.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(170f, 170f));
        var msg = UIKit.Label(vpanel.transform, "Message", "WATCH TO THE END FOR YOUR REWARD", 24f, TextAnchor.MiddleCenter, color: UIStyle.textSecondary);
        msg.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(700f, 50f), new Vector2(0.5f, 0f));
        o.videoMessage = msg.GetComponent<UILocalizedText>();
        o.videoClose = UIKit.Button(vpanel.transform, "Close", "CLOSE", o.Close, primary: false);
        o.videoClose.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-20f, -16f), new Vector2(150f, 48f), new Vector2(1f, 1f));
        o.video = vid.sceneObject;
        vid.sceneObject.SetActive(false);
        return o;
    }

    /// <summary>
    /// The shade covers the whole parent and takes the pointer, so clicks beside the panel do not
    /// reach the page beneath. The advert's content hangs under it, so switching this one node
    /// shows or hides it all.
    /// </summary>
    static Image FullScreen(Transform parent, string name)
    {
        var shade = UIKit.Panel(parent, name, UIStyle.Hex(0x03060D, 0.94f), radius: 0f);
        shade.raycastTarget = true;
        shade.rectTransform.Stretch();
        return shade;
    }

    static void Corner(Transform panel)
    {
        var bar = UIKit.Panel(panel, "Bar", UIStyle.accent, slant: UIStyle.SLANT);
        // The bar runs from 28 to 148 across, which leaves a gap of 12 before the tag at 160.
        bar.rectTransform.Place(new Vector2(0f, 1f), new Vector2(28f, -22f), new Vector2(120f, 8f), new Vector2(0f, 1f));
        var tag = UIKit.Label(panel, "Tag", "ADVERTISEMENT", UIStyle.SMALL_SIZE, TextAnchor.MiddleLeft, color: UIStyle.textSecondary);
        tag.rectTransform.Place(new Vector2(0f, 1f), new Vector2(160f, -12f), new Vector2(300f, 28f), new Vector2(0f, 1f));
    }
}
